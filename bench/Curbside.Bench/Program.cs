using BenchmarkDotNet.Running;

namespace Curbside.Bench;

public static class Program
{
    public static int Main(string[] args)
    {
        // `alloc`: bytes per frame while the bot plays; everything else goes to BenchmarkDotNet.
        if (args.Length > 0 && args[0] == "alloc") return FrameAllocations.Run(args[1..]);
        if (args.Length > 0 && args[0] == "speed") return BotSpeed.Run(args[1..]);
        if (args.Length > 0 && args[0] == "pools") return PoolProbe.Run();
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
