using System.Numerics;
using Curbside.Engine;
using Curbside.Engine.Rendering;

namespace Curbside.Game.Tests.Passengers;

/// <summary>The queue as the player sees it: passengers coming out of the door, walking the L to their place, turning at the corner.</summary>
public class QueueTests
{
    const float eps = 1e-4f;

    /// <summary>The queue starts 15 long, or as long as the level's passengers when it has fewer (three 4-chair buses: 12).</summary>
    [Theory]
    [InlineData(new[] { 0, 0, 0 }, 12)]
    [InlineData(new[] { 0 }, 4)]
    [InlineData(new[] { 2, 2 }, 15)]
    public void The_queue_never_holds_more_passengers_than_the_level_has(int[] types, int queued)
    {
        using var q = new QueueRun(types.Select((t, i) => (t, i % 2)).ToArray());
        q.run.driver.RunSeconds(3f);

        Assert.Equal(queued, q.queue.Count);
        Assert.All(q.queue, h => Assert.True(h.indexMove >= 0));
        Assert.Equal(queued, q.pool.humans.Count(h => h.gameObject.activeInHierarchy));
    }

    [Fact]
    public void The_first_fifteen_come_out_of_the_door_a_tenth_of_a_second_apart_in_queue_order()
    {
        using var q = new QueueRun((2, 0), (2, 1));
        var placedAt = new float?[MngLogic.queueLength];
        var colorAtPlacing = new Color[MngLogic.queueLength];
        Assert.True(q.run.driver.RunUntil(() =>
        {
            for (int i = 0; i < q.queue.Count; i++)
            {
                var h = q.queue[i];
                if (placedAt[i] != null || h.transform.localScale.X == 0f) continue;
                placedAt[i] = q.time;
                colorAtPlacing[i] = h.renderer!.material.color;
                Assert.Equal(Human.doorPosition.X, h.transform.position.X, eps);
            }
            return placedAt.All(t => t != null);
        }, 5f));

        var times = placedAt.Select(t => t!.Value).ToArray();
        // Set-up asks for the queue 0.2 s in; passenger i then comes out (i + 1) × 0.1 s later.
        for (int i = 0; i < times.Length; i++) Assert.Equal(0.2f + (i + 1) * 0.1f, times[i], 0.034f);
        for (int i = 1; i < times.Length; i++) Assert.InRange(times[i] - times[i - 1], 0.1f - 0.034f, 0.1f + 0.034f);
        for (int i = 0; i < times.Length; i++)
        {
            var h = q.queue[i];
            Assert.InRange(h.index, 0, 1);
            Assert.Equal(q.logic.colorHumans[h.index], colorAtPlacing[i]);
            Assert.Equal(Human.scaleQueue, h.transform.localScale.Y, eps);
        }
    }

    public static TheoryData<int?, int, float, float> Walks => new()
    {
        { null, 3, 0.5735f, 3.12f },   // from the door into the row: down, turn, along
        { null, 8, 1.77f, 3.12f },     // to the corner: down only, turning on the way
        { null, 12, 1.77f, 3.792f },   // into the column: down only, no turn
        { 5, 4, 0.813f, 3.12f },       // moving up the row: along x only
        { 10, 9, 1.77f, 3.288f },      // moving up the column: along z only
    };

    [Theory]
    [MemberData(nameof(Walks))]
    public void A_passenger_walks_an_L_to_its_place_and_turns_only_at_the_corner(int? from, int to, float x, float z)
    {
        // Enough passengers for all fifteen places.
        using var q = new QueueRun((2, 0), (2, 0)).Settle();
        Human h;
        if (from is int place)
        {
            h = q.queue[place];
            Assert.Equal(place, h.indexMove);
        }
        else
        {
            h = q.pool.GetHuman()!;
            h.Initialized(0);
        }
        var start = h.transform.position;
        var startRotation = h.transform.rotation;
        var goal = new Vector3(x, start.Y, z);

        h.Move(to);
        Assert.Equal(Human.stateRun, h.anim!.GetCurrentStateName(0));
        var last = start;
        bool turnedInColumn = false;
        Assert.True(q.run.driver.RunUntil(() =>
        {
            var p = h.transform.position;
            // Never off the L: either still on the start's x, or already on the row.
            Assert.True(MathF.Abs(p.X - start.X) < eps || MathF.Abs(p.Z - Human.rowZ) < eps, $"off the path at {p}");
            // Always towards the goal, never back.
            Assert.True(MathF.Abs(goal.X - p.X) <= MathF.Abs(goal.X - last.X) + eps && MathF.Abs(goal.Z - p.Z) <= MathF.Abs(goal.Z - last.Z) + eps);
            if (p.Z > Human.rowZ + eps && Quaternion.Dot(h.transform.rotation, startRotation) < 0.9999f) turnedInColumn = true;
            last = p;
            return h.indexMove == to;
        }, 5f));

        Assert.Equal(goal.X, h.transform.position.X, eps);
        Assert.Equal(goal.Z, h.transform.position.Z, eps);
        bool turns = to <= Human.cornerPlace;
        var expected = turns ? MathUtil.Euler(Human.cornerEuler) : startRotation;
        Assert.True(MathF.Abs(Quaternion.Dot(expected, h.transform.rotation)) > 0.99999f);
        // Only the walk to the corner itself turns before reaching the row.
        Assert.Equal(to == Human.cornerPlace && from == null, turnedInColumn);
        // Whatever the body does, the shadow lies as it was laid.
        Assert.True(MathF.Abs(Quaternion.Dot(MathUtil.Euler(Human.shadowEuler), h.shadow!.rotation)) > 0.99999f);

        q.run.driver.RunSeconds(0.25f);
        Assert.Equal(Human.triggerIdle, h.anim.GetCurrentStateName(0));
    }

    [Fact]
    public void Set_color_takes_the_index_at_once_and_blends_only_that_passengers_jacket()
    {
        using var q = new QueueRun((0, 0), (0, 3)).Settle();
        Human a = q.queue[0], b = q.queue[1];
        a.Initialized(0);
        b.Initialized(0);
        var from = q.logic.colorHumans[0];
        var to = q.logic.colorHumans[5];

        a.SetColor(5);
        Assert.Equal(5, a.index);
        q.run.driver.RunSeconds(0.1f);
        var mid = a.renderer!.material.color;
        Assert.NotEqual(from, mid);
        Assert.NotEqual(to, mid);
        q.run.driver.RunSeconds(0.15f);
        Assert.Equal(to, a.renderer.material.color);
        Assert.Equal(from, b.renderer!.material.color);
    }

    [Fact]
    public void An_emoji_bubble_is_smaller_over_a_seated_passenger_than_over_one_in_the_queue()
    {
        using var q = new QueueRun((0, 0)).Settle();
        var waiting = q.queue[1];
        var seated = q.queue[0];
        var bus = q.Park(0, 1);
        bus.renderer!.FillHuman(seated);
        q.queue.RemoveAt(0);

        Assert.Equal(0.3f, PopBubble(q, waiting).transform.localScale.X, eps);
        Assert.Equal(0.25f, PopBubble(q, seated).transform.localScale.X, eps);
        Assert.Equal(Human.emojiSeated, seated.posEmoji!.localPosition);
    }

    /// <summary>Rolls the passenger's emoji dice until a bubble comes up.</summary>
    static VFX PopBubble(QueueRun q, Human h)
    {
        foreach (var e in q.pool.vfxEmojis) e.Die();
        for (int roll = 0; roll < 500; roll++)
        {
            h.Emoji();
            var shown = q.pool.vfxEmojis.FirstOrDefault(e => e.gameObject.activeSelf);
            if (shown != null)
            {
                Assert.Equal(h.posEmoji!.position, shown.transform.position);
                return shown;
            }
        }
        throw new Xunit.Sdk.XunitException("no bubble in 500 rolls of a one-in-ten chance");
    }
}
