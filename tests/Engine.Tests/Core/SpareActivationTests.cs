using Curbside.Engine.Hosting;
using Curbside.Engine.Rendering;

namespace Curbside.Engine.Tests.Core;

/// <summary>
/// A pool's spares are made switched off while a scene is built and first switched on mid-play: the world keeps
/// their room in its lists (behaviours, per-frame callers, renderers, particle systems) from when they were made,
/// so a first activation joins them without growing one.
/// </summary>
[Collection(MeasuredAllocations.Name)]
public class SpareActivationTests
{
    sealed class Ticker : Behaviour
    {
        public int ticks;
        protected override void Update() => ticks++;
        protected override void LateUpdate() { }
    }

    [Theory]
    [InlineData(40)]
    [InlineData(700)] // past several doublings of every list
    public void Spares_switched_on_one_by_one_join_every_list_without_growing_it(int count)
    {
        // What the process makes once, whichever world runs first (two particle systems stepping together), is
        // not a spare's: a small board of its own goes first.
        Run(20, out _, out _);
        Run(count, out long made, out var where);
        Assert.True(made == 0, $"{made} B, at spares {string.Join(", ", where)}");
    }

    static void Run(int count, out long made, out List<int> where)
    {
        var host = new HeadlessHost(new World(), 1f / 60f);
        // A board already there, and the spares beside it, made switched off.
        for (int i = 0; i < 100; i++) new GameObject("board" + i).AddComponent<Ticker>().gameObject.AddComponent<SpriteRenderer>();
        var spares = new List<Ticker>();
        for (int i = 0; i < count; i++)
        {
            var go = new GameObject("spare" + i);
            go.SetActive(false);
            spares.Add(go.AddComponent<Ticker>());
            go.AddComponent<SpriteRenderer>();
            if (i % 10 == 0) go.AddComponent<ParticleSystem>();
        }
        // As a level's set-up readies the pooled state of switching objects on.
        host.world.Reserve(tweenCount: 0, delayedCallCount: 0);
        host.Step(2);

        made = 0;
        where = new List<int>(count);
        for (int i = 0; i < spares.Count; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            spares[i].gameObject.SetActive(true);
            host.Step();
            long b = GC.GetAllocatedBytesForCurrentThread() - before;
            if (b > 0) where.Add(i);
            made += b;
        }
        Assert.All(spares, t => Assert.True(t.ticks > 0));
        Assert.Equal(100 + count, host.world.rendering.Renderers.Count(r => r is SpriteRenderer));
        Assert.Equal((count + 9) / 10, host.world.rendering.ParticleSystems.Count);
    }
}
