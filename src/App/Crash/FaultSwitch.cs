using Curbside.Engine;

namespace Curbside.App.Crash;

/// <summary>
/// Development: makes a play throw on its N-th press (<c>--fault-on-tap N</c>), to try the crash report end to
/// end. The switch is kept in the play's recording, so the replay of the report throws on the same press; the
/// frame it throws in then says whether the replay followed the play.
/// </summary>
public static class FaultSwitch
{
    public static void Install(World world, int onPress)
    {
        int presses = 0;
        world.AddFrameEndHook(() =>
        {
            if (!world.inputState.Down || ++presses < onPress) return;
            throw new InvalidOperationException($"Fault injected on press {onPress} (--fault-on-tap), at game time {Time.time:0.000} s.");
        });
        Log.Info($"Development: the play throws on press {onPress}.");
    }
}
