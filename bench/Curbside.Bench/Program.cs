using BenchmarkDotNet.Running;

namespace Curbside.Bench;

public static class Program
{
    public static int Main(string[] args)
    {
        // Own modes: `alloc` (bytes per frame while the bot plays), `alloc-ads` (the ads' bytes per frame), `speed` (the bot's warm speed), `pools`
        // (pool sizes at the start and end of each level's play), `limit-levels` (boards as full as the level check allows); everything else goes to BenchmarkDotNet.
        if (args.Length > 0 && args[0] == "alloc") return FrameAllocations.Run(args[1..]);
        if (args.Length > 0 && args[0] == "alloc-ads") return AdsAllocations.Run(args[1..]);
        if (args.Length > 0 && args[0] == "speed") return BotSpeed.Run(args[1..]);
        if (args.Length > 0 && args[0] == "pools") return PoolProbe.Run();
        if (args.Length > 0 && args[0] == "limit-levels") return LimitLevels.Run(args[1..]);
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
