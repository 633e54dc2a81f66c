using System.Numerics;
using Curbside.Engine;
using Curbside.Engine.Rendering;

namespace Curbside.Game.Tests.Art;

public class BusBodyTests
{
    // The lot's spacing leaves each body type this footprint (across, along) at template scale.
    [Theory]
    [InlineData(0, 4, 0.56f)]
    [InlineData(1, 6, 0.76f)]
    [InlineData(2, 10, 1.0f)]
    public void Body_seats_its_capacity_inside_its_contact_box_and_footprint(int type, int capacity, float maxLength)
    {
        using var world = new World();
        var bus = new GameObject("Bus");
        var body = BusArt.BuildBody(type, bus.transform).GetComponent<BusRenderer>()!;

        Assert.Equal(type, body.index);
        Assert.Equal(capacity, BusArt.capacities[type]);
        Assert.Equal(capacity, body.chairs.Length);
        Assert.Equal(capacity, body.chairs.Distinct().Count());

        // The bus copies these into its own box, so points are checked in the bus's frame.
        var box = new Bounds(body.offsetCollider, body.sizeCollider);
        var points = body.chairs.Select(c => ("chair " + c.name, c.position)).Append(("head", body.posHead.position)).Append(("tail", body.posTail.position));
        foreach (var (name, p) in points)
            Assert.True(Inside(box, p), $"{name} at {p} lies outside the contact box {box.center} ± {box.extents}");
        Assert.True(body.posHead.position.Z > body.sizeCollider.Z * 0.4f && body.posTail.position.Z < -body.sizeCollider.Z * 0.4f,
            "head and tail should sit at the front and back ends");

        Assert.InRange(body.sizeCollider.X, 0.2f, 0.34f);
        Assert.InRange(body.sizeCollider.Z, maxLength * 0.8f, maxLength);
        foreach (var r in bus.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
        {
            var b = r.bounds;
            Assert.True(b.max.X <= 0.17f + 1e-4f && b.min.X >= -0.17f - 1e-4f, $"{r.gameObject.name} is wider than the lot allows: {b.min.X}..{b.max.X}");
            Assert.True(b.max.Z <= maxLength / 2 + 1e-4f && b.min.Z >= -maxLength / 2 - 1e-4f, $"{r.gameObject.name} is longer than the lot allows: {b.min.Z}..{b.max.Z}");
        }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void Body_parts_are_where_the_bus_looks_for_them(int type)
    {
        using var world = new World();
        var body = BusArt.BuildBody(type).GetComponent<BusRenderer>()!;

        // A tap ray hits a box on the click layer; the bus climbs three levels up from it to find its body.
        var click = body.GetComponentsInChildren<Engine.Collision.BoxCollider>(includeInactive: true).Single();
        Assert.Equal(Layers.BusClick, click.gameObject.layer);
        Assert.Same(body.transform, click.transform.parent!.parent!.parent);

        // Painting reaches the roof and the cabin, not the glass or the tyres.
        body.Paint(Palette.colorBus[3]);
        var hoodPaint = body.hood.GetComponentsInChildren<MeshRenderer>(true).Where(r => r.material.color == Palette.colorBus[3]);
        Assert.NotEmpty(hoodPaint);
        Assert.Contains(body.renderers, r => r.transform.IsChildOf(body.chair.transform));
        Assert.All(body.renderers, r => Assert.False(r.transform.IsChildOf(body.arrow.transform)));

        // Fresh bodies stand ready to drive: roof and arrow on, seats and question mark off.
        Assert.True(body.hood.activeSelf && body.arrow.activeSelf);
        Assert.False(body.chair.activeSelf || body.ask.activeSelf);
        // The arrow points the way the bus drives.
        var arrowMesh = body.arrow.GetComponent<MeshFilter>()!.mesh!;
        float tip = arrowMesh.vertices.Max(v => v.Z), tail = arrowMesh.vertices.Min(v => v.Z);
        Assert.True(tip > -tail, "the arrow's head should be at +z");
    }

    static bool Inside(Bounds b, Vector3 p)
    {
        const float eps = 1e-4f;
        return p.X >= b.min.X - eps && p.X <= b.max.X + eps && p.Y >= b.min.Y - eps && p.Y <= b.max.Y + eps
            && p.Z >= b.min.Z - eps && p.Z <= b.max.Z + eps;
    }
}
