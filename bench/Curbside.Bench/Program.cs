using BenchmarkDotNet.Running;

namespace Curbside.Bench;

public static class Program
{
    public static int Main(string[] args)
    {
        // `alloc`: bytes per frame while the bot plays; everything else goes to BenchmarkDotNet.
        if (args.Length > 0 && args[0] == "alloc") return FrameAllocations.Run(args[1..]);
        if (args.Length > 0 && args[0] == "speed") return BotSpeed.Run(args[1..]);
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
