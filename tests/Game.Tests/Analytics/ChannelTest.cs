using Curbside.Engine;
using Curbside.Engine.Hosting;

namespace Curbside.Game.Tests.Analytics;

/// <summary>A test world of its own (starting empty), with its scratch data folder and its log kept, for each event-channel test.</summary>
public abstract class ChannelTest : IDisposable
{
    protected readonly TestWorld game = new();
    protected World world => game.world;
    protected string dataDir => game.dataDir;
    protected MemoryLogSink log => game.log;

    protected static T Add<T>(string name, Action<T>? init = null) where T : Component, new() =>
        init == null ? new GameObject(name).AddComponent<T>() : new GameObject(name).AddComponent(init);

    /// <summary>Steps game frames of exactly 1/16 s and notes the game time of every frame on which <paramref name="count"/> grew.</summary>
    protected List<double> SendTimes(Func<int> count, double seconds)
    {
        var times = new List<double>();
        for (int i = 0; i < count(); i++) times.Add(Time.time);
        int seen = count();
        while (Time.time < seconds)
        {
            world.Step(1f / 16f);
            for (int c = count(); seen < c; seen++) times.Add(Time.time);
        }
        return times;
    }

    /// <summary>Steps frames with short real sleeps until the condition holds or a generous real time-out passes.</summary>
    protected bool StepUntil(Func<bool> condition, double timeoutSeconds = 15)
    {
        var until = DateTime.UtcNow.AddSeconds(timeoutSeconds);
        while (DateTime.UtcNow < until)
        {
            world.Step(1f / 60f);
            if (condition()) return true;
            Thread.Sleep(5);
        }
        return false;
    }

    public void Dispose()
    {
        game.Dispose();
        GC.SuppressFinalize(this);
    }
}
