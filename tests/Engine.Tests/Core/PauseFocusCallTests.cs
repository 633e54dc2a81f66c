using Curbside.Engine;
using Curbside.Engine.Hosting;

namespace Curbside.Engine.Tests.Core;

/// <summary>
/// Every full-screen ad pauses and focuses the app twice: the calls reach each active behaviour, a call made from
/// inside one of them still reaches all, and none of them makes garbage, not even the first after a scene of any
/// size was built.
/// </summary>
[Collection(MeasuredAllocations.Name)]
public class PauseFocusCallTests
{
    sealed class Listener : Behaviour
    {
        public int pauses, focuses;
        public bool nest;
        protected internal override void OnApplicationPause(bool paused)
        {
            pauses++;
            if (nest) World.Current!.SetFocused(!paused);
        }
        protected internal override void OnApplicationFocus(bool focused) => focuses++;
    }

    [Theory]
    [InlineData(3)]
    [InlineData(300)]  // past the lists' first size
    [InlineData(1100)] // grown twice more while built
    public void The_first_calls_after_a_scene_is_built_reach_every_behaviour_and_make_nothing(int count)
    {
        var host = new HeadlessHost(new World(), 0.05f);
        var listeners = new List<Listener>();
        for (int i = 0; i < count; i++) listeners.Add(new GameObject("l" + i).AddComponent<Listener>());
        var off = new GameObject("off").AddComponent<Listener>();
        off.gameObject.SetActive(false);
        host.Step(2);

        long before = GC.GetAllocatedBytesForCurrentThread();
        host.world.SetPaused(true);
        host.world.SetFocused(false);
        host.world.SetFocused(true);
        host.world.SetPaused(false);
        long made = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, made);
        Assert.All(listeners, l => Assert.Equal((2, 2), (l.pauses, l.focuses)));
        Assert.Equal((0, 0), (off.pauses, off.focuses));

        // A focus call from inside a pause call goes to everyone, and the outer call still finishes its round.
        listeners[count / 2].nest = true;
        host.world.SetPaused(true);
        Assert.All(listeners, l => Assert.Equal((3, 3), (l.pauses, l.focuses)));
        host.world.Dispose();
    }
}
