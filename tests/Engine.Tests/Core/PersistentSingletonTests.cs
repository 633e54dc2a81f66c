/*
 * Checks that a WorldSlot keeps its first manager across scene loads. Each load of the scene
 * builds a Manager, whose Awake claims the slot and whose OnDestroy releases it. The test steps
 * the host after each load, then reads who holds the slot.
 */
using Curbside.Engine;
using Curbside.Engine.Hosting;

namespace Curbside.Engine.Tests.Core;

public class PersistentSingletonTests
{
    sealed class Manager : Behaviour
    {
        public static readonly WorldSlot<Manager> slot = new();
        public bool kept;
        protected override void Awake() => kept = slot.Claim(this);
        protected override void OnDestroy() => slot.Release(this);
    }

    [Fact]
    public void The_first_manager_outlives_scene_loads_and_a_later_copy_removes_itself()
    {
        using var world = new World();
        var host = new HeadlessHost(world, 0.05f);
        SceneManager.Register("Menu", () => new GameObject("manager").AddComponent<Manager>());
        SceneManager.LoadScene("Menu");
        host.Step();
        var first = Manager.slot.value;
        Assert.NotNull(first);
        Assert.True(first.kept);

        // Loading the scene again builds a second copy: it loses the claim, goes, and leaves the slot to the first.
        SceneManager.LoadScene("Menu");
        host.Step();
        host.Step();
        Assert.Same(first, Manager.slot.value);
        Assert.Single(world.RootObjects, g => g.name == "manager");

        // DestroyNow runs OnDestroy before it returns, so the slot is empty with no further step.
        world.DestroyNow(first.gameObject);
        Assert.Null(Manager.slot.value);
    }
}
