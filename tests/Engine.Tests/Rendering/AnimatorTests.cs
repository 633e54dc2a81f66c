/*
 * Exercises the Animator's state machine: triggers, timed transitions, clocks and the pose
 * callback. Make builds the same three states for each test, with Run looping, Wave playing once
 * and Idle as the place to return to. Tests switch states with Play or SetTrigger and move time on
 * with World.Step, so the results follow from the step lengths and the animator's speed.
 */
using Curbside.Engine.Rendering;

namespace Curbside.Engine.Tests.Rendering;

public class AnimatorTests
{
    /// <summary>
    /// Expects the World to exist already, as the object made here joins it without being handed
    /// it. A transition with a null trigger is taken when its state has played out, so Wave returns
    /// to Idle by itself after 0.4 s.
    /// </summary>
    static Animator Make(World w)
    {
        var anim = new GameObject("human").AddComponent<Animator>();
        anim.AddState("Idle");
        anim.AddState("Run", 0.5f);
        anim.AddState("Wave", 0.4f, loop: false);
        anim.AddTransition("Run", "idle", "Idle");
        anim.AddTransition(Animator.AnyState, "wave", "Wave");
        anim.AddTransition("Wave", null, "Idle");
        anim.Play("Idle");
        w.Step(0.016f);
        return anim;
    }

    [Theory]
    [InlineData("Run", "idle", "Idle")]
    [InlineData("Idle", "idle", "Idle")]  // no way out of Idle on "idle": nothing happens
    [InlineData("Run", "wave", "Wave")]   // from any state
    [InlineData("Run", "jump", "Run")]    // unknown trigger
    public void A_trigger_follows_the_transition_out_of_the_current_state(string from, string trigger, string expected)
    {
        using var w = new World();
        var anim = Make(w);
        anim.Play(from);
        anim.SetTrigger(trigger);
        Assert.Equal(expected, anim.GetCurrentStateName(0));
        Assert.True(anim.IsInState(expected));
    }

    [Fact]
    public void An_unused_trigger_is_not_kept_for_a_later_state()
    {
        using var w = new World();
        var anim = Make(w);
        anim.SetTrigger("idle");     // in Idle already
        // A trigger that had been kept would fire here, as Run does have a way out on "idle".
        anim.Play("Run");
        w.Step(0.016f);
        Assert.Equal("Run", anim.GetCurrentStateName(0));
    }

    [Fact]
    public void State_time_runs_at_the_speed_a_finished_one_shot_moves_on_and_the_pose_sees_it()
    {
        using var w = new World();
        var anim = Make(w);
        float posed = -1f;
        anim.pose = (a, t) => posed = t;
        anim.speed = 2f;
        anim.Play("Run");
        for (int i = 0; i < 5; i++) w.Step(0.05f);
        // 0.25 s at double speed is 0.5 s of a 0.5 s loop: one full play.
        Assert.Equal(1f, anim.normalizedTime, 3);
        Assert.Equal(0.5f, posed, 3);

        anim.SetTrigger("wave");
        // Three steps at double speed make 0.36 s, still within the 0.4 s wave; the fourth reaches
        // 0.48 s and ends it.
        for (int i = 0; i < 3; i++) w.Step(0.06f);
        Assert.Equal("Wave", anim.GetCurrentStateName(0));
        w.Step(0.06f);
        Assert.Equal("Idle", anim.GetCurrentStateName(0));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_world_nobody_draws_keeps_the_clocks_and_states_but_poses_nothing_and_runs_no_particles(bool drawn)
    {
        using var w = new World();
        w.rendering.drawn = drawn;
        var anim = Make(w);
        int poses = 0;
        anim.pose = (_, _) => poses++;
        // At 20 a second for 0.5 s about ten particles appear, and their 1 s lifetime keeps them
        // alive until the count is read.
        var fx = new GameObject("fx").AddComponent<ParticleSystem>(p => { p.startLifetime = 1f; p.emissionRate = 20f; });
        anim.Play("Run");
        anim.SetTrigger("wave");
        for (int i = 0; i < 10; i++) w.Step(0.05f);

        // The one-shot wave (0.4 s) has played out either way: states and clocks are the game's to read.
        Assert.Equal("Idle", anim.GetCurrentStateName(0));
        // Ten steps make 0.5 s: 0.4 s of waving and 0.1 s in Idle.
        Assert.Equal(0.1f, anim.stateSeconds, 3);
        // One pose per step. The step inside Make ran before the callback was set, so it is not
        // counted.
        Assert.Equal(drawn ? 10 : 0, poses);
        Assert.Equal(drawn, fx.particleCount > 0);
    }
}
