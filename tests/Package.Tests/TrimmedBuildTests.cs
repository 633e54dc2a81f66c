using System.Diagnostics;
using System.Text.Json;

namespace Curbside.Package.Tests;

/// <summary>
/// The package's framework is trimmed: whatever the game reaches by name (delayed calls, messages from the ad
/// networks' stand-ins, JSON read by reflection) must still be there. The packaged build is run beside the
/// developer's build of the same sources, and must answer exactly as it does.
/// </summary>
public class TrimmedBuildTests
{
    static readonly Lazy<string> unpacked = new(() =>
    {
        var dir = Dist.TempDir("trim");
        Dist.Tool("tar", "xzf", Dist.File($"curbside-{Dist.Version}-linux-x64.tar.gz"), "-C", dir);
        return Path.Combine(dir, $"curbside-{Dist.Version}-linux-x64", "Curbside");
    });

    static Dist.Result Packaged(params string[] args) => Dist.Run(unpacked.Value, args, Dist.TempDir("trim-home"), display: false, timeoutSeconds: 180);

    static Dist.Result Developers(params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Curbside.dll"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment.Remove("DISPLAY");
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        Assert.True(p.WaitForExit(180_000), "the developer's build did not end");
        return new Dist.Result(p.ExitCode, stdout.Result, stderr.Result, null);
    }

    static void AssertNoLostReceiver(Dist.Result r)
    {
        Assert.DoesNotContain("has no receiver", r.stdout + r.stderr);
        Assert.DoesNotContain("MissingMethodException", r.stdout + r.stderr);
    }

    [Fact]
    public void The_ad_networks_answer_by_name_as_in_the_developers_build()
    {
        // Every network's callbacks reach the game through messages and delayed calls by name.
        string[] args = ["ads", "simulate", "--seed", "7", "--seconds", "90", "--request",
            "open@0.5,banner@1,interstitial@3,rewarded@12,mrec@20,interstitial-uncapped@40,rewarded@60,banner-hide@80",
            "--log", "mintegral,vexa"];
        var packaged = Packaged(args);
        var developers = Developers(args);
        Assert.True(packaged.exitCode == 0, packaged.stdout + packaged.stderr);
        Assert.Equal(0, developers.exitCode);
        Assert.True(developers.stdout.Split('\n').Length > 20, developers.stdout);
        Assert.Equal(developers.stdout, packaged.stdout);
        AssertNoLostReceiver(packaged);
    }

    static IEnumerable<string> Plays(string json) =>
        JsonDocument.Parse(json).RootElement.GetProperty("runs").EnumerateArray().Select(run =>
            $"{run.GetProperty("level")} {run.GetProperty("seed")} {run.GetProperty("outcome")} {run.GetProperty("taps")} {run.GetProperty("gameSeconds")} {run.GetProperty("error")}");

    [Fact]
    public void The_bot_plays_as_in_the_developers_build_on_worker_processes_and_its_recordings_replay()
    {
        var records = Dist.TempDir("records");
        // Positions 1-6 bring the lessons, a garage and the first hard level (which the bot loses with some seeds).
        var packaged = Packaged("autoplay", "--levels", "1-6", "--seeds", "3", "--jobs", "2", "--json", "--record-dir", records);
        var developers = Developers("autoplay", "--levels", "1-6", "--seeds", "3", "--jobs", "2", "--json");
        Assert.True(packaged.exitCode == 0, packaged.stdout + packaged.stderr);
        Assert.Equal(0, developers.exitCode);
        Assert.Equal(Plays(developers.stdout), Plays(packaged.stdout));
        AssertNoLostReceiver(packaged);

        // A recording the packaged build wrote (JSON by reflection, both ways) replays in it exactly.
        var recordings = Directory.GetFiles(records, "*.json");
        Assert.NotEmpty(recordings);
        var replay = Packaged("replay", recordings[0]);
        Assert.True(replay.exitCode == 0, replay.stdout + replay.stderr);
        Assert.Contains("the same end state as recorded", replay.stdout);
    }
}
