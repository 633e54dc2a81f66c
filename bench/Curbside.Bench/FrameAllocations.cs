using System.Diagnostics.Tracing;
using Curbside.App;
using Curbside.App.Autoplay;
using Curbside.Engine;

namespace Curbside.Bench;

/// <summary>
/// Bytes allocated per frame while the bot plays a level headless. Each frame's share is the change of
/// <see cref="GC.GetAllocatedBytesForCurrentThread"/> across it, read by a frame-start and a frame-end hook that
/// themselves allocate nothing; what the bot allocates between frames (looking at the board) is counted apart.
/// Play frames are those from the bot's first look (1 game second in) up to, but not including, the
/// frame that opens the level's end screen; the set-up before and the end screen are reported apart.
/// </summary>
public static class FrameAllocations
{
    const int maxFrames = 1 << 17;
    const float playStartsAt = 1f;

    public static int Run(string[] args)
    {
        var levels = new List<int>();
        int plays = 5;
        bool types = false;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--levels": levels.AddRange(args[++i].Split(',').Select(int.Parse)); break;
                case "--plays": plays = int.Parse(args[++i]); break;
                case "--types": types = true; break;
                case "--mark": FrameMarks.on = true; break;
                default:
                    Console.Error.WriteLine($"unknown argument {args[i]}; use --levels 6,11,75 --plays 5 [--types] [--mark]");
                    return 2;
            }
        }
        if (levels.Count == 0) levels.AddRange([6, 11, 75]);
        Log.consoleEnabled = false;

        using var sampler = types ? new AllocationSampler() : null;
        Console.WriteLine("Bytes allocated per frame while the bot plays (seed 1, level 75 seed 3; median of the plays after one warm-up play)");
        Console.WriteLine($"{"level",5} {"outcome",-7} {"play frames",11} {"B/frame",9} {"mean of plays",13} {"frames that allocate",20} {"worst frame B",13} {"set-up B",10} {"end frame B",11} {"bot B/frame",11}");
        foreach (int level in levels)
        {
            Measure(level); // warm-up: the first play of a level also pays for the JIT
            var runs = new List<Result>();
            for (int p = 0; p < plays; p++) runs.Add(Measure(level));
            var mid = runs.OrderBy(r => r.bytesPerFrame).ElementAt(runs.Count / 2);
            double mean = runs.Average(r => r.bytesPerFrame);
            long worst = runs.Max(r => r.worstFrame);
            Console.WriteLine($"{level,5} {mid.outcome,-7} {mid.playFrames,11} {mid.bytesPerFrame,9:0.0} {mean,13:0.0} {mid.allocatingFrames,20} {worst,13} {mid.setupBytes,10} {mid.endBytes,11} {mid.botBytesPerFrame,11:0.0}");
        }
        sampler?.Print();
        return 0;
    }

    sealed record Result(string outcome, int playFrames, double bytesPerFrame, int allocatingFrames, long worstFrame, long setupBytes, long endBytes, double botBytesPerFrame);

    static readonly long[] frameBytes = new long[maxFrames];
    static readonly long[] botBytes = new long[maxFrames];
    static readonly float[] frameTime = new float[maxFrames];
    static int frames;
    static long last, started;

    static void OnFrameStart()
    {
        if (FrameMarks.on) FrameMarks.log.FrameStart();
        started = GC.GetAllocatedBytesForCurrentThread();
        // What was allocated since the last frame ended is the bot's (or the host's), before this frame.
        if (frames < maxFrames) botBytes[frames] = started - last;
        started = GC.GetAllocatedBytesForCurrentThread();
    }

    static void OnFrameEnd()
    {
        long now = GC.GetAllocatedBytesForCurrentThread();
        if (frames < maxFrames)
        {
            frameBytes[frames] = now - started;
            frameTime[frames] = Time.time;
            frames++;
        }
        if (FrameMarks.on) FrameMarks.log.FrameEnd(Time.time >= playStartsAt ? 1 : 0);
        last = GC.GetAllocatedBytesForCurrentThread();
    }

    static readonly Action onFrameEnd = OnFrameEnd, onFrameStart = OnFrameStart;

    // A play the bot wins runs every departure up to the end screen; on level 75 seed 1 it loses early now.
    static int SeedFor(int level) => level == 75 ? 3 : AutoplayBench.seed;

    static Result Measure(int level)
    {
        frames = 0;
        var bot = new Autoplayer(world =>
        {
            var cleanup = GameRunner.RegisterForBot(world);
            world.AddFrameStartHook(onFrameStart);
            world.AddFrameEndHook(onFrameEnd);
            last = GC.GetAllocatedBytesForCurrentThread();
            return cleanup;
        });
        var r = bot.Play(level, SeedFor(level));
        long setup = 0, play = 0, worst = 0, between = 0;
        int playFrames = 0, allocating = 0;
        int end = frames - 1; // the frame that showed the end screen
        for (int i = 0; i < end; i++)
        {
            if (frameTime[i] < playStartsAt) { setup += frameBytes[i]; continue; }
            playFrames++;
            play += frameBytes[i];
            between += botBytes[i];
            if (frameBytes[i] > 0) allocating++;
            worst = Math.Max(worst, frameBytes[i]);
        }
        return new Result(r.outcome, playFrames, playFrames > 0 ? play / (double)playFrames : 0, allocating, worst, setup,
            end >= 0 ? frameBytes[end] : 0, playFrames > 0 ? between / (double)playFrames : 0);
    }

    /// <summary>
    /// The runtime's allocation samples (one about every 100 KB), counted by type: a rough map of where the
    /// bytes come from. It covers the whole run, set-up and end screens included.
    /// </summary>
    sealed class AllocationSampler : EventListener
    {
        readonly Dictionary<string, long> bytesByType = new();
        readonly Lock gate = new();

        protected override void OnEventSourceCreated(EventSource source)
        {
            if (source.Name == "Microsoft-Windows-DotNETRuntime")
                EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1); // GC
        }

        protected override void OnEventWritten(EventWrittenEventArgs e)
        {
            if (e.EventName is not { } name || !name.StartsWith("GCAllocationTick", StringComparison.Ordinal) || e.Payload == null) return;
            int ti = e.PayloadNames!.IndexOf("TypeName");
            int ai = e.PayloadNames.IndexOf("AllocationAmount64");
            if (ti < 0) return;
            string type = e.Payload[ti] as string ?? "?";
            long amount = ai >= 0 ? Convert.ToInt64(e.Payload[ai]) : 100_000;
            lock (gate) bytesByType[type] = bytesByType.GetValueOrDefault(type) + amount;
        }

        public void Print()
        {
            lock (gate)
            {
                Console.WriteLine();
                Console.WriteLine("Sampled allocations by type (whole run):");
                foreach (var (type, bytes) in bytesByType.OrderByDescending(kv => kv.Value).Take(40))
                    Console.WriteLine($"{bytes / 1024.0,10:0} KB  {type}");
            }
        }
    }
}

/// <summary>
/// Marks every frame's end in an event trace (`--mark`), so a trace of the runtime's allocation events taken
/// alongside (dotnet-trace) can be cut into frames and the play frames' allocations read with their stacks.
/// </summary>
[EventSource(Name = "Curbside-Frames")]
sealed class FrameMarks : EventSource
{
    public static bool on;
    public static readonly FrameMarks log = new();
    [Event(1)] public void FrameEnd(int play) => WriteEvent(1, play);
    [Event(2)] public void FrameStart() => WriteEvent(2);
}

public static class PoolProbe
{
    public static int Run()
    {
        Log.consoleEnabled = false;
        foreach (int level in Enumerable.Range(1, 85))
        {
            int atStart = -1, vStart = -1;
            var bot = new Autoplayer(world =>
            {
                var c = GameRunner.RegisterForBot(world);
                world.AddFrameEndHook(() => { if (atStart < 0 && Time.time >= 1f && Curbside.Game.Mng.ins != null) { atStart = Curbside.Game.Mng.ins.pool.humans.Count; vStart = Curbside.Game.Mng.ins.pool.buss.Count; } });
                return c;
            });
            var r = bot.Play(level, 1);
            var p = Curbside.Game.Mng.ins!.pool;
            var l = Curbside.Game.Mng.ins.logic;
            Console.WriteLine($"{level} humans {atStart}->{p.humans.Count} buses {vStart}->{p.buss.Count} bodies {p.busRenderers.Count} slots {l.slots.Count} clicks {p.vfxClicks.Count} hits {p.vfxCarHits.Count} runs {p.vfxCarRuns.Count} fulls {p.vfxCarFulls.Count} emojis {p.vfxEmojis.Count} garas {p.garas.Count}");
        }
        return 0;
    }
}
