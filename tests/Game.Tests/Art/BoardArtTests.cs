using Curbside.Engine;
using Curbside.Engine.Collision;

namespace Curbside.Game.Tests.Art;

public class BoardArtTests
{
    [Fact]
    public void Slot_row_puts_the_vip_first_then_ordinary_then_locked_slots_named_by_digit()
    {
        using var world = new World();
        var slots = BoardArt.BuildSlots();

        Assert.True(slots[0].isVip && !slots[0].isLock);
        int firstLocked = slots.FindIndex(s => s.isLock);
        Assert.True(firstLocked > 1, "ordinary slots should come before the locked ones");
        Assert.All(slots.Skip(1).Take(firstLocked - 1), s => Assert.False(s.isVip || s.isLock));
        Assert.All(slots.Skip(firstLocked), s => Assert.True(s.isLock && !s.isVip));
        // A locked slot's tap reports the fifth character's digit minus 4, counting from 1.
        var reported = slots.Skip(firstLocked).Select(s => s.gameObject.name[4] - '0' - 4).ToArray();
        Assert.Equal(Enumerable.Range(1, reported.Length), reported);
        // Each slot's point lies under it on screen, so parking never runs sideways across another bay.
        for (int i = 1; i < slots.Count; i++)
            Assert.True(slots[i].point.position.X > slots[i - 1].point.position.X && slots[i].transform.position.X > slots[i - 1].transform.position.X);
    }

    [Fact]
    public void Road_markers_are_the_four_border_triggers_in_route_order()
    {
        using var world = new World();
        var borders = BoardArt.BuildRoad();

        Assert.Equal(["Left", "Right", "Top", "Bottom"], borders.Select(b => b.name));
        foreach (var b in borders)
        {
            Assert.Equal(Layers.Border, b.gameObject.layer);
            Assert.Equal(Layers.tagBorder, b.gameObject.tag);
            Assert.True(b.gameObject.GetComponent<BoxCollider>()!.isTrigger);
        }
        // The top marker is the lane the corner moves drive to.
        Assert.Equal(BoardArt.laneZ, borders[2].position.Z, 4);
    }
}
