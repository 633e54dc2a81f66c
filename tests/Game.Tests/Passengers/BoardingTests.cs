using System.Numerics;

namespace Curbside.Game.Tests.Passengers;

/// <summary>Boarding: the head of the queue only, a parked bus of its colour only, one passenger every 0.15 s.</summary>
public class BoardingTests
{
    const float frame = 1f / 60f;

    [Fact]
    public void Boarding_goes_strictly_in_queue_order_into_the_earlier_slot_one_every_point_fifteen_seconds()
    {
        // Two 4-chair buses of colour 0 and one of colour 1; seven colour-0 passengers, then a colour-1 head.
        using var q = new QueueRun((0, 0), (0, 0), (0, 1)).Settle();
        q.Colors(0, 0, 0, 0, 0, 0, 0, 1, 0, 0);
        var expected = q.queue.Take(7).ToList();
        var waitingBehind = q.queue[8];
        // The later slot fills up first in time, yet the earlier slot is served first.
        var later = q.Park(0, 2);
        var earlier = q.Park(1, 1);

        q.logic.FillHuman();
        var seatedAt = new List<float>();
        var order = new List<Human>();
        int seen = 0;
        bool calledAgain = false;
        Assert.True(q.run.driver.RunUntil(() =>
        {
            int now = earlier.renderer!.humans.Count + later.renderer!.humans.Count;
            for (; seen < now; seen++) seatedAt.Add(q.time);
            if (now == 2 && !calledAgain)
            {
                // A bus parking meanwhile asks again: the running routine goes on as it was.
                q.logic.FillHuman();
                calledAgain = true;
            }
            return !q.logic.isFilling;
        }, 5f));

        Assert.Equal(expected.Take(4), earlier.renderer!.humans);
        Assert.Equal(expected.Skip(4), later.renderer!.humans);
        // The first seating happens on the call itself; each next one 0.15 s later (within a frame).
        Assert.Equal(7, seatedAt.Count);
        for (int i = 1; i < seatedAt.Count; i++) Assert.InRange(seatedAt[i] - seatedAt[i - 1], 0.15f - 1e-4f, 0.15f + frame + 1e-4f);
        // The colour-1 head has no bus parked, so the colour-0 passenger behind it waits as well.
        Assert.Same(waitingBehind, q.queue[1]);
        Assert.Equal(1, q.queue[0].index);
        Assert.Equal(12 - 7, q.logic.countHuman);
        Assert.Equal(1, q.logic.chairEmptyByColor[0]);
        Assert.True(q.logic.IsInvoking("CheckFail"));
        // The queue moved up behind the boarders.
        for (int i = 0; i < q.queue.Count; i++) Assert.True(q.run.driver.RunUntil(() => q.queue[i].indexMove == i, 3f));
    }

    [Fact]
    public void A_four_chair_bus_takes_chairs_zero_to_three_and_is_reported_full_once_after_the_last_seating()
    {
        using var q = new QueueRun((0, 2), (1, 3)).Settle();
        q.Colors(2, 2, 2, 2, 2, 2);
        var expected = q.queue.Take(4).ToList();
        var bus = q.Park(0, 1);
        var body = bus.renderer!;
        var slot = q.logic.slots[1];

        q.logic.FillHuman();
        float? fourthAt = null, fullAt = null;
        Assert.True(q.run.driver.RunUntil(() =>
        {
            if (fourthAt == null && body.humans.Count == 4) fourthAt = q.time;
            if (fullAt == null && bus.isDone)
            {
                fullAt = q.time;
                // Everyone has landed on their own chair when the bus is reported full.
                for (int i = 0; i < 4; i++)
                {
                    Assert.Same(body.transform, expected[i].transform.parent);
                    Assert.True(Vector3.Distance(body.chairs[i].position, expected[i].transform.position) < 1e-3f);
                }
            }
            return fullAt != null && !q.logic.isFilling;
        }, 5f));

        Assert.Equal(expected, body.humans);
        Assert.False(body.CheckChairEmpty());
        Assert.Equal(0, body.ChairEmpty());
        // A tween plays its first step in the frame it starts, so "0.15 s later" lands within a frame either side.
        Assert.InRange(fullAt!.Value - fourthAt!.Value, 0.15f - frame - 1e-4f, 0.15f + frame + 1e-4f);
        Assert.Same(bus, slot.busLast);
        // Seated passengers sit squashed into the seat, their shadow off.
        var s = expected[3].transform.localScale;
        Assert.Equal(0.4f, s.X, 1e-4f);
        Assert.Equal(0.4f / body.transform.localScale.Y * 0.1309f, s.Y, 1e-4f);
        Assert.All(expected, h => Assert.False(h.shadow!.gameObject.activeSelf));

        // Reported once: one bus-full burst, even a while later.
        q.run.driver.RunSeconds(0.3f);
        Assert.Single(q.pool.vfxCarFulls);
        // The bounce is over: the bus is back at its own size.
        Assert.Equal(Vector3.One, bus.transform.localScale);
    }

    [Fact]
    public void A_hitching_frame_does_not_report_the_bus_full_before_its_last_seating_ends()
    {
        using var q = new QueueRun((0, 2)).Settle();
        q.Colors(2, 2, 2, 2);
        var bus = q.Park(0, 1);
        var body = bus.renderer!;
        var world = q.run.driver.world;

        q.logic.FillHuman();
        while (body.humans.Count < 3) world.Step(frame);
        // The third seating tween still has a frame to go when one long frame lets the routine seat the fourth
        // first: the third's end must not count the bus full.
        for (int i = 0; i < 7; i++) world.Step(frame);
        world.Step(0.05f);
        Assert.Equal(4, body.humans.Count);
        Assert.False(bus.isDone);

        Assert.True(q.run.driver.RunUntil(() => bus.isDone, 1f));
        q.run.driver.RunSeconds(0.3f);
        Assert.Single(q.pool.vfxCarFulls);
    }

    public static TheoryData<int, int[]> Refills => new()
    {
        // 20 left: the door keeps the queue at 15 until 14 remain, then it shrinks by one a boarding.
        { 20, [15, 15, 15, 15, 15, 14, 13, 12, 11, 10] },
        { 14, [14, 13, 12, 11, 10, 9, 8, 7, 6, 5] },
    };

    [Theory]
    [MemberData(nameof(Refills))]
    public void The_queue_refills_from_the_door_while_more_than_fourteen_remain_and_shrinks_after(int left, int[] queueAfter)
    {
        // Two 10-chair buses of colour 0: every passenger drawn is colour 0, and there are enough for a full queue.
        using var q = new QueueRun((2, 0), (2, 0)).Settle();
        Assert.All(q.queue, h => Assert.Equal(0, h.index));
        q.logic.countHuman = left;
        var body = q.Park(0, 1).renderer!;
        var before = q.queue.ToHashSet();

        var sizes = new List<int>();
        var newcomers = new List<Human>();
        q.logic.FillHuman();
        Assert.True(q.run.driver.RunUntil(() =>
        {
            for (int n = sizes.Count; n < body.humans.Count; n++)
            {
                sizes.Add(q.queue.Count);
                var tail = q.queue[^1];
                if (!before.Contains(tail) && !newcomers.Contains(tail))
                {
                    newcomers.Add(tail);
                    // The newcomer comes out of the door, coloured, and heads for the last place.
                    var p = tail.transform.position;
                    Assert.Equal(Human.doorPosition.X, p.X, 1e-4f);
                    Assert.InRange(p.Z, Human.PlaceZ(14) - 1e-4f, Human.doorPosition.Z + 1e-4f);
                    Assert.Equal(0, tail.index);
                }
            }
            return !q.logic.isFilling;
        }, 5f));

        Assert.Equal(queueAfter, sizes);
        Assert.Equal(queueAfter.Count(n => n == MngLogic.queueLength), newcomers.Count);
        Assert.Equal(left - 10, q.logic.countHuman);
    }

    [Theory]
    [InlineData(new[] { 3, 3, 1 }, 3, 2, true)]
    [InlineData(new[] { 3, 1, 1 }, 3, 2, false)]
    [InlineData(new[] { 1, 1, 1 }, 3, 0, true)]
    [InlineData(new[] { 3, 3, 3 }, 3, 2, true)]
    public void A_colour_is_redundant_when_the_queue_already_holds_a_passenger_for_each_of_its_free_chairs(int[] colors, int color, int chairs, bool redundant)
    {
        using var q = new QueueRun((0, 1)).Settle();
        for (int i = 0; i < q.queue.Count; i++) q.queue[i].index = i < colors.Length ? colors[i] : 1;
        q.logic.chairEmptyByColor[color] = chairs;
        Assert.Equal(redundant, q.logic.CheckColorRedundant(color));
    }
}
