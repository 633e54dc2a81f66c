/*
 * Checks how ParticleSystem emits, ages, places and clears its particles inside a live World. Make
 * builds a system with random variation off and known rates, Run steps the world in fixed slices,
 * and the tests compare particleCount and the state flags with numbers worked out from rate and
 * time. Make takes no world, so a test creates its World first.
 */
using System.Numerics;
using Curbside.Engine.Rendering;

namespace Curbside.Engine.Tests.Rendering;

[Collection(MeasuredAllocations.Name)]
public class ParticleSystemTests
{
    /// <summary>
    /// The settings go in through the AddComponent callback, with init last so that it can override
    /// the defaults. They must be in place by then: a burst at time 0 has already emitted when Make
    /// returns.
    /// </summary>
    static ParticleSystem Make(Action<ParticleSystem> init)
    {
        var go = new GameObject("fx");
        return go.AddComponent<ParticleSystem>(p =>
        {
            p.randomness = 0f;
            p.startLifetime = 1f;
            p.emissionRate = 10f;
            init(p);
        });
    }

    static void Run(World w, float seconds, float dt = 0.05f)
    {
        // Repeated adding of dt drifts a little, and the small margin stops a sum just below the
        // target from causing one step too many: 3 s at 0.05 gives 60 steps.
        for (float t = 0; t < seconds - 1e-4f; t += dt) w.Step(dt);
    }

    [Fact]
    public void Count_follows_the_rate_and_the_lifetime_and_dies_out_after_a_stop()
    {
        using var w = new World();
        var ps = Make(_ => { });
        Run(w, 3f);
        // 10 per second living 1 s: about ten alive at any time once settled.
        Assert.InRange(ps.particleCount, 9, 11);
        Assert.True(ps.isPlaying);

        ps.Stop();
        Run(w, 0.5f);
        // Half a second after the stop only particles born in the last half second before it are
        // left, about 5 of 10. The next run passes the full 1 s lifetime.
        Assert.InRange(ps.particleCount, 4, 6);
        Run(w, 0.6f);
        Assert.Equal(0, ps.particleCount);
        Assert.False(ps.isAlive);
    }

    [Fact]
    public void A_single_cycle_emits_its_duration_worth_plus_bursts_then_stops()
    {
        using var w = new World();
        // A 5 s lifetime outlasts the 2 s run, so nothing dies and the count is a total: 20 per
        // second for 0.5 s gives 10, plus bursts of 7 and 3.
        var ps = Make(p => { p.loop = false; p.duration = 0.5f; p.emissionRate = 20f; p.startLifetime = 5f; p.bursts.Add(new(0f, 7)); p.bursts.Add(new(0.25f, 3)); });
        Assert.Equal(7, ps.particleCount);
        Run(w, 2f);
        Assert.False(ps.isPlaying);
        Assert.Equal(7 + 3 + 10, ps.particleCount);

        // Emit still works after the cycle has ended, and maxParticles cuts it short: of the last
        // ten only one fits under 25.
        ps.Emit(4);
        Assert.Equal(24, ps.particleCount);
        ps.maxParticles = 25;
        ps.Emit(10);
        Assert.Equal(25, ps.particleCount);
    }

    [Fact]
    public void World_space_particles_stay_behind_a_moving_emitter_and_local_ones_ride_with_it()
    {
        using var w = new World();
        // With no rate, speed or radius, the one particle starts at the emitter's origin and has
        // no motion of its own, so its position shows only the effect of the space.
        var world = Make(p => { p.simulationSpace = ParticleSystemSimulationSpace.World; p.emissionRate = 0; p.startSpeed = 0; p.shapeRadius = 0; });
        var local = Make(p => { p.simulationSpace = ParticleSystemSimulationSpace.Local; p.emissionRate = 0; p.startSpeed = 0; p.shapeRadius = 0; });
        world.Emit(1); local.Emit(1);
        world.transform.position = new Vector3(5, 0, 0);
        local.transform.position = new Vector3(5, 0, 0);
        w.Step(0.1f);
        Assert.Equal(Vector3.Zero, world.WorldPosition(world.particles[0]));
        Assert.Equal(new Vector3(5, 0, 0), local.WorldPosition(local.particles[0]));
    }

    [Fact]
    public void A_pooled_effect_switched_back_on_starts_again_and_a_warm_step_makes_no_garbage()
    {
        using var w = new World();
        var ps = Make(p => { p.emissionRate = 50f; p.gravityModifier = 1f; p.endAlphaScale = 0f; });
        Run(w, 1f);
        ps.gameObject.SetActive(false);
        Assert.Equal(0, ps.particleCount);
        Assert.False(ps.isPlaying);
        ps.gameObject.SetActive(true);
        Assert.True(ps.isPlaying);
        Run(w, 1f);
        // About 50 particles are due after 1 s at 50 per second, so the effect is truly emitting
        // again before allocations are counted.
        Assert.True(ps.particleCount > 40);

        long before = GC.GetAllocatedBytesForCurrentThread();
        // Only the rendering step is measured, not the whole world. The 200 steps cover 3.2 s,
        // over three lifetimes, so births and deaths both occur within the count.
        for (int i = 0; i < 200; i++) w.rendering.Step(0.016f, 0.016f);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
