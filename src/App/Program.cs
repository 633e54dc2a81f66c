using System.CommandLine;
using System.Runtime.CompilerServices;
using Curbside.App.Verbs;

namespace Curbside.App;

public static class Program
{
    /// <summary>
    /// Parse and check command lines, run nothing: a verb whose line is taken returns 0 where it would start its work
    /// (the fuzz harness feeds every verb's command lines this way, many in one process).
    /// </summary>
    public static bool checkOnly { get; set; }

    public static int Main(string[] args) => Dispatch(args, Parse);

    /// <summary>Plain lines to their own readers, anything else to <paramref name="parse"/> (the full parser).</summary>
    public static int Dispatch(string[] args, Func<string[], int> parse)
    {
        if (args is ["--version"])
        {
            // The release and the build a recording (a crash report's among them) names.
            Console.WriteLine($"Curbside {Recording.PlayRecording.ReleaseVersion} (build {Recording.PlayRecording.BuildVersion})");
            return 0;
        }
        // The bot's runs (the editor's verdicts, the tools) start often and briefly, and a plain run (the player's
        // start, the benchmarks) is the one that keeps running: their plain command lines skip building the whole
        // command tree.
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
        return parse(args);
    }

    /// <summary>
    /// The full parser's settings. Response files are off: an "@path" argument was read as more arguments, so a pipe
    /// there hung the parser and /dev/zero ran it out of memory, and nothing of ours uses them.
    /// </summary>
    public static ParserConfiguration ParserSettings() => new() { ResponseFileTokenReplacer = null };

    // Apart from Main, so that compiling Main does not load the parser's assembly.
    [MethodImpl(MethodImplOptions.NoInlining)]
    static int Parse(string[] args) => RunOptions.BuildRootCommand().Parse(args, ParserSettings()).Invoke();
}
