using System.CommandLine;
using Curbside.App.Verbs;

namespace Curbside.App;

public static class Program
{
    public static int Main(string[] args)
    {
        // The bot's runs (and its worker processes) start often and briefly: their plain command lines skip
        // building the whole command tree. Anything else, refusals and help included, goes to the full parser.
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
        var root = RunOptions.BuildRootCommand();
        return root.Parse(args).Invoke();
    }
}
