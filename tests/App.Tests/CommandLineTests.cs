/*
 * Runs the program as a child process and judges it by exit code, standard error and what is left
 * on disk. Each row is one whole command line. The first test swaps placeholder file names for
 * paths in a temporary directory, runs, then works out from the row itself which option the
 * message must name. The second hands over arguments that begin with an at sign and asks for a
 * plain refusal within the time limit.
 */
namespace Curbside.App.Tests;

/// <summary>Arguments the program cannot honour are refused at once with a message naming them, never run or ignored.</summary>
public class CommandLineTests
{
    [Theory]
    [InlineData("--frames", "-5")]
    [InlineData("--frames", "0")]
    [InlineData("--fault-on-tap", "0")]
    [InlineData("--after", "-1")]
    [InlineData("--after", "NaN")]
    [InlineData("--after", "Infinity")]
    [InlineData("--headless", "--level", "0")]
    [InlineData("--headless", "--level", "2000000000")]
    [InlineData("--headless", "--shot", "frame.png")]
    [InlineData("autoplay", "--levels", "2147483647")]
    [InlineData("autoplay", "--levels", "1-2000000000")]
    [InlineData("autoplay", "--levels", "0")]
    [InlineData("autoplay", "--seeds", "0")]
    [InlineData("autoplay", "--seeds", "100000000")]
    [InlineData("autoplay", "--first-seed", "2147483647", "--seeds", "2")]
    [InlineData("levels", "generate", "--from", "0", "--dir", "unused")]
    [InlineData("levels", "generate", "--to", "1000", "--dir", "unused")]
    [InlineData("soak", "--levels", "1", "--seeds", "1", "--max-memory-mb", "-1")]
    [InlineData("soak", "--levels", "1", "--seeds", "1", "--max-memory-mb", "0")]
    [InlineData("soak", "--levels", "1", "--seeds", "2", "--first-seed", "2147483647")]
    [InlineData("ads", "simulate", "--request", "interstitial@Infinity")]
    [InlineData("ads", "simulate", "--request", "interstitial@1", "--after", "NaN")]
    [InlineData("editor", "--after", "-1")]
    [InlineData("editor", "--frames", "0")]
    [InlineData("services-server", "--port", "0", "--slow", "1e7")]
    [InlineData("services-server", "--port", "0", "--slow", "NaN")]
    [InlineData("services-server", "--port", "0", "--throttle", "-5")]
    [InlineData("services-server", "--listen", "0.0.0.0:0")]
    [InlineData("services-server", "--listen", "not-an-address")]
    public void Out_of_range_or_conflicting_arguments_are_refused_with_a_message(params string[] args)
    {
        var data = AppProcess.TempDir();
        // The two placeholder names become paths under the temporary directory, so the checks at
        // the end look exactly where the program would have written.
        var full = args.Select(a => a is "frame.png" or "unused" ? Path.Combine(data, a) : a).ToList();
        if (args[0] is not ("autoplay" or "levels" or "services-server" or "soak" or "ads")) full.AddRange(["--data-dir", data]);

        var r = AppProcess.Run(full, timeoutSeconds: 30);

        Assert.True(r.exitCode != 0, $"exit 0 for {string.Join(' ', args)}:\n{r.stdout}{r.stderr}");
        // The option at fault is taken to be the last one other than --dir: levels generate --from
        // 0 --dir unused gives --from. Values such as -5 have a single dash and are not picked up.
        string option = args.Last(a => a.StartsWith("--", StringComparison.Ordinal) && a != "--dir");
        if (args.Contains("--shot")) option = "--shot";
        // Seed 2147483647 and one more run past the largest int. In the autoplay row --seeds comes
        // last, yet the message has to name --first-seed.
        if (args.Contains("--first-seed")) option = "--first-seed";
        if (args.Contains("--request") && args.Last().StartsWith("interstitial@", StringComparison.Ordinal)) option = "--request";
        Assert.Contains(option, r.stderr);
        Assert.False(File.Exists(Path.Combine(data, "frame.png")));
        Assert.False(Directory.Exists(Path.Combine(data, "unused")));
    }

    // "@path" once read the file as more arguments: a pipe there hung the parser, /dev/zero ran it out of memory.
    [Theory]
    [InlineData("levels", "check", "@FIFO")]
    [InlineData("@/dev/zero")]
    public void An_at_sign_argument_is_no_response_file(params string[] args)
    {
        var data = AppProcess.TempDir();
        string fifo = Path.Combine(data, "args");
        // The test writes nothing to this pipe, so a program that opened it to read would block
        // until the time limit.
        using (var p = System.Diagnostics.Process.Start("mkfifo", [fifo])) p.WaitForExit();
        var r = AppProcess.Run(args.Select(a => a.Replace("FIFO", fifo, StringComparison.Ordinal)), timeoutSeconds: 30);
        Assert.True(r.exitCode != 0, r.stdout + r.stderr);
        Assert.Contains("@", r.stderr);
        Assert.DoesNotContain("Exception", r.stdout + r.stderr);
    }
}
