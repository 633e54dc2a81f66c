using System.Numerics;
using Curbside.Engine;
using Curbside.Engine.Collision;
using Curbside.Engine.Rendering;

namespace Curbside.Game;

/// <summary>
/// The garage template: a low building with a dark doorway and a boom barrier at its exit (local +z), a
/// roof badge with the count and a dot in the colour of the next bus, a contact box for bumps and a block
/// box for the buses' way-out probes. Sizes are in world units, matched to the bus bodies (0.32 wide,
/// 0.56 to 1.0 long). The conveyor template is in GarageArt.Conveyor.cs.
/// </summary>
public static partial class GarageArt
{
    /// <summary>Bus lengths the exit points leave room for, by body type.</summary>
    public static readonly float[] busLengths = [0.56f, 0.76f, 1.0f];

    // The building, in the garage's frame: x across, y up, z towards the exit.
    public static readonly Vector3 wallsCenter = new(0f, 0.17f, -0.02f);
    public static readonly Vector3 wallsSize = new(0.56f, 0.34f, 0.56f);
    const float frontZ = 0.26f;
    const float roofTop = 0.39f;
    /// <summary>Gap between the front of the garage and the rear of the bus at its exit; the enlarged bodies of the early levels still clear the barrier.</summary>
    const float exitGap = 0.12f;
    /// <summary>Where the barrier's hinge stands: the right post, so a turn of −60° about z lifts the arm.</summary>
    static readonly Vector3 hinge = new(0.25f, 0.075f, frontZ + 0.03f);
    const float armLength = 0.48f;

    static readonly Color concrete = new(0.82f, 0.8f, 0.75f);
    static readonly Color concreteDark = new(0.66f, 0.64f, 0.6f);
    static readonly Color slate = new(0.27f, 0.3f, 0.36f);
    static readonly Color slateLight = new(0.36f, 0.4f, 0.47f);
    static readonly Color doorway = new(0.08f, 0.08f, 0.1f);
    static readonly Color post = new(0.93f, 0.93f, 0.9f);
    static readonly Color armRed = new(0.85f, 0.16f, 0.14f);
    static readonly Color armWhite = new(0.97f, 0.97f, 0.95f);
    static readonly Color badgeFrame = new(0.12f, 0.13f, 0.16f);

    /// <summary>Exit point of each body type: the bus's centre, its rear a small gap in front of the garage.</summary>
    public static Vector3[] ExitPoints() =>
        busLengths.Select(len => new Vector3(0f, 0f, frontZ + exitGap + len * 0.5f)).ToArray();

    /// <summary>Where the garage looks for the bus a level put at its exit: just in front, within reach of any body's rear.</summary>
    public static readonly Vector3 searchPoint = new(0f, 0f, frontZ + exitGap + 0.06f);

    /// <summary>The garage template.</summary>
    public static GameObject BuildGara()
    {
        var root = new GameObject("Gara") { layer = Layers.Board };

        var body = new GameObject("Renderer", root.transform) { layer = Layers.Board };
        MeshObject("Building", body.transform, building.Value, new Material(Color.white, "garage"));
        var barrier = new GameObject("Barrier", body.transform) { layer = Layers.Board };
        barrier.transform.localPosition = hinge;
        MeshObject("Arm", barrier.transform, arm.Value, new Material(Color.white, "garage barrier"));

        var pointCheck = new GameObject("PointCheck", root.transform);
        pointCheck.transform.localPosition = searchPoint;

        // The bump contact: a child of the garage, so a bus finds the garage as the box's parent.
        var contact = new GameObject("GaraBox", root.transform) { layer = Layers.Border, tag = Layers.tagGara };
        var contactBox = contact.AddComponent<BoxCollider>();
        contactBox.isTrigger = true;
        contactBox.center = wallsCenter;
        contactBox.size = wallsSize;
        // What a way-out probe meets: a bus aimed at the garage is blocked, drives into it and bumps.
        var block = new GameObject("Block", root.transform) { layer = Layers.Gara };
        var blockBox = block.AddComponent<BoxCollider>();
        blockBox.isTrigger = true;
        blockBox.center = wallsCenter;
        blockBox.size = wallsSize;

        var popup = BuildPopup(root.transform, out var badge, out var text);

        root.AddComponent<Gara>(g =>
        {
            g.renderer = body.transform;
            g.barrier = barrier.transform;
            g.pointCheck = pointCheck.transform;
            g.posPointCheck = ExitPoints();
            g.layerCheck = 1 << Layers.Bus;
            g.axisPopup = popup;
            g.bgCount = badge;
            g.countText = text;
        });
        return root;
    }

    /// <summary>
    /// The count display over the roof: a dark pill with a dot in the next bus's colour and the count beside
    /// it. The holder keeps a fixed yaw of <see cref="Gara.popupYaw"/> on screen and the badge a fixed world
    /// turn (<see cref="Gara.badgeEuler"/>), so both are laid out here to read straight in the world.
    /// </summary>
    static Transform BuildPopup(Transform parent, out MeshRenderer badge, out TextMesh text)
    {
        var popup = new GameObject("AxisPopup", parent) { layer = Layers.Board };
        popup.transform.localPosition = new Vector3(0f, roofTop + 0.1f, 0f);
        popup.transform.localRotation = MathUtil.Euler(0f, Gara.popupYaw, 0f);
        // Undoes the holder's yaw, for children that should sit and read square to the screen.
        var unturn = MathUtil.Euler(0f, -Gara.popupYaw, 0f);

        var badgeGo = MeshObject("BgCount", popup.transform, badgeFrameMesh.Value, new Material(Color.white, "garage badge"));
        badgeGo.transform.rotation = MathUtil.Euler(Gara.badgeEuler);
        badge = badgeGo.GetComponent<MeshRenderer>()!;

        // The second material is the next bus's colour; the dot draws with that same material.
        var fillMaterial = new Material(Color.white, "garage next colour") { unlit = true };
        badge.materials = [badge.material, fillMaterial];
        MeshObject("Fill", badgeGo.transform, badgeDotMesh.Value, fillMaterial);

        var textGo = new GameObject("CountText", popup.transform) { layer = Layers.Board };
        textGo.transform.localPosition = Vector3.Transform(new Vector3(0.085f, 0.03f, 0f), unturn);
        // Lies flat facing the camera above, upright on screen.
        textGo.transform.localRotation = unturn * MathUtil.Euler(90f, 0f, 0f);
        text = textGo.AddComponent<TextMesh>();
        text.fontSize = 24;
        text.characterSize = 0.1f;
        text.color = Color.white;
        text.anchor = TextAnchor.MiddleCenter;
        text.richText = false;
        text.text = "0";
        return popup.transform;
    }

    // Every garage shares one set of meshes.
    static readonly Lazy<Mesh> building = new(BuildingMesh);
    static readonly Lazy<Mesh> arm = new(ArmMesh);
    static readonly Lazy<Mesh> badgeFrameMesh = new(BadgeFrameMesh);
    static readonly Lazy<Mesh> badgeDotMesh = new(BadgeDotMesh);

    static Matrix4x4 InBadge => Matrix4x4.CreateFromQuaternion(Quaternion.Inverse(MathUtil.Euler(Gara.badgeEuler)));

    // The badge is turned to a fixed world rotation at set-up; its meshes are laid out in world axes and
    // turned back into the badge's frame.
    static Mesh BadgeFrameMesh()
    {
        var mb = new MeshBuilder();
        mb.AddRoundedBox(Vector3.Zero, new Vector3(0.5f, 0.03f, 0.26f), 0.012f, badgeFrame, InBadge);
        return mb.ToMesh("garage badge");
    }

    static Mesh BadgeDotMesh()
    {
        var mb = new MeshBuilder();
        mb.AddCylinder(new Vector3(-0.125f, 0.02f, 0f), 0.08f, 0.02f, 20, 1, Color.white, InBadge);
        return mb.ToMesh("garage badge dot");
    }

    static Mesh BuildingMesh()
    {
        var mb = new MeshBuilder();
        float w = wallsSize.X, d = wallsSize.Z, z = wallsCenter.Z;
        // Plinth, walls, and a ribbed roof running front to back.
        mb.AddBox(new Vector3(0f, 0.015f, z), new Vector3(w + 0.04f, 0.03f, d + 0.04f), concreteDark);
        mb.AddRoundedBox(wallsCenter, wallsSize, 0.02f, concrete);
        mb.AddRoundedBox(new Vector3(0f, roofTop - 0.025f, z), new Vector3(w + 0.06f, 0.05f, d + 0.06f), 0.015f, slate);
        const int ribs = 5;
        for (int i = 0; i < ribs; i++)
        {
            float x = (i - (ribs - 1) * 0.5f) * (w / ribs);
            mb.AddBox(new Vector3(x, roofTop + 0.004f, z), new Vector3(0.035f, 0.008f, d + 0.02f), slateLight);
        }
        // The doorway: dark, a little proud of the front wall, framed by two posts and a lintel.
        float postX = w * 0.5f - 0.03f;
        mb.AddBox(new Vector3(0f, 0.14f, frontZ + 0.004f), new Vector3(w - 0.1f, 0.27f, 0.012f), doorway);
        mb.AddBox(new Vector3(-postX, 0.16f, frontZ + 0.02f), new Vector3(0.045f, 0.32f, 0.045f), post);
        mb.AddBox(new Vector3(postX, 0.16f, frontZ + 0.02f), new Vector3(0.045f, 0.32f, 0.045f), post);
        mb.AddBox(new Vector3(0f, 0.3f, frontZ + 0.02f), new Vector3(w - 0.02f, 0.035f, 0.045f), post);
        // The barrier's post, under the hinge.
        mb.AddBox(new Vector3(hinge.X, hinge.Y * 0.5f, hinge.Z), new Vector3(0.045f, hinge.Y, 0.045f), slate);
        return mb.ToMesh("garage");
    }

    /// <summary>The boom, from the hinge towards −x, in red and white bands.</summary>
    static Mesh ArmMesh()
    {
        var mb = new MeshBuilder();
        const int bands = 5;
        float band = armLength / bands;
        for (int i = 0; i < bands; i++)
        {
            float x = -(i + 0.5f) * band;
            mb.AddBox(new Vector3(x, 0f, 0f), new Vector3(band, 0.028f, 0.024f), i % 2 == 0 ? armRed : armWhite);
        }
        mb.AddCylinder(Vector3.Zero, 0.022f, 0.035f, 10, 2, slateLight);
        return mb.ToMesh("garage barrier");
    }

    static GameObject MeshObject(string name, Transform parent, Mesh mesh, Material material)
    {
        var go = new GameObject(name, parent) { layer = Layers.Board };
        go.AddComponent<MeshFilter>().mesh = mesh;
        go.AddComponent<MeshRenderer>().material = material;
        return go;
    }
}
