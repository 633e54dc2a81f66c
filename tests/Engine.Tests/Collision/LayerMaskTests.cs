/*
 * Checks that layer names map to numbers and back, and that a mask built from names limits what
 * Physics.OverlapSphere returns.
 */
using System.Numerics;
using Curbside.Engine.Collision;

namespace Curbside.Engine.Tests.Collision;

public class LayerMaskTests
{
    [Fact]
    public void Named_layers_make_masks_that_queries_obey()
    {
        Assert.Equal(0, LayerMask.NameToLayer("Default"));
        Assert.Equal(5, LayerMask.NameToLayer("UI"));
        Assert.Equal("UI", LayerMask.LayerToName(5));
        Assert.Equal("", LayerMask.LayerToName(32));
        Assert.Equal(-1, LayerMask.NameToLayer("Nowhere"));
        try
        {
            LayerMask.SetLayerName(20, "Bus");
            LayerMask.SetLayerName(31, "Border");
            Assert.Equal(20, LayerMask.NameToLayer("Bus"));
            // Default is layer 0 and adds the 1, while the unknown name adds no bit.
            Assert.Equal((1 << 20) | (1 << 31) | 1, LayerMask.GetMask("Bus", "Border", "Default", "Nowhere"));

            _ = new World();
            // Both objects stay at the origin, so only the mask decides which colliders are found.
            var bus = new GameObject("bus") { layer = 20 };
            bus.AddComponent<BoxCollider>();
            var border = new GameObject("border") { layer = 31 };
            var ball = border.AddComponent<SphereCollider>();
            Assert.Equal([ball], Physics.OverlapSphere(Vector3.Zero, 0.1f, LayerMask.GetMask("Border")));
            Assert.Equal(2, Physics.OverlapSphere(Vector3.Zero, 0.1f, LayerMask.GetMask("Border", "Bus")).Length);
            Assert.Empty(Physics.OverlapSphere(Vector3.Zero, 0.1f, LayerMask.GetMask("Default")));
        }
        finally
        {
            // Layer names are static, so they are cleared even after a failed assertion; otherwise
            // they would leak into later tests.
            LayerMask.SetLayerName(20, "");
            LayerMask.SetLayerName(31, "");
        }
    }
}
