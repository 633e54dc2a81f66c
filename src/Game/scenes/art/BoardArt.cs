using System.Numerics;
using Curbside.Engine;
using Curbside.Engine.Collision;
using Curbside.Engine.Rendering;

namespace Curbside.Game;

/// <summary>
/// The board round the lot: camera rig and light, the road with its four marker triggers, the slot row, the
/// departure road, the passenger platform, the door with its counter, and the theme ground.
/// <para>
/// The camera stands at (0, 10, 0) looking straight down through a perspective lens, so the board's fixed
/// heights become depths: passengers (y 2.9) stand nearest and largest, the lot and the road (y 0) in the
/// middle, the departure road (y −1.97) and the parked buses (y −8.39) further off. Read from the bottom of
/// the screen up: the lot inside its road ring, the top lane, the queue on its platform, the slot row, and
/// the departure road along the top with the station (the door) at the right.
/// </para>
/// </summary>
public static class BoardArt
{
    // ---------------- camera ----------------

    // The camera stands at (0, 10, 0), where the level set-up's framing tween expects it, tilted to look
    // down at the board from the bottom of the screen, and draws without perspective: a bus is the same
    // size in the lot, on the road and in its slot. The board's fixed heights only order the drawing;
    // each height's layer is put on screen by the camera's height shift (see HeightShift).

    public const float cameraHeight = 10f;
    /// <summary>Elevation of the view above the ground: low enough that a bus shows its sides.</summary>
    public const float cameraPitch = 38f;
    static readonly float sinP = MathF.Sin(cameraPitch * MathUtil.Deg2Rad), cosP = MathF.Cos(cameraPitch * MathUtil.Deg2Rad);
    /// <summary>Where the board's camera looks (the editor's straight-down view sees no face this one does not).</summary>
    static readonly Vector3 viewForward = new(0f, -sinP, cosP);

    /// <summary>
    /// The board the camera frames, in screen-up units (a ground point at z shows at z × sin pitch): full lots
    /// fill most of a portrait window's width; the height runs from under the bottom bar to over the door.
    /// </summary>
    public const float viewWidth = 3.64f;
    /// <summary>Ground z just under the play screen's bottom bar: the lowest buses of a lot stand clear of it.</summary>
    const float barTopZ = -1.5f;
    /// <summary>The bottom bar's height in screen-up units at 540×960.</summary>
    const float barHeight = 0.8f;
    public static float viewBottom => barTopZ * sinP - barHeight;
    public static float viewHeight => viewWidth * 960f / 540f;
    public static float viewTop => viewBottom + viewHeight;

    // ---------------- fixed heights the vehicles and passengers use ----------------

    public const float parkedY = -8.391672f;
    public const float departY = -1.970065f;
    public const float humanY = 2.9f;
    /// <summary>The top lane's z: the corner points of the route.</summary>
    public const float laneZ = 4.11f;
    public static readonly Vector3 doorPoint = new(1.77f, humanY, 4.617f);

    // ---------------- layout chosen here ----------------

    /// <summary>How far up the screen the queue's layer is drawn beyond where its ground position shows.</summary>
    public const float humanLift = 1.42f;

    public const int slotCount = 7;
    /// <summary>Entry 0 is the VIP slot, entries 1 to 4 ordinary, entries 5 and 6 locked.</summary>
    public const int firstLockedSlot = 5;
    /// <summary>The bays sit between the side roads, in the strip between the lot and the top lane.</summary>
    const float slotFirstX = -1.29f, slotPitch = 0.43f;
    /// <summary>World z of the slot row (where parked buses stand): between the lot and the top lane on screen.</summary>
    public static float slotZ => ((lotTopZ * sinP + 0.3f * cosP) + (laneZ - roadWidth * 0.5f) * sinP) * 0.5f / sinP;
    /// <summary>The highest a lot's bodies reach (the level tools keep every level below it).</summary>
    const float lotTopZ = 2.2f;
    /// <summary>World z of the departure road: just beyond the top lane on screen.</summary>
    public const float departZ = 4.66f;

    /// <summary>Where the bus of slot <paramref name="i"/> parks (world).</summary>
    public static Vector3 SlotPosition(int i) => new(slotFirstX + i * slotPitch, parkedY, slotZ);

    /// <summary>
    /// Slot <paramref name="i"/>'s point: on the top lane right above its bay, at the departure road's z, so a
    /// full bus pulls straight out across the lane into the departure road.
    /// </summary>
    public static Vector3 SlotPoint(int i) => new(slotFirstX + i * slotPitch, 0f, departZ);

    /// <summary>
    /// Screen-up shift of a layer: each fixed height gets back the drop the tilt gives it (so the slot row and
    /// the departure road show where their z says), and the queue's layer is lifted clear of the top lane.
    /// Between the layers the shift runs straight from one to the next, so a bus diving into its bay slides.
    /// </summary>
    public static float HeightShift(float y)
    {
        if (y <= hi[0]) return Shift(0);
        for (int i = 1; i < 4; i++)
        {
            if (y < lo[i]) return Shift(i - 1) + (Shift(i) - Shift(i - 1)) * (y - hi[i - 1]) / (lo[i] - hi[i - 1]);
            if (y <= hi[i]) return Shift(i);
        }
        return Shift(3);
    }

    // The layers bottom to top: parked buses, the departure road, the ground, the queue. Each spans a band
    // of heights (its bodies' own relief), which shares one shift.
    static readonly float[] layerLow = [-8.9f, -2.3f, -0.3f, 2.4f];
    static readonly float[] layerHigh = [-7.9f, -1.6f, 1.6f, 4.5f];
    static readonly float[] layerShift =
        [-cosP * parkedY, -cosP * departY, 0f, humanLift - cosP * humanY];
    static float Shift(int i) => layerShift[i];
    static float[] lo => layerLow;
    static float[] hi => layerHigh;

    /// <summary>Where a world point shows, in screen-up units (the measure of <see cref="viewTop"/>).</summary>
    public static float ScreenUp(Vector3 p) => p.Y * cosP + p.Z * sinP + HeightShift(p.Y);

    /// <summary>Road marker start positions (left, right, top, bottom); the level set-up moves left, right and bottom.</summary>
    public static readonly Vector3[] borderPositions = [new(-1.74f, 0, 0), new(1.74f, 0, 0), new(0, 0, laneZ), new(0, 0, -1.9f)];

    public const float roadWidth = 0.56f;
    /// <summary>How far below its marker the bottom road's centre runs.</summary>
    public const float bottomRoadOffset = 0.18f;
    const float roadY = -0.02f;

    static readonly Color asphalt = new(0.3f, 0.31f, 0.35f);
    static readonly Color curb = new(0.86f, 0.85f, 0.82f);
    static readonly Color paint = new(0.96f, 0.95f, 0.9f);
    static readonly Color lotSurface = new(0.5f, 0.52f, 0.57f);
    static readonly Color platform = new(0.93f, 0.9f, 0.84f);

    /// <summary>Builds the whole board for theme <paramref name="theme"/> (the level set-up restyles it for its own theme).</summary>
    public static BoardParts Build(int theme = 0)
    {
        Layers.Register();
        var rig = BuildCameras(theme);
        BuildLight();
        var road = BuildRoad();
        var slots = BuildSlots(theme);
        var door = BuildDoor(theme);
        var bg = BuildBackground(theme);
        BuildDepartureRoad();
        BuildPlatform();

        return new BoardParts
        {
            camera3D = rig.camera3D,
            allCameras = [rig.camera3D],
            cameraVIP = rig.cameraVIP,
            slots = slots,
            borders = road,
            busParent = new GameObject("Buses").transform,
            garaParent = new GameObject("Garas").transform,
            humanParent = new GameObject("Humans").transform,
            textHuman = door.text,
            sprBg = bg,
            sprDoorBg = door.roof,
            sprCountHuman = door.badge,
            spBgs = ThemeArt.spBgs,
            spDoorBgs = ThemeArt.spDoorBgs,
            spCountHumans = ThemeArt.spCountHumans,
            spSlotNormals = ThemeArt.spSlotNormals,
            posCountTextHuamns = (Vector2[])ThemeArt.posCountTextHuamns.Clone(),
            posTextHuamns = (float[])ThemeArt.posTextHuamns.Clone(),
            layerClickBus = Layers.maskClickBus,
        };
    }

    // ---------------- cameras and light ----------------

    public sealed record CameraRig(Camera camera3D, Camera background, GameObject cameraVIP);

    /// <summary>
    /// The 3D camera (tagged main) with two cameras riding on it: the ground camera, drawn first, and the VIP
    /// overlay (switched off), which draws the board under a dark veil while only the buses stay bright.
    /// </summary>
    public static CameraRig BuildCameras(int theme = 0)
    {
        var main = new GameObject("Camera3D") { tag = Layers.tagMainCamera };
        main.transform.position = new Vector3(0f, cameraHeight, 0f);
        main.transform.rotation = MathUtil.Euler(cameraPitch, 0f, 0f);
        var cam = main.AddComponent<Camera>();
        Lens(cam);
        cam.depth = 0f;
        cam.clearFlags = CameraClearFlags.Depth;
        cam.cullingMask = Layers.maskCamera3D;

        var groundGo = new GameObject("CameraGround", main.transform);
        var ground = groundGo.AddComponent<Camera>();
        Lens(ground);
        ground.depth = -2f;
        ground.clearFlags = CameraClearFlags.SolidColor;
        ground.backgroundColor = ThemeArt.skyColors[Math.Clamp(theme, 0, ThemeArt.themeCount - 1)];
        ground.cullingMask = Layers.maskBackground;

        var vipGo = new GameObject("CameraVIP", main.transform);
        var vip = vipGo.AddComponent<Camera>();
        Lens(vip);
        vip.depth = -1f;
        vip.clearFlags = CameraClearFlags.Depth;
        vip.cullingMask = Layers.maskOverlay;
        var veil = new GameObject("Veil", vipGo.transform) { layer = Layers.Shade };
        veil.transform.localPosition = new Vector3(0f, 0f, 1f);
        veil.transform.localScale = new Vector3(40f, 40f, 1f);
        var veilSprite = veil.AddComponent<SpriteRenderer>();
        veilSprite.sprite = FlatArt.shade;
        veilSprite.sortingOrder = 1000;
        vipGo.SetActive(false);

        main.AddComponent<BoardFraming>(f => f.cameras = [cam, ground, vip]);
        return new CameraRig(cam, ground, vipGo);
    }

    static void Lens(Camera c)
    {
        c.orthographic = true;
        c.nearClipPlane = 0.3f;
        c.farClipPlane = 60f;
        c.heightShift = HeightShift;
        Frame(c, 540f / 960f);
    }

    /// <summary>
    /// Fits the framed board into a window of the given aspect: the width decides in portrait, the height in
    /// anything wider, and the view stays centred on the board either way. <paramref name="extraBelow"/>
    /// screen-up units more show below, the top staying where it is (the board shrinks to make room).
    /// </summary>
    public static void Frame(Camera c, float aspect, float extraBelow = 0f, float extraAbove = 0f)
    {
        float half = MathF.Max(viewHeight * 0.5f, viewWidth * 0.5f / MathF.Max(0.01f, aspect));
        float below = MathF.Max(0f, extraBelow), above = MathF.Max(0f, extraAbove);
        c.orthographicSize = half + (below + above) * 0.5f;
        // Camera space measures screen-up from the camera itself, which stands cameraHeight up the y axis.
        c.lensShift = new Vector2(0f, (viewBottom + viewTop - below + above) * 0.5f - cameraHeight * cosP);
    }

    /// <summary>Sine of the view's pitch: a ground distance along z shows this much screen-up.</summary>
    public static float sinPitch => sinP;

    /// <summary>A sun high over the board's lower left, so the right and near faces of a bus fall into soft shade.</summary>
    public static Light BuildLight()
    {
        var go = new GameObject("Sun");
        go.transform.rotation = MathUtil.Euler(62f, 24f, 0f);
        var light = go.AddComponent<Light>();
        light.color = new Color(1f, 0.97f, 0.92f);
        light.intensity = 0.62f;
        RenderSettings.ambientLight = new Color(0.5f, 0.52f, 0.56f);
        return light;
    }

    // ---------------- road ----------------

    /// <summary>
    /// The four road markers (0 left, 1 right, 2 top, 3 bottom), each a trigger on layer Border tagged "Border"
    /// carrying its stretch of road, so the road follows the markers when the set-up moves them. Each trigger
    /// sits just outside its marker's line: a bus touches it only once it has left the lot.
    /// </summary>
    public static Transform[] BuildRoad()
    {
        var root = new GameObject("Road");
        const float along = 30f;
        var left = Marker("Left", root.transform, borderPositions[0], new Vector3(-0.2f, 0.15f, -5.6f), new Vector3(0.3f, 0.6f, 18f));
        var right = Marker("Right", root.transform, borderPositions[1], new Vector3(0.2f, 0.15f, -5.6f), new Vector3(0.3f, 0.6f, 18f));
        var top = Marker("Top", root.transform, borderPositions[2], new Vector3(0f, 0.15f, -0.45f), new Vector3(16f, 0.6f, 0.3f));
        var bottom = Marker("Bottom", root.transform, borderPositions[3], new Vector3(0f, 0.15f, -0.25f), new Vector3(16f, 0.6f, 0.3f));

        // Side roads run from off the bottom of the screen up to the top lane; the top and bottom roads cross the screen.
        float sideLen = 20f, sideTop = laneZ + roadWidth * 0.5f;
        Strip(left, new Vector3(0, 0, sideTop - sideLen * 0.5f - borderPositions[0].Z), sideLen, vertical: true, 0.001f);
        Strip(right, new Vector3(0, 0, sideTop - sideLen * 0.5f - borderPositions[1].Z), sideLen, vertical: true, 0.001f);
        // Cross roads lie over the side roads, so the junctions read as one road with stop lines.
        Strip(top, Vector3.Zero, along, vertical: false, 0.012f);
        // The bottom road lies a little outside its marker: the lowest buses of a lot may point their noses
        // right up to the marker's line.
        Strip(bottom, new Vector3(0, 0, -bottomRoadOffset), along, vertical: false, 0.012f);

        var pad = Mesh1("Lot", "Lot", root.transform, mb => mb.AddBox(Vector3.Zero, Vector3.One, lotSurface));
        pad.layer = Layers.Background;
        pad.transform.position = new Vector3(0f, roadY - 0.015f, 0f);
        pad.AddComponent<LotPad>(p => p.borders = [left, right, top, bottom]);
        return [left, right, top, bottom];
    }

    static Transform Marker(string name, Transform parent, Vector3 pos, Vector3 center, Vector3 size)
    {
        var go = new GameObject(name, parent) { layer = Layers.Border, tag = Layers.tagBorder };
        go.transform.position = pos;
        var box = go.AddComponent<BoxCollider>();
        box.isTrigger = true;
        box.center = center;
        box.size = size;
        return go.transform;
    }

    /// <summary>A stretch of road centred on its marker's line: asphalt, pale curbs, a dashed centre line.</summary>
    static void Strip(Transform marker, Vector3 centre, float length, bool vertical, float lift)
    {
        // The roads are flat slabs that never turn: only their tops and near edges can show.
        Mesh1("Road", "Road " + marker.name, marker, mb =>
        {
            mb.viewDirection = viewForward;
            Vector3 Size(float across, float y, float len) => vertical ? new Vector3(across, y, len) : new Vector3(len, y, across);
            Vector3 Off(float across, float alongPos) => vertical ? new Vector3(across, 0, alongPos) : new Vector3(alongPos, 0, across);
            float y = roadY + lift;
            mb.AddBox(centre + new Vector3(0, y, 0), Size(roadWidth, 0.01f, length), asphalt);
            for (int s = -1; s <= 1; s += 2)
                mb.AddBox(centre + Off(s * (roadWidth * 0.5f - 0.015f), 0) + new Vector3(0, y + 0.006f, 0), Size(0.03f, 0.004f, length), curb);
            for (float a = -length * 0.5f + 0.1f; a < length * 0.5f; a += 0.34f)
                mb.AddBox(centre + Off(0, a) + new Vector3(0, y + 0.007f, 0), Size(0.025f, 0.004f, 0.16f), paint);
        }).layer = Layers.Background;
    }

    // ---------------- slots ----------------

    /// <summary>
    /// The slot row: named "Slot0" … "Slot6" so the fifth character is the slot digit (a locked slot's tap
    /// reports digit − 4: "Slot5" → 1, "Slot6" → 2). Each slot carries its tap box (layer Slot), its mark
    /// turned to the parked bus's heading, and its point on the top lane.
    /// </summary>
    public static List<Slot> BuildSlots(int theme = 0)
    {
        var root = new GameObject("Slots");
        var list = new List<Slot>(slotCount);
        for (int i = 0; i < slotCount; i++)
        {
            bool vip = i == 0, locked = i >= firstLockedSlot;
            var go = new GameObject("Slot" + i, root.transform) { layer = Layers.Slot };
            go.transform.position = SlotPosition(i);
            var box = go.AddComponent<BoxCollider>();
            box.isTrigger = true;
            box.size = new Vector3(slotPitch, 0.2f, FlatArt.slotSize.Y);
            // The tap ray runs along the camera's view; the bay shows lifted by its layer's shift, so the
            // box that takes the tap stands where that ray passes the slot's height.
            box.center = new Vector3(0f, 0f, HeightShift(parkedY) / sinP);

            // The bays draw over the side roads where a narrow lot brings them in under the row.
            var bgGo = new GameObject("Bg", go.transform) { layer = vip ? Layers.VIP : Layers.Board };
            bgGo.transform.localPosition = new Vector3(0f, -0.06f, 0f);
            bgGo.transform.localRotation = MathUtil.Euler(90f, parkedYaw, 0f);
            var bg = bgGo.AddComponent<SpriteRenderer>();
            bg.sprite = vip ? FlatArt.slotVip : locked ? FlatArt.slotLocked : ThemeArt.spSlotNormals[Math.Clamp(theme, 0, 2)];

            var point = new GameObject("Point", go.transform);
            point.transform.position = SlotPoint(i);
            list.Add(WireSlot(go, point.transform, bg, vip, locked));
        }
        return list;
    }

    /// <summary>Heading of a parked bus (its pose's yaw): the bay marks lie along it.</summary>
    public const float parkedYaw = -29f;

    // The one place that knows the slot component's fields.
    static Slot WireSlot(GameObject go, Transform point, SpriteRenderer bg, bool vip, bool locked) =>
        go.AddComponent<Slot>(s =>
        {
            s.point = point;
            s.bg = bg;
            s.layerClick = Layers.maskClickSlot;
            s.isVip = vip;
            s.isLock = locked;
        });

    /// <summary>Half the departure road's length: it runs past both edges of the widest window.</summary>
    public const float departHalfLength = 12f;

    static void BuildDepartureRoad()
    {
        var go = Mesh1("DepartureRoad", "DepartureRoad", null, mb =>
        {
            mb.viewDirection = viewForward;
            // Long enough for the widest window (32:9 shows about 11.5 units either side of the middle).
            float z = departZ, y = 0f, w = 0.5f, half = departHalfLength;
            mb.AddBox(new Vector3(0, y, z), new Vector3(half * 2f, 0.01f, w), asphalt);
            for (int s = -1; s <= 1; s += 2)
                mb.AddBox(new Vector3(0, y + 0.006f, z + s * (w * 0.5f - 0.015f)), new Vector3(half * 2f, 0.004f, 0.03f), curb);
            for (float x = -half; x < half; x += 0.4f)
                mb.AddBox(new Vector3(x, y + 0.007f, z), new Vector3(0.18f, 0.004f, 0.025f), paint);
        });
        go.layer = Layers.Background;
        // Each object stands at its layer's height: the camera shifts an object by its own height.
        go.transform.position = new Vector3(0f, departY - 0.03f, 0f);

        // A tunnel mouth at the right edge swallows the departing buses before they reach x = 5.
        var tunnel = Mesh1("Tunnel", "Tunnel", null, mb =>
        {
            float z = departZ, top = 0.55f;
            const float departY = 0f;
            var stone = new Color(0.55f, 0.5f, 0.46f);
            mb.AddRoundedBox(new Vector3(5.6f, (departY + top) * 0.5f, z), new Vector3(2.6f, top - departY, 0.95f), 0.06f, stone);
            mb.AddBox(new Vector3(4.31f, (departY + top) * 0.5f - 0.05f, z), new Vector3(0.02f, top - departY - 0.1f, 0.55f), new Color(0.08f, 0.08f, 0.1f));
            for (int i = 0; i < 5; i++)
                mb.AddBox(new Vector3(4.5f + i * 0.3f, top + 0.01f, z), new Vector3(0.04f, 0.01f, 0.9f), stone * 0.8f);
        });
        tunnel.layer = Layers.Default;
        tunnel.transform.position = new Vector3(0f, BoardArt.departY, 0f);
        tunnel.GetComponent<MeshRenderer>()!.material = new Material(Color.white, "tunnel");
    }

    /// <summary>The platform the queue stands on: along z = 3.12 from the head to the corner, then up to the door.</summary>
    static void BuildPlatform()
    {
        var go = Mesh1("Platform", "Platform", null, mb =>
        {
            const float y = 0f;
            const float headX = -0.145f, rowZ = 3.12f, w = 0.24f;
            float x1 = doorPoint.X + w * 0.5f;
            mb.AddRoundedBox(new Vector3((headX - 0.12f + x1) * 0.5f, y, rowZ), new Vector3(x1 - headX + 0.12f, 0.02f, w), 0.05f, platform * 0.85f);
            mb.AddRoundedBox(new Vector3(doorPoint.X, y, (rowZ - w * 0.5f + doorPoint.Z) * 0.5f), new Vector3(w, 0.02f, doorPoint.Z - rowZ + w * 0.5f), 0.05f, platform * 0.85f);
            mb.AddRoundedBox(new Vector3((headX - 0.12f + x1) * 0.5f, y + 0.005f, rowZ), new Vector3(x1 - headX + 0.08f, 0.02f, w - 0.04f), 0.04f, platform);
            mb.AddRoundedBox(new Vector3(doorPoint.X, y + 0.005f, (rowZ - w * 0.5f + doorPoint.Z) * 0.5f), new Vector3(w - 0.04f, 0.02f, doorPoint.Z - rowZ + w * 0.5f - 0.02f), 0.04f, platform);
        });
        go.layer = Layers.Background;
        go.transform.position = new Vector3(0f, humanY - 0.04f, 0f);
    }

    // ---------------- door and background ----------------

    public sealed record DoorParts(GameObject root, SpriteRenderer roof, SpriteRenderer badge, TextMesh text);

    /// <summary>
    /// The station the passengers come out of: its roof (the door background) just above the door point, and
    /// on it the counter badge with the counter text. The counter frame is turned so its x-y plane lies on
    /// the ground, which is the plane the theme offsets are given in.
    /// </summary>
    public static DoorParts BuildDoor(int theme = 0)
    {
        int t = Math.Clamp(theme, 0, ThemeArt.themeCount - 1);
        var root = new GameObject("Door") { layer = Layers.Board };
        root.transform.position = doorPoint;

        var roofGo = new GameObject("DoorBg", root.transform) { layer = Layers.Board };
        // The station's sign stands beside the door, facing the camera, in the corner the HUD leaves free.
        roofGo.transform.localPosition = new Vector3(-0.56f, 0.1f, -0.75f);
        roofGo.transform.localRotation = MathUtil.Euler(cameraPitch, 0f, 0f);
        roofGo.transform.localScale = new Vector3(0.8f);
        var roof = roofGo.AddComponent<SpriteRenderer>();
        roof.sprite = ThemeArt.spDoorBgs[t];
        roof.sortingOrder = 10;

        var frame = new GameObject("Counter", roofGo.transform) { layer = Layers.Board };
        frame.transform.localPosition = new Vector3(0f, 0f, -0.01f);
        var badgeGo = new GameObject("CountHuman", frame.transform) { layer = Layers.Board };
        badgeGo.transform.localPosition = new Vector3(ThemeArt.posCountTextHuamns[t].X, ThemeArt.posCountTextHuamns[t].Y, 0f);
        var badge = badgeGo.AddComponent<SpriteRenderer>();
        badge.sprite = ThemeArt.spCountHumans[t];
        badge.sortingOrder = 11;

        var textGo = new GameObject("TextHuman", badgeGo.transform) { layer = Layers.Board };
        textGo.transform.localPosition = new Vector3(0f, ThemeArt.posTextHuamns[t], 0f);
        var text = textGo.AddComponent<TextMesh>();
        text.text = "0";
        text.fontSize = 4;
        text.characterSize = 0.5f;
        text.color = new Color(0.16f, 0.12f, 0.2f);
        text.anchor = TextAnchor.MiddleCenter;
        text.richText = true;
        text.sortingOrder = 12;
        return new DoorParts(root, roof, badge, text);
    }

    /// <summary>The theme ground, laid far below everything so every road and mark on the board covers it.</summary>
    public static SpriteRenderer BuildBackground(int theme = 0)
    {
        var go = new GameObject("Bg") { layer = Layers.Background };
        // Below the slot row's layer, centred on the framed board.
        go.transform.position = new Vector3(0f, -9.6f, 3.6f);
        go.transform.rotation = MathUtil.Euler(90f, 0f, 0f);
        var sr = go.AddComponent<SpriteRenderer>();
        sr.sprite = ThemeArt.spBgs[Math.Clamp(theme, 0, ThemeArt.themeCount - 1)];
        sr.sortingOrder = -100;
        // A copy either side, so a wide window (3:1 and wider) shows ground to its edges.
        float width = sr.size.X;
        for (int side = -1; side <= 1; side += 2)
        {
            var more = new GameObject(side < 0 ? "BgLeft" : "BgRight", go.transform) { layer = Layers.Background };
            more.transform.localPosition = new Vector3(side * width, 0f, 0f);
            var copy = more.AddComponent<SpriteRenderer>();
            copy.sprite = sr.sprite;
            copy.flipX = true;
            copy.sortingOrder = -100;
        }
        return sr;
    }

    // The board's meshes depend on nothing but the layout constants, so they are built once per run and
    // shared by every scene load (the window also keeps one GPU copy of each instead of one per load).
    // Nothing changes a board mesh after it is built.
    static readonly Dictionary<string, Mesh> meshCache = new();
    static readonly Lock meshGate = new();

    /// <summary>
    /// An object with a mesh renderer showing the mesh <paramref name="build"/> makes; the mesh is built the
    /// first time <paramref name="key"/> is asked for and reused after that.
    /// </summary>
    static GameObject Mesh1(string name, string key, Transform? parent, Action<MeshBuilder> build)
    {
        Mesh mesh;
        lock (meshGate)
        {
            if (!meshCache.TryGetValue(key, out mesh!))
            {
                var mb = new MeshBuilder();
                build(mb);
                mesh = mb.ToMesh(name);
                meshCache[key] = mesh;
            }
        }
        var go = new GameObject(name, parent);
        go.AddComponent<MeshFilter>().mesh = mesh;
        go.AddComponent<MeshRenderer>().material = new Material(Color.white, name);
        return go;
    }
}
