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

    /// <summary>The setting that makes a worker thread throw after that many frames (development).</summary>
    public const string WorkerSetting = "Development:WorkerFaultAfterFrames";

    /// <summary>
    /// Development: with <see cref="WorkerSetting"/> set, a worker thread throws once that many frames have run,
    /// to try the report of a failure off the game's thread (which no replay reproduces: workers keep no time).
    /// </summary>
    public static void InstallOnWorker(World world, Microsoft.Extensions.Configuration.IConfiguration settings)
    {
        if (settings[WorkerSetting] is not { Length: > 0 } text) return;
        int after = (int)Engine.Config.SettingNumber.Read(text, WorkerSetting, 1, 1_000_000, 0);
        if (after < 1) return;
        int frames = 0;
        world.AddFrameEndHook(() =>
        {
            if (++frames != after) return;
            new Thread(() => throw new InvalidOperationException($"Fault injected on a worker thread after {after} frames ({WorkerSetting})."))
            { IsBackground = true, Name = "fault" }.Start();
        });
        Log.Info($"Development: a worker thread throws after {after} frames.");
    }
}
