using Curbside.App;

namespace Curbside.Bench;

/// <summary>`alloc-ads [--seconds S] [--mark]` (`--mark`: an event where the measured part starts, for a trace taken alongside): the advertising stack's bytes a frame on the game's thread, headless (<see cref="AdsAllocationProbe"/>).</summary>
public static class AdsAllocations
{
    public static int Run(string[] args)
    {
        double seconds = 300;
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--seconds" && i + 1 < args.Length) seconds = double.Parse(args[++i], System.Globalization.CultureInfo.InvariantCulture);
            else if (args[i] == "--mark") FrameMarks.on = true;
            else
            {
                Console.Error.WriteLine($"unknown argument {args[i]}; use --seconds S [--mark]");
                return 2;
            }
        }
        var dir = Path.Combine(Path.GetTempPath(), "curbside-alloc-ads-" + Environment.ProcessId);
        try
        {
            var r = AdsAllocationProbe.Run(dir, 60, seconds, onMeasureStart: FrameMarks.on ? FrameMarks.log.FrameStart : null);
            Console.WriteLine($"ads, headless, {seconds:0} s after a 60 s warm-up: {(double)r.bytes / Math.Max(1, r.frames):0.00} B a frame over {r.frames} frames, "
                + $"{r.allocatingFrames} frames allocate, worst {r.worst} B, {r.bytes} B in all; {r.interstitials} interstitials, {r.loads} loads ({r.bids} bids)");
        }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
        return 0;
    }
}
