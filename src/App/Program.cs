using System.Runtime.CompilerServices;
using Curbside.App.Verbs;

namespace Curbside.App;

public static class Program
{
    public static int Main(string[] args)
    {
        if (args is ["--version"])
        {
            // The release and the build a recording (a crash report's among them) names.
            Console.WriteLine($"Curbside {Recording.PlayRecording.ReleaseVersion} (build {Recording.PlayRecording.BuildVersion})");
            return 0;
        }
        // The bot's runs (and its worker processes) start often and briefly, and a plain run (the player's start, the
        // benchmarks) is the one that keeps running: their plain command lines skip building the whole command tree.
        // Anything else, refusals and help included, goes to the full parser.
        if (AutoplayVerb.ReadPlain(args) is { } plain)
        {
            try { return AutoplayVerb.Act(plain); }
            catch (Exception e)
            {
                // As the full parser's own handler does: say what broke and fail.
                Console.Error.WriteLine("Unhandled exception: " + e);
                return 1;
            }
        }
        if (PlainRun.Read(args) is { } run) return PlainRun.Run(run);
        return Parse(args);
    }

    // Apart from Main, so that compiling Main does not load the parser's assembly.
    [MethodImpl(MethodImplOptions.NoInlining)]
    static int Parse(string[] args) => RunOptions.BuildRootCommand().Parse(args).Invoke();
}
