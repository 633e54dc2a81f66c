using System.Globalization;

namespace Curbside.App;

/// <summary>
/// Reads a plain run's command line (nothing, or "--name value" pairs and bare flags, each at most once) without
/// System.CommandLine: a player's start and the benchmarks' window runs then load neither it nor LINQ, nor compile
/// the command tree (about 1 MiB of code resident for the whole run). Kept apart from <see cref="RunOptions"/>,
/// whose static options would load the parser. Null for anything else (verbs, help, "--name=value", response
/// files, unknown or repeated names, values that do not read), which the full parser then takes with its messages.
/// </summary>
public static class PlainRun
{
    public static RunOptions? Read(IReadOnlyList<string> args)
    {
        var o = new RunOptions();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < args.Count; i++)
        {
            string name = args[i];
            if (!name.StartsWith("--", StringComparison.Ordinal) || !seen.Add(name)) return null;
            switch (name)
            {
                case "--headless": o.headless = true; continue;
                case "--quick-load": o.quickLoad = true; continue;
            }
            if (i + 1 >= args.Count) return null;
            string value = args[++i];
            // A value that could be read as a name, a response file or an empty word is left to the full parser.
            if (value.Length == 0 || value[0] is '-' or '@') return null;
            switch (name)
            {
                case "--data-dir": o.dataDir = value; break;
                case "--shot": o.shotFile = value; break;
                case "--record": o.recordFile = value; break;
                case "--size": o.size = value; break;
                case "--preview": o.preview = value; break;
                case "--frames": if (!Int(value, out int frames)) return null; o.frames = frames; break;
                case "--seed": if (!Int(value, out o.seed)) return null; break;
                case "--level": if (!Int(value, out int level)) return null; o.level = level; break;
                case "--fault-on-tap": if (!Int(value, out int tap)) return null; o.faultOnTap = tap; break;
                case "--after":
                    // Digits with at most one point: the number's names (NaN, Infinity) and exponents go to the full parser.
                    foreach (char c in value)
                        if (!char.IsAsciiDigit(c) && c != '.') return null;
                    if (!float.TryParse(value, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out o.after)) return null;
                    break;
                default: return null;
            }
        }
        return o;
    }

    static bool Int(string text, out int value) => int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out value);

    /// <summary>Runs read options as the full parser's action does: a refused run says why and ends with status 2.</summary>
    public static int Run(RunOptions options)
    {
        if (options.Problem() is { } problem)
        {
            Console.Error.WriteLine(problem);
            return 2;
        }
        if (Program.checkOnly) return 0;
        try { return GameRunner.Run(options); }
        catch (Exception e)
        {
            // As the full parser's own handler does: say what broke and fail.
            Console.Error.WriteLine("Unhandled exception: " + e);
            return 1;
        }
    }
}
