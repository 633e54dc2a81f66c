using System.Numerics;
using Curbside.Engine;
using Curbside.Engine.Rendering;

namespace Curbside.Game;

/// <summary>
/// The conveyor template. The belt's own frame is the points' frame: scaled by <see cref="beltScale"/> and
/// tipped a quarter turn about x, so the points' local x runs along world x and their fixed local height
/// (<see cref="GaraMove.pointY"/>) becomes a small step in world z, leaving the carried buses on the ground
/// where the lot's buses can see and meet them. Everything drawn hangs under an "Art" child that undoes the
/// frame and is laid out in world units.
/// </summary>
public static partial class GarageArt
{
    /// <summary>World units per belt unit: seven points span a portrait view.</summary>
    public const float beltScale = 0.22f;
    /// <summary>Negative, so the points travel towards world +x; about 0.35 world units a second.</summary>
    public const float beltSpeed = -0.038f;
    public static readonly Quaternion beltTurn = MathUtil.Euler(90f, 0f, 0f);

    /// <summary>Long enough to run past the edges of any window; the end houses cover where it turns.</summary>
    const float beltLength = 24f;
    const float beltWidth = 0.9f;
    const float beltTop = 0.004f;
    const float houseWidth = 1.0f;
    const float houseDepth = 1.2f;
    const float houseHeight = 0.45f;
    const int slatsPerTile = 32;
    /// <summary>The count sits towards the inner side of the left house, clear of the view's edge.</summary>
    const float countX = 0.24f;

    static readonly Color frameGrey = new(0.4f, 0.42f, 0.46f);
    static readonly Color rail = new(0.72f, 0.74f, 0.78f);

    /// <summary>World z of the row of points, relative to the belt's position.</summary>
    public static float RowOffsetZ => Vector3.Transform(new Vector3(0f, GaraMove.pointY, 0f), beltTurn).Z * beltScale;

    /// <summary>The conveyor template.</summary>
    public static GameObject BuildGaraMove()
    {
        var root = new GameObject("GaraMove") { layer = Layers.Board };
        root.transform.localRotation = beltTurn;
        root.transform.localScale = new Vector3(beltScale);

        var art = new GameObject("Art", root.transform) { layer = Layers.Board };
        art.transform.localRotation = Quaternion.Inverse(beltTurn);
        art.transform.localScale = new Vector3(1f / beltScale);
        float row = RowOffsetZ;

        var frame = MeshObject("Frame", art.transform, beltFrame.Value, new Material(Color.white, "conveyor frame"));
        frame.transform.localPosition = new Vector3(0f, 0f, row);
        var beltGo = MeshObject("Conveyor", art.transform, beltSurface.Value, new Material(Color.white, "conveyor belt")
        {
            mainTexture = slats.Value,
            // One texture tile per this many world units keeps the slats moving with the points.
            mainTextureScale = new Vector2(beltLength / (-GaraMove.pointRate * beltScale), 1f),
        });
        beltGo.transform.localPosition = new Vector3(0f, 0f, row);

        var left = MeshObject("HouseLeft", art.transform, house.Value, new Material(Color.white, "conveyor house"));
        left.transform.localPosition = new Vector3(-4f, 0f, row);
        var right = MeshObject("HouseRight", art.transform, farHouse.Value, new Material(Color.white, "conveyor house"));
        right.transform.localPosition = new Vector3(4f, 0f, row);
        // The right house opens to the left: turned round, its doorway faces the belt too.
        right.transform.localRotation = MathUtil.Euler(0f, 180f, 0f);
        // A bus wholly inside a house's walls cannot show: the renderer leaves it out (a long belt keeps one in
        // each house most of the time).
        foreach (var h in new[] { left, right }) h.GetComponent<MeshRenderer>()!.enclosedBox = houseInside;

        var textGo = new GameObject("CountText", left.transform) { layer = Layers.Board };
        textGo.transform.localPosition = new Vector3(countX, houseHeight + 0.02f, 0f);
        textGo.transform.localRotation = MathUtil.Euler(90f, 0f, 0f);
        var text = textGo.AddComponent<TextMesh>();
        text.fontSize = 28;
        text.characterSize = 0.1f;
        text.color = Color.white;
        text.anchor = TextAnchor.MiddleCenter;
        text.richText = false;
        text.text = "0";

        var pointGo = new GameObject("PointGara", root.transform);
        pointGo.SetActive(false);

        var belt = root.AddComponent<GaraMove>(m =>
        {
            m.conveyor = beltGo.GetComponent<MeshRenderer>();
            m.garas = [left.transform, right.transform];
            m.countText = text;
            m.speed = beltSpeed;
        });
        // The point template: a bare marker the belt copies once per bus, each copy knowing its belt.
        var point = pointGo.AddComponent<PointGara>(p => p.garaMove = belt);
        pointGo.AddComponent<Prefab>().template = new Template("PointGara", parent =>
        {
            var go = new GameObject("PointGara", parent);
            go.SetActive(false);
            go.AddComponent<PointGara>(p => p.garaMove = belt);
            return go;
        });
        belt.point = point;
        return root;
    }

    static readonly Lazy<Mesh> beltFrame = new(BeltFrameMesh);
    static readonly Lazy<Mesh> beltSurface = new(BeltSurfaceMesh);
    static readonly Lazy<Mesh> house = new(HouseMesh);
    static readonly Lazy<Mesh> farHouse = new(FarHouseMesh);
    static readonly Lazy<Texture2D> slats = new(SlatTexture);

    static Mesh BeltFrameMesh()
    {
        var mb = new MeshBuilder();
        mb.AddBox(new Vector3(0f, -0.035f, 0f), new Vector3(beltLength, 0.07f, beltWidth + 0.06f), frameGrey);
        // Side rails a little above the belt.
        float edge = beltWidth * 0.5f + 0.02f;
        mb.AddBox(new Vector3(0f, 0.01f, edge), new Vector3(beltLength, 0.03f, 0.04f), rail);
        mb.AddBox(new Vector3(0f, 0.01f, -edge), new Vector3(beltLength, 0.03f, 0.04f), rail);
        return mb.ToMesh("conveyor frame");
    }

    /// <summary>The running surface: one quad whose texture u runs along world x.</summary>
    static Mesh BeltSurfaceMesh()
    {
        var mb = new MeshBuilder();
        mb.AddQuad(new Vector3(0f, beltTop, 0f), new Vector2(beltLength, beltWidth), Color.white);
        return mb.ToMesh("conveyor belt");
    }

    /// <summary>An end house, doorway on its +x side (towards the belt for the left house).</summary>
    static Mesh HouseMesh() => HouseMesh(withPlate: true);

    /// <summary>The far house: the same, without the count plate (the count shows on the near one only).</summary>
    static Mesh FarHouseMesh() => HouseMesh(withPlate: false);

    /// <summary>
    /// What the house's walls, roof and base wholly enclose: the body's rounded box less its bevel, and down to the
    /// ground, where the base slab (wider and deeper than the body) closes it: a bus's wheels touch the ground.
    /// </summary>
    static readonly Bounds houseInside = Bounds.FromMinMax(
        new Vector3(-houseWidth * 0.5f + houseBevel, -0.005f, -houseDepth * 0.5f + houseBevel),
        new Vector3(houseWidth * 0.5f - houseBevel, houseHeight * 0.9f - houseBevel, houseDepth * 0.5f - houseBevel));
    const float houseBevel = 0.02f;

    static Mesh HouseMesh(bool withPlate)
    {
        var mb = new MeshBuilder();
        mb.AddBox(new Vector3(0f, 0.015f, 0f), new Vector3(houseWidth + 0.04f, 0.03f, houseDepth + 0.04f), concreteDark);
        mb.AddRoundedBox(new Vector3(0f, houseHeight * 0.45f, 0f), new Vector3(houseWidth, houseHeight * 0.9f, houseDepth), houseBevel, concrete);
        mb.AddRoundedBox(new Vector3(0f, houseHeight * 0.95f, 0f), new Vector3(houseWidth + 0.04f, houseHeight * 0.1f, houseDepth + 0.04f), 0.015f, slate);
        // The doorway the belt runs through, with its posts.
        float face = houseWidth * 0.5f;
        mb.AddBox(new Vector3(face + 0.004f, 0.18f, 0f), new Vector3(0.012f, 0.36f, beltWidth + 0.04f), doorway);
        mb.AddBox(new Vector3(face + 0.02f, 0.21f, beltWidth * 0.5f + 0.05f), new Vector3(0.04f, 0.42f, 0.05f), post);
        mb.AddBox(new Vector3(face + 0.02f, 0.21f, -beltWidth * 0.5f - 0.05f), new Vector3(0.04f, 0.42f, 0.05f), post);
        mb.AddBox(new Vector3(face + 0.02f, 0.41f, 0f), new Vector3(0.04f, 0.04f, beltWidth + 0.14f), post);
        // A dark plate on the roof for the count.
        if (withPlate) mb.AddRoundedBox(new Vector3(countX, houseHeight + 0.008f, 0f), new Vector3(0.34f, 0.016f, 0.34f), 0.006f, badgeFrame);
        return mb.ToMesh(withPlate ? "conveyor house" : "conveyor far house");
    }

    /// <summary>Dark rubber slats across the belt with a light edge on each.</summary>
    static Texture2D SlatTexture()
    {
        const int slat = 8, height = 4;
        int width = slat * slatsPerTile;
        return Texture2D.Painted(width, height, () => PaintSlats(slat, width, height), "conveyor slats");
    }

    static byte[] PaintSlats(int slat, int width, int height)
    {
        var px = new byte[width * height * 4];
        for (int x = 0; x < width; x++)
        {
            int k = x % slat;
            byte v = k == 0 ? (byte)118 : k < slat / 2 ? (byte)70 : (byte)58;
            for (int y = 0; y < height; y++)
            {
                int i = (y * width + x) * 4;
                px[i] = v; px[i + 1] = v; px[i + 2] = (byte)(v + 6); px[i + 3] = 255;
            }
        }
        return px;
    }
}
