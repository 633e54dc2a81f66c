using System.Numerics;
using Curbside.Engine.Collision;

namespace Curbside.Engine.Tests.Collision;

[Collection(MeasuredAllocations.Name)]
public class TriggerContactTests
{
    sealed class Probe : Behaviour
    {
        public readonly List<string> entered = new();
        public Action<Collider>? onEnter;
        protected internal override void OnTriggerEnter(Collider other)
        {
            entered.Add(other.name);
            onEnter?.Invoke(other);
        }
    }

    sealed class Counter : Behaviour
    {
        public int count;
        protected internal override void OnTriggerEnter(Collider other) => count++;
    }

    const float Dt = 1 / 60f;
    static readonly Vector3 Apart = new(10, 0, 0);

    // A trigger box "a" at the origin and a solid sphere "b" parked far off, each with a probe.
    static (World w, BoxCollider a, SphereCollider b, Probe pa, Probe pb) Pair()
    {
        var w = new World();
        var ga = new GameObject("a");
        var a = ga.AddComponent<BoxCollider>(c => c.isTrigger = true);
        var pa = ga.AddComponent<Probe>();
        var gb = new GameObject("b");
        gb.transform.position = Apart;
        var b = gb.AddComponent<SphereCollider>();
        var pb = gb.AddComponent<Probe>();
        w.Step(Dt);
        return (w, a, b, pa, pb);
    }

    [Fact]
    public void A_new_overlap_enters_once_on_both_objects_and_again_only_after_separating()
    {
        var (w, _, b, pa, pb) = Pair();
        var quiet = b.gameObject.AddComponent<Probe>();
        quiet.enabled = false;
        Assert.Empty(pa.entered);

        b.transform.position = new Vector3(0.9f, 0, 0);   // sphere reaches into the box
        w.Step(Dt);
        Assert.Equal(["b"], pa.entered);
        Assert.Equal(["a"], pb.entered);
        Assert.Empty(quiet.entered);

        b.transform.position = new Vector3(0.2f, 0.3f, 0);  // moving about while still overlapping
        w.Step(Dt);
        w.Step(Dt);
        Assert.Single(pa.entered);

        b.transform.position = new Vector3(1.2f, 0, 0);   // just clear
        w.Step(Dt);
        Assert.Single(pa.entered);
        b.transform.position = new Vector3(0.8f, 0, 0);
        w.Step(Dt);
        Assert.Equal(["b", "b"], pa.entered);
        Assert.Equal(["a", "a"], pb.entered);
    }

    // Two boxes that touch and stand still keep touching without a new enter; any change that parts them, to
    // either box (its transform, its own size or centre, the parent it hangs from), ends the contact, so coming
    // back enters again.
    [Theory]
    [InlineData("move")]
    [InlineData("size")]
    [InlineData("center")]
    [InlineData("parent")]
    public void A_resting_contact_ends_when_either_side_changes_and_enters_again_on_return(string change)
    {
        var w = new World();
        var holder = new GameObject("holder");
        var ga = new GameObject("a");
        ga.transform.SetParent(holder.transform, false);
        var a = ga.AddComponent<BoxCollider>(c => c.isTrigger = true);
        var pa = ga.AddComponent<Probe>();
        var gb = new GameObject("b");
        // Resting on top of a, face to face: touching counts. Parting them below keeps their spans along x,
        // the axis the contact pass sweeps, so only the exact test can tell.
        gb.transform.position = new Vector3(0.2f, 1f, 0);
        gb.AddComponent<BoxCollider>(c => c.isTrigger = true);
        for (int i = 0; i < 5; i++) w.Step(Dt);
        Assert.Equal(["b"], pa.entered);

        Action part = change switch
        {
            "move" => () => ga.transform.position = new Vector3(0, -0.5f, 0),
            "size" => () => a.size = new Vector3(1, 0.5f, 1),
            "center" => () => a.center = new Vector3(0, -0.5f, 0),
            _ => () => holder.transform.position = new Vector3(0, -0.5f, 0),
        };
        Action back = change switch
        {
            "move" => () => ga.transform.position = Vector3.Zero,
            "size" => () => a.size = Vector3.One,
            "center" => () => a.center = Vector3.Zero,
            _ => () => holder.transform.position = Vector3.Zero,
        };
        part();
        w.Step(Dt);
        w.Step(Dt);
        back();
        w.Step(Dt);
        w.Step(Dt);
        Assert.Equal(["b", "b"], pa.entered);
    }

    [Fact]
    public void Two_solid_colliders_report_nothing()
    {
        var (w, a, b, pa, pb) = Pair();
        a.isTrigger = false;
        b.transform.position = Vector3.Zero;
        w.Step(Dt);
        Assert.Empty(pa.entered);
        Assert.Empty(pb.entered);
    }

    public static TheoryData<string> Interruptions => new() { "disable", "deactivate", "disable and enable within the frame" };

    [Theory]
    [MemberData(nameof(Interruptions))]
    public void Coming_back_while_overlapping_enters_again(string how)
    {
        var (w, _, b, pa, _) = Pair();
        b.transform.position = Vector3.Zero;
        w.Step(Dt);
        Assert.Single(pa.entered);

        switch (how)
        {
            case "disable": b.enabled = false; w.Step(Dt); b.enabled = true; break;
            case "deactivate": b.gameObject.SetActive(false); w.Step(Dt); b.gameObject.SetActive(true); break;
            default: b.enabled = false; b.enabled = true; break;
        }
        Assert.Single(pa.entered);
        w.Step(Dt);
        Assert.Equal(["b", "b"], pa.entered);
    }

    [Fact]
    public void A_disabled_collider_moved_into_a_trigger_is_ignored()
    {
        var (w, _, b, pa, pb) = Pair();
        b.enabled = false;
        b.transform.position = Vector3.Zero;
        w.Step(Dt);
        w.Step(Dt);
        Assert.Empty(pa.entered);
        Assert.Empty(pb.entered);
    }

    [Fact]
    public void Callbacks_may_destroy_disable_move_and_create_colliders()
    {
        var (w, a, b, pa, _) = Pair();
        // Three more spheres land in the trigger in the same frame. The first contact destroys one of them,
        // disables another and moves the third away, and drops a new sphere into the trigger.
        var c = new GameObject("c").AddComponent<SphereCollider>();
        var d = new GameObject("d").AddComponent<SphereCollider>();
        var e = new GameObject("e").AddComponent<SphereCollider>();
        SphereCollider? late = null;
        pa.onEnter = other =>
        {
            if (other != b) return;
            w.DestroyNow(c.gameObject);
            d.enabled = false;
            e.transform.position = Apart;
            late = new GameObject("late").AddComponent<SphereCollider>();
        };
        b.transform.position = c.transform.position = d.transform.position = e.transform.position = Vector3.Zero;
        w.Step(Dt);
        // b entered first (earliest pair); c and d were gone before their turn; e had already been found overlapping.
        Assert.Equal(["b", "e"], pa.entered);
        Assert.NotNull(late);

        pa.onEnter = null;
        d.enabled = true;
        w.Step(Dt);
        Assert.Equal(["b", "e", "d", "late"], pa.entered);
    }

    [Fact]
    public void Two_colliders_on_one_object_do_not_touch_each_other()
    {
        var (w, a, _, pa, _) = Pair();
        a.gameObject.AddComponent<SphereCollider>();
        w.Step(Dt);
        w.Step(Dt);
        Assert.Empty(pa.entered);
    }

    [Fact]
    public void Contacts_follow_moving_triggers_across_the_sweep()
    {
        // A row of solid boxes and triggers sliding along it: every box a trigger passes over is entered once,
        // which checks that the x-sorted sweep stays right as the order changes.
        var w = new World();
        var boxes = new List<Probe>();
        for (int i = 0; i < 10; i++)
        {
            var go = new GameObject("box" + i);
            go.transform.position = new Vector3(i * 3f, 0, 0);
            go.AddComponent<BoxCollider>();
            boxes.Add(go.AddComponent<Probe>());
        }
        var mover = new GameObject("mover");
        mover.transform.position = new Vector3(-3, 0, 0);
        mover.AddComponent<SphereCollider>(s => { s.isTrigger = true; s.radius = 0.4f; });
        var back = new GameObject("back");
        back.transform.position = new Vector3(30, 0, 0);
        back.AddComponent<CapsuleCollider>(s => { s.isTrigger = true; s.direction = 2; });

        for (int f = 0; f < 200; f++)
        {
            mover.transform.position += new Vector3(0.2f, 0, 0);
            back.transform.position -= new Vector3(0.2f, 0, 0);
            w.Step(Dt);
        }
        foreach (var p in boxes)
        {
            Assert.Equal(1, p.entered.Count(n => n == "mover"));
            Assert.Equal(1, p.entered.Count(n => n == "back"));
        }
    }

    [Fact]
    public void A_warm_contact_step_allocates_nothing()
    {
        var w = new World();
        var movers = new List<Transform>();
        var counters = new List<Counter>();
        for (int i = 0; i < 100; i++)
        {
            var go = new GameObject("c" + i);
            go.transform.position = new Vector3(i % 10 * 2f, 0, i / 10 * 2f);
            counters.Add(go.AddComponent<Counter>());
            if (i % 5 == 0)
            {
                go.AddComponent<SphereCollider>(s => s.isTrigger = true);
                movers.Add(go.transform);
            }
            else if (i % 2 == 0) go.AddComponent<BoxCollider>();
            else go.AddComponent<CapsuleCollider>(c => c.direction = i % 3);
        }

        void Frame(int f)
        {
            // Each trigger runs back and forth over its neighbours, so pairs start and end every few frames.
            float dx = f % 40 < 20 ? 0.25f : -0.25f;
            foreach (var t in movers) t.position += new Vector3(dx, 0, 0);
            w.physics.StepContacts();
        }

        int frame = 0;
        for (; frame < 80; frame++) Frame(frame);
        int enteredWarm = counters.Sum(c => c.count);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (; frame < 160; frame++) Frame(frame);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
        Assert.True(counters.Sum(c => c.count) > enteredWarm, "the measured frames should start new contacts");
    }
}
