using System.Numerics;
using Curbside.Engine;
using Curbside.Engine.Collision;
using Curbside.Engine.Rendering;

namespace Curbside.Game;

/// <summary>
/// The bus and its three bodies, built from code. A body's root carries <see cref="BusRenderer"/> and a local
/// scale of <see cref="bodyScale"/>, so a passenger seated with local scale 0.4 comes out at its queue size;
/// its "Model" child scales back up, so everything below it is laid out in world units:
/// x across, y up, z forward (the head), the body centred on the bus's position.
/// </summary>
public static class BusArt
{
    /// <summary>Chairs of body types 0, 1 and 2.</summary>
    public static readonly int[] capacities = [4, 6, 10];
    /// <summary>Body lengths in world units (the lot leaves 0.56, 0.76 and 1.0).</summary>
    public static readonly float[] lengths = [0.54f, 0.74f, 0.98f];
    /// <summary>Seat rows of each body; two seats a row.</summary>
    static readonly int[] rows = [2, 3, 5];

    public const float width = 0.32f;
    public const float bodyScale = 0.25f;
    const float modelScale = 1f / bodyScale;

    // Heights of the layers of a body, bottom to top.
    const float baseTop = 0.14f;
    const float rimTop = 0.20f;
    const float glassTop = 0.26f;
    const float roofTop = 0.295f;
    /// <summary>Height of the contact box: the whole body.</summary>
    const float boxHeight = 0.30f;

    /// <summary>Speed a bus drives at; the bus's own default unless the template says otherwise.</summary>
    public const float speed = 5f;
    /// <summary>How far ahead the way-out probe reaches: past the far edge of any lot.</summary>
    public const float probeLength = 6f;

    public static int bodyTypeCount => capacities.Length;

    static readonly Color tyre = new(0.13f, 0.13f, 0.15f);
    static readonly Color hub = new(0.72f, 0.73f, 0.76f);
    static readonly Color chassis = new(0.22f, 0.22f, 0.25f);
    static readonly Color glassTint = new(0.16f, 0.22f, 0.32f);
    static readonly Color glassLight = new(0.42f, 0.55f, 0.68f);
    // Seats take the paint too, a shade deeper, so a parked bus with its roof off still reads as its colour.
    static readonly Color seat = new(0.72f, 0.72f, 0.72f);
    static readonly Color seatBack = new(0.5f, 0.5f, 0.52f);
    static readonly Color lamp = new(1f, 0.96f, 0.72f);
    static readonly Color rearLamp = new(0.85f, 0.12f, 0.12f);
    static readonly Color bumper = new(0.85f, 0.86f, 0.88f);
    static readonly Lazy<Sprite>[] shadows = [new(() => BuildShadow(0)), new(() => BuildShadow(1)), new(() => BuildShadow(2))];
    static Sprite ShadowSprite(int bodyType) => shadows[bodyType].Value;

    /// <summary>A dark rounded patch as big as the room the lot gives a body, fading out over its last few pixels.</summary>
    static Sprite BuildShadow(int bodyType)
    {
        const float ppu = 200f;
        float w = width + 0.02f, l = lengths[bodyType] + 0.02f;
        int pw = (int)MathF.Ceiling(w * ppu), ph = (int)MathF.Ceiling(l * ppu);
        return PixelRaster.Deferred(pw, ph, "bus shadow " + bodyType, ppu, r =>
        {
            var c = new Vector2(pw / 2f, ph / 2f);
            for (int k = 0; k < 5; k++)
                r.RoundRect(c, new Vector2(pw / 2f - 1 - k * 2.5f, ph / 2f - 1 - k * 2.5f), 14f, new Color(0f, 0f, 0f, 0.07f));
        });
    }

    /// <summary>Centre of the contact box of a body, in the bus's frame.</summary>
    public static Vector3 ColliderOffset(int bodyType) => new(0f, boxHeight * 0.5f, 0f);

    /// <summary>Size of the contact box of a body, in the bus's frame: the body itself.</summary>
    public static Vector3 ColliderSize(int bodyType) => new(width + 0.01f, boxHeight, lengths[Check(bodyType)] + 0.01f);

    static int Check(int bodyType) =>
        bodyType >= 0 && bodyType < capacities.Length ? bodyType
        : throw new ArgumentOutOfRangeException(nameof(bodyType), bodyType, "Body types are 0 to 2.");

    /// <summary>A bus body of the given type with its <see cref="BusRenderer"/>, under <paramref name="parent"/> if given.</summary>
    public static GameObject BuildBody(int bodyType) => BuildBody(bodyType, null);

    public static GameObject BuildBody(int bodyType, Transform? parent)
    {
        var parts = BuildBodyParts(Check(bodyType), parent);
        WireBody(parts);
        return parts.root;
    }

    /// <summary>The objects of one body, before its component is added.</summary>
    public sealed class BodyParts
    {
        public required GameObject root;
        public required int index;
        public required GameObject hood, arrow, chair, ask;
        public required Transform posHead, posTail;
        public required Transform[] chairs;
        public required MeshRenderer[] renderers;
        public required BoxCollider click;
        public required SpriteRenderer symbol;
    }

    // The one place that knows the body component's fields.
    static void WireBody(BodyParts p)
    {
        var body = p.root.AddComponent<BusRenderer>(r =>
        {
            r.index = p.index;
            r.hood = p.hood;
            r.arrow = p.arrow;
            r.chair = p.chair;
            r.ask = p.ask;
            r.posHead = p.posHead;
            r.posTail = p.posTail;
            r.offsetCollider = ColliderOffset(p.index);
            r.sizeCollider = ColliderSize(p.index);
            r.chairs = p.chairs;
            r.renderers = p.renderers;
        });
        p.root.AddComponent<ColorSymbol>(c =>
        {
            c.sprite = p.symbol;
            c.body = body;
        });
    }

    public static BodyParts BuildBodyParts(int bodyType, Transform? parent = null)
    {
        var meshes = BodyMeshes.For(bodyType);
        float len = lengths[bodyType];

        var root = new GameObject($"BusBody{bodyType}", parent);
        root.transform.localScale = new Vector3(bodyScale);
        var model = new GameObject("Model", root.transform);
        model.transform.localScale = new Vector3(modelScale);

        // Painted shell; the tap box sits three levels below the body root, where the tap looks for it.
        var shell = MeshObject("Shell", model.transform, meshes.shell, new Material(Color.white, "bus paint"));
        var click = new GameObject("Click", shell.transform).AddComponent<BoxCollider>();
        click.center = ColliderOffset(bodyType);
        click.size = ColliderSize(bodyType);
        click.isTrigger = false;

        MeshObject("Running gear", model.transform, meshes.gear, new Material(Color.white, "bus parts"));
        // A soft contact shadow grounds the body on the lot, the road and in its bay: a sprite, so the shadows
        // of all the buses go to the GPU in one batch.
        var shadowGo = new GameObject("Shadow", model.transform);
        shadowGo.transform.localPosition = new Vector3(0f, 0.004f, 0f);
        shadowGo.transform.localRotation = MathUtil.Euler(90f, 0f, 0f);
        var shadow = shadowGo.AddComponent<SpriteRenderer>();
        shadow.sprite = ShadowSprite(bodyType);
        shadow.sortingOrder = -5;

        var chair = new GameObject("Chair", model.transform);
        var seats = MeshObject("Seats", chair.transform, meshes.seats, new Material(Color.white, "bus paint"));
        var anchors = new Transform[capacities[bodyType]];
        for (int i = 0; i < anchors.Length; i++)
        {
            var a = new GameObject($"Chair{i}", chair.transform);
            a.transform.localPosition = SeatPosition(bodyType, i) + new Vector3(0f, 0.035f, 0f);
            anchors[i] = a.transform;
        }
        chair.SetActive(false);

        var hood = new GameObject("Hood", model.transform);
        var roof = MeshObject("Roof", hood.transform, meshes.roof, new Material(Color.white, "bus paint"));
        MeshObject("Glass", hood.transform, meshes.glass, new Material(Color.white, "bus glass"));

        var arrow = MeshObject("Arrow", model.transform, meshes.arrow, new Material(Color.white, "arrow") { unlit = true });
        arrow.transform.localPosition = new Vector3(0f, roofTop + 0.004f, 0f);

        var ask = new GameObject("Ask", model.transform);
        ask.transform.localPosition = new Vector3(0f, roofTop + 0.09f, 0f);
        ask.transform.localRotation = MathUtil.Euler(90f, 0f, 0f);
        ask.AddComponent<FaceCamera>();
        var askSprite = ask.AddComponent<SpriteRenderer>();
        askSprite.sprite = FlatArt.questionMark;
        askSprite.sortingOrder = 5;
        ask.SetActive(false);

        // The colour-symbol badge stands over the back of the roof, clear of the arrow; hidden unless the mode is on.
        var symbolGo = new GameObject("Symbol", model.transform);
        // Raised clear of the roof it turns to face the camera over; beside the symbol the arrow draws shorter, further forward.
        symbolGo.transform.localPosition = new Vector3(0f, roofTop + 0.1f, -len * 0.34f);
        var symbol = symbolGo.AddComponent<SpriteRenderer>();
        symbol.sortingOrder = 6;
        symbol.enabled = false;

        var head = new GameObject("PosHead", model.transform);
        head.transform.localPosition = new Vector3(0f, 0.12f, len * 0.5f - 0.005f);
        var tail = new GameObject("PosTail", model.transform);
        tail.transform.localPosition = new Vector3(0f, 0.08f, -len * 0.5f + 0.005f);

        SetLayer(root, Layers.VIP);
        click.gameObject.layer = Layers.BusClick;

        return new BodyParts
        {
            root = root,
            index = bodyType,
            hood = hood,
            arrow = arrow,
            chair = chair,
            ask = ask,
            posHead = head.transform,
            posTail = tail.transform,
            chairs = anchors,
            symbol = symbol,
            renderers = [shell.GetComponent<MeshRenderer>()!, roof.GetComponent<MeshRenderer>()!, seats.GetComponent<MeshRenderer>()!],
            click = click,
        };
    }

    /// <summary>
    /// The bus: its component, the trigger contact box (layer Bus), the way-out probe's end point in front and
    /// the anchor of the bus-full burst. The body comes from the pool at set-up.
    /// </summary>
    public static GameObject BuildBus() => BuildBus(null);

    public static GameObject BuildBus(Transform? parent)
    {
        var go = new GameObject("Bus", parent) { layer = Layers.Bus };
        var box = go.AddComponent<BoxCollider>();
        box.isTrigger = true;
        box.center = ColliderOffset(0);
        box.size = ColliderSize(0);
        var lineCheck = new GameObject("LineCheck", go.transform);
        lineCheck.transform.localPosition = new Vector3(0f, 0f, probeLength);
        var full = new GameObject("PosVFXFull", go.transform);
        full.transform.localPosition = new Vector3(0f, 0.45f, 0f);
        WireBus(go, box, lineCheck.transform, full.transform);
        return go;
    }

    // The one place that knows the bus component's fields.
    static void WireBus(GameObject go, BoxCollider box, Transform lineCheck, Transform posVFXFull)
    {
        go.AddComponent<Bus>(b =>
        {
            b.speed = speed;
            b.collider = box;
            b.lineCheck = lineCheck;
            b.posVFXFull = posVFXFull;
            b.layerCheck = Layers.maskCheck;
            b.layerClick = Layers.maskClickBus;
        });
    }

    /// <summary>Centre of the cushion of seat <paramref name="i"/> (rows front to back, left seat first).</summary>
    public static Vector3 SeatPosition(int bodyType, int i)
    {
        int n = rows[Check(bodyType)];
        float len = lengths[bodyType];
        float front = len * 0.5f - 0.11f, back = -len * 0.5f + 0.05f;
        float pitch = (front - back) / n;
        int row = i / 2;
        float x = (i % 2 == 0 ? -1f : 1f) * 0.066f;
        return new Vector3(x, baseTop + 0.01f, front - pitch * (row + 0.5f));
    }

    static GameObject MeshObject(string name, Transform parent, Mesh mesh, Material material)
    {
        var go = new GameObject(name, parent);
        go.AddComponent<MeshFilter>().mesh = mesh;
        go.AddComponent<MeshRenderer>().material = material;
        return go;
    }

    public static void SetLayer(GameObject go, int layer)
    {
        go.layer = layer;
        foreach (var child in go.transform.Children) SetLayer(child.gameObject, layer);
    }

    /// <summary>The meshes of one body type, built once and shared by every body of that type.</summary>
    sealed class BodyMeshes
    {
        public required Mesh shell, gear, seats, roof, glass, arrow;

        static readonly BodyMeshes?[] cache = new BodyMeshes?[3];
        static readonly Lock gate = new();

        public static BodyMeshes For(int bodyType)
        {
            lock (gate) return cache[bodyType] ??= Build(bodyType);
        }

        static BodyMeshes Build(int t)
        {
            float len = lengths[t];
            float hw = width * 0.5f;
            // Buses stay upright (a parked one tilts by some 16° at most to show its seats), so under the
            // board's camera nothing facing more than 72° downwards can ever show.
            var mb = new MeshBuilder { dropFacesBelowY = -0.95f };

            // Shell: a solid lower body with a low rim round the cabin, so the seats show once the hood is off.
            var bodyCentre = new Vector3(0, (0.05f + baseTop) * 0.5f, 0);
            var bodySize = new Vector3(width, baseTop - 0.05f, len);
            mb.AddRoundedBox(bodyCentre, bodySize, 0.03f, Color.white);
            const float wall = 0.022f;
            float rimH = rimTop - baseTop + 0.01f, rimY = (baseTop - 0.01f + rimTop) * 0.5f;
            // A bevel of a pixel or so does not show on the rim, the bumpers, the chassis or the seats: plain boxes.
            mb.AddBox(new Vector3(-hw + wall * 0.5f, rimY, 0), new Vector3(wall, rimH, len), Color.white);
            mb.AddBox(new Vector3(hw - wall * 0.5f, rimY, 0), new Vector3(wall, rimH, len), Color.white);
            mb.AddRoundedBox(new Vector3(0, rimY, len * 0.5f - 0.035f), new Vector3(width, rimH, 0.07f), 0.012f, Color.white);
            mb.AddBox(new Vector3(0, rimY, -len * 0.5f + wall * 0.5f), new Vector3(width, rimH, wall), Color.white);
            // A deeper band of the same paint along the flanks reads as the livery stripe.
            var stripe = new Color(0.78f, 0.78f, 0.78f);
            mb.AddBox(new Vector3(-hw - 0.001f, 0.115f, 0), new Vector3(0.004f, 0.02f, len * 0.8f), stripe);
            mb.AddBox(new Vector3(hw + 0.001f, 0.115f, 0), new Vector3(0.004f, 0.02f, len * 0.8f), stripe);
            var shell = mb.ToMesh($"bus shell {t}");

            mb.Clear();
            // The running gear is always drawn with the shell: what lies inside its lower body never shows.
            mb.HideInside(bodyCentre, bodySize, 0.03f);
            mb.AddBox(new Vector3(0, 0.05f, 0), new Vector3(width - 0.03f, 0.05f, len - 0.05f), chassis);
            float wr = 0.052f;
            var axles = t == 2 ? new[] { len * 0.5f - 0.14f, -len * 0.5f + 0.13f, -len * 0.5f + 0.26f } : new[] { len * 0.5f - 0.12f, -len * 0.5f + 0.12f };
            foreach (var z in axles)
                for (int s = -1; s <= 1; s += 2)
                    mb.AddWheel(new Vector3(s * (hw - 0.022f), wr, z), wr, 0.04f, tyre, hub, 8, outerSide: s);
            mb.AddBox(new Vector3(0, 0.075f, len * 0.5f - 0.004f), new Vector3(width - 0.02f, 0.03f, 0.014f), bumper);
            mb.AddBox(new Vector3(0, 0.075f, -len * 0.5f + 0.004f), new Vector3(width - 0.02f, 0.03f, 0.014f), bumper);
            for (int s = -1; s <= 1; s += 2)
            {
                mb.AddBox(new Vector3(s * (hw - 0.045f), 0.11f, len * 0.5f + 0.001f), new Vector3(0.05f, 0.022f, 0.01f), lamp);
                mb.AddBox(new Vector3(s * (hw - 0.04f), 0.11f, -len * 0.5f - 0.001f), new Vector3(0.04f, 0.02f, 0.01f), rearLamp);
            }
            var gear = mb.ToMesh($"bus gear {t}");

            mb.Clear();
            // Seats, and a pale aisle between them: what the player looks into when the roof comes off in a slot.
            mb.AddBox(new Vector3(0, baseTop + 0.003f, -0.02f), new Vector3(0.028f, 0.004f, len - 0.14f), new Color(0.95f, 0.95f, 0.95f));
            for (int i = 0; i < capacities[t]; i++)
            {
                var p = SeatPosition(t, i);
                mb.AddBox(p + new Vector3(0, 0.008f, 0), new Vector3(0.085f, 0.024f, 0.08f), seat);
                mb.AddBox(p + new Vector3(0, 0.03f, -0.048f), new Vector3(0.085f, 0.06f, 0.02f), seatBack);
            }
            // Driver's seat and wheel in the nose.
            mb.AddBox(new Vector3(-0.066f, baseTop + 0.02f, len * 0.5f - 0.09f), new Vector3(0.07f, 0.03f, 0.05f), seatBack);
            var seats = mb.ToMesh($"bus seats {t}");

            mb.Clear();
            // The roof and the glass come and go together as the hood: the pillars' ends and inner sides,
            // inside the roof slab and the glass band, never show.
            var roofCentre = new Vector3(0, (glassTop + roofTop) * 0.5f, 0);
            var roofSize = new Vector3(width, roofTop - glassTop, len);
            var glassCentre = new Vector3(0, (rimTop + glassTop) * 0.5f, 0);
            var glassSize = new Vector3(width - 0.012f, glassTop - rimTop, len - 0.012f);
            mb.AddRoundedBox(roofCentre, roofSize, 0.018f, Color.white);
            mb.HideInside(roofCentre, roofSize, 0.018f);
            mb.HideInside(glassCentre, glassSize, 0.01f);
            // Window pillars in the body colour break the glass band into windows.
            int pillars = Math.Max(2, (int)(len / 0.16f));
            for (int i = 0; i <= pillars; i++)
            {
                float z = -len * 0.5f + 0.02f + (len - 0.1f) * i / pillars;
                mb.AddBox(new Vector3(-hw + 0.012f, (rimTop + glassTop) * 0.5f, z), new Vector3(0.02f, glassTop - rimTop + 0.004f, 0.018f), Color.white);
                mb.AddBox(new Vector3(hw - 0.012f, (rimTop + glassTop) * 0.5f, z), new Vector3(0.02f, glassTop - rimTop + 0.004f, 0.018f), Color.white);
            }
            var roof = mb.ToMesh($"bus roof {t}");

            mb.Clear();
            // Its edges sit behind the roof's overhang and the pillars: a plain box.
            mb.AddBox(glassCentre, glassSize, glassTint);
            // The windscreen catches the light.
            mb.AddBox(new Vector3(0, (rimTop + glassTop) * 0.5f + 0.005f, len * 0.5f - 0.004f), new Vector3(width - 0.05f, 0.03f, 0.004f), glassLight);
            var glassMesh = mb.ToMesh($"bus glass {t}");

            return new BodyMeshes { shell = shell, gear = gear, seats = seats, roof = roof, glass = glassMesh, arrow = ArrowMesh(len) };
        }

        static Mesh ArrowMesh(float len)
        {
            var mb = new MeshBuilder();
            float a = Math.Min(0.17f, len * 0.32f);
            Flat(mb, a * 1.0f, 0.13f, 0.055f, 0f, new Color(0.1f, 0.1f, 0.12f), 0.022f);
            Flat(mb, a * 1.0f, 0.13f, 0.055f, 0.002f, Color.white, 0f);
            return mb.ToMesh("arrow");
        }

        /// <summary>A flat arrow pointing +z: half length a, head width hw, shaft width sw, grown by <paramref name="grow"/> all round.</summary>
        static void Flat(MeshBuilder mb, float a, float headWidth, float shaftWidth, float y, Color c, float grow)
        {
            float headBase = a * 0.05f;
            float hx = headWidth * 0.5f + grow, sx = shaftWidth * 0.5f + grow;
            float tip = a + grow * 1.4f, tail = -a - grow, hb = headBase - grow * 0.4f;
            mb.AddTriangle(new Vector3(-hx, y, hb), new Vector3(0, y, tip), new Vector3(hx, y, hb), c);
            mb.AddQuad(new Vector3(-sx, y, tail), new Vector3(-sx, y, hb + 0.001f), new Vector3(sx, y, hb + 0.001f), new Vector3(sx, y, tail), c);
        }
    }
}
