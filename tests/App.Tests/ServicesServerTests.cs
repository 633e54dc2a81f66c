/*
 * Runs the backend under stress and checks what the game and the report make of it. One test
 * starts the app's `services-server` command as a child process, kills it under load, then reads
 * the database it left. The other two host a `ServicesBackend` inside the test process, set its
 * `misbehaviour`, and run the headless game with environment variables that carry the backend's
 * address. Each works on its own folder from `ContentCopy`, and the game is judged by its exit
 * code and exact log wording.
 */
using System.Diagnostics;
using System.Net;
using System.Text.RegularExpressions;
using Curbside.Backend;

namespace Curbside.App.Tests;

public partial class ServicesServerTests
{
    [GeneratedRegex(@"Services on (http://127\.0\.0\.1:\d+)")]
    private static partial Regex Listening();

    static string ContentCopy()
    {
        var dir = AppProcess.TempDir();
        string content = Path.Combine(AppContext.BaseDirectory, "content");
        File.Copy(Path.Combine(content, "remote-config.json"), Path.Combine(dir, "remote-config.json"));
        foreach (var f in Directory.GetFiles(Path.Combine(content, "crossad"), "*", SearchOption.AllDirectories))
        {
            // Paths are taken relative to `content`, not to `crossad`, so `content/crossad/a/b`
            // lands in `crossad/a/b` of the copy. `File.Copy` creates no folders, hence the next
            // line.
            var to = Path.Combine(dir, Path.GetRelativePath(content, f));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(f, to);
        }
        return dir;
    }

    /// <summary>
    /// The check runs one way: every name answered with 200 must be in the store, while the store
    /// may hold more, since an event can be written and its answer lost in the kill.
    /// </summary>
    [Fact]
    public async Task A_server_killed_mid_run_keeps_every_event_it_acknowledged_and_the_report_counts_them()
    {
        var dir = ContentCopy();
        var db = Path.Combine(dir, "events.db");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { AppProcess.AppDll, "services-server", "--port", "0", "--dir", dir, "--db", db }) psi.ArgumentList.Add(a);
        using var server = Process.Start(psi)!;
        var acknowledged = new List<string>();
        try
        {
            string? address = null;
            var until = DateTime.UtcNow.AddSeconds(30);
            while (address == null && DateTime.UtcNow < until)
            {
                var line = await server.StandardOutput.ReadLineAsync();
                // A null line means the output has closed, as when the server exits early; the
                // assertion below then reports it.
                if (line == null) break;
                if (Listening().Match(line) is { Success: true } m) address = m.Groups[1].Value;
            }
            Assert.True(address != null, "the server never said where it listens");
            // The rest of the output is drained in the background, because a full pipe would block
            // the server at its next write.
            _ = server.StandardOutput.ReadToEndAsync();

            // Four senders at once, each waiting for its answer; the server dies while requests are in flight.
            using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(5) };
            using var stop = new CancellationTokenSource();
            async Task Send(int sender)
            {
                for (int i = 0; !stop.IsCancellationRequested; i++)
                {
                    string name = $"Ev{sender}_{i}";
                    try
                    {
                        using var r = await http.PostAsync($"{address}/kolvra/v144/DEVICE/{name}/{DateTime.UtcNow.Ticks}", null);
                        // The name is recorded only after the answer, and under a lock because
                        // four senders share the list.
                        if (r.StatusCode == HttpStatusCode.OK) lock (acknowledged) acknowledged.Add(name);
                    }
                    catch (Exception e) when (e is HttpRequestException or TaskCanceledException) { return; }
                }
            }
            var senders = Enumerable.Range(0, 4).Select(Send).ToArray();
            // The kill comes at 200 acknowledged events or after 20 seconds, whichever is first;
            // the later check asks for only 50, which leaves room for a slow machine.
            var killAt = DateTime.UtcNow.AddSeconds(20);
            while (DateTime.UtcNow < killAt && acknowledged.Count < 200) await Task.Delay(10);
            server.Kill(entireProcessTree: true);
            // Cancelled only after the kill: stopping the senders first would let their requests
            // finish and leave nothing in flight.
            stop.Cancel();
            await Task.WhenAll(senders);
            await server.WaitForExitAsync();
        }
        finally
        {
            // Reached with a live server when an assertion above fails; without this the child
            // would outlive the test.
            if (!server.HasExited) server.Kill(entireProcessTree: true);
        }

        Assert.True(acknowledged.Count >= 50, $"only {acknowledged.Count} events acknowledged");
        using (var store = Curbside.Backend.Storage.SqliteEventStore.OpenExisting(db))
        {
            var stored = store.Names().ToHashSet();
            Assert.All(acknowledged, name => Assert.Contains(name, stored));
        }
        var report = AppProcess.Run(["services-report", "--db", db]);
        Assert.True(report.exitCode == 0, report.stdout + report.stderr);
        Assert.Matches(@"^\d+ events in ", report.stdout);
        Assert.Contains("per event name, game events:", report.stdout);
        Assert.Contains("Ev0_0 ", report.stdout);
    }

    [Fact]
    public void A_game_pointed_at_a_slow_backend_flags_the_time_out_at_five_seconds_then_applies_the_late_configuration()
    {
        var dir = ContentCopy();
        using var backend = new ServicesBackend(0, dir, Path.Combine(dir, "events.db"));
        backend.Start();
        // Seven seconds outlasts the game's five-second limit, so the answer arrives after the
        // time-out is logged but while the 900 frames still run.
        backend.misbehaviour.slowSeconds = 7;
        var r = AppProcess.Run(["--headless", "--frames", "900", "--data-dir", AppProcess.TempDir()], timeoutSeconds: 60, env: new Dictionary<string, string>
        {
            ["CURBSIDE_RemoteConfig__Address"] = backend.address,
            ["CURBSIDE_EventServer__Address"] = backend.address,
        });
        Assert.True(r.exitCode == 0, r.stdout + r.stderr);
        int timeOut = r.stdout.IndexOf("Remote configuration: nothing applied within 5 s", StringComparison.Ordinal);
        int applied = r.stdout.IndexOf("Fetch SS for unknown reason", StringComparison.Ordinal);
        // `IndexOf` gives -1 for a missing line, so requiring `applied > timeOut` with `timeOut >=
        // 0` proves that both lines exist and in which order.
        Assert.True(timeOut >= 0 && applied > timeOut, r.stdout);
        Assert.Contains("Remote configuration applied: capping 30 s, ads on", r.stdout);
        var names = backend.eventStore!.Names();
        Assert.Contains("OpenGame_", names.Count > 0 ? names[0] : "");
    }

    [Fact]
    public void A_game_told_its_backend_is_failing_logs_the_failure_and_plays_on_its_defaults()
    {
        var dir = ContentCopy();
        using var backend = new ServicesBackend(0, dir, dbFile: null);
        backend.Start();
        backend.misbehaviour.failStatus = 500;
        var r = AppProcess.Run(["--headless", "--frames", "600", "--data-dir", AppProcess.TempDir()], timeoutSeconds: 60, env: new Dictionary<string, string>
        {
            ["CURBSIDE_RemoteConfig__Address"] = backend.address,
        });
        Assert.True(r.exitCode == 0, r.stdout + r.stderr);
        Assert.Contains("Fetch failed for unknown reason", r.stdout);
        Assert.Contains("Remote configuration: nothing applied within 5 s", r.stdout);
        // "Fetch SS" is what the slow-backend run logs when a configuration does arrive, so its
        // absence shows that the failed answer was not taken for one.
        Assert.DoesNotContain("Fetch SS", r.stdout);
    }
}
