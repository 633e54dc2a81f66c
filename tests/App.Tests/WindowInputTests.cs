using System.Text.Json;

namespace Curbside.App.Tests;

/// <summary>A new player's first launch in the real window, driven by xdotool as a touchpad or a quick hand would.</summary>
public class WindowInputTests
{
    /// <summary>
    /// On the privacy form: Esc (which must do nothing there), then a click whose press and release come back to
    /// back (xdotool's "click", a touchpad's tap) on "Consent", then Ctrl+Q. The answer is kept, nothing of the
    /// advertising was shown before it, and the game left at once with its preferences written.
    /// </summary>
    [Fact]
    public void First_launch_esc_stays_on_the_consent_form_a_short_click_answers_it_and_ctrl_q_quits()
    {
        var dir = AppProcess.TempDir();
        string script = Path.Combine(dir, "play.sh");
        string marks = Path.Combine(dir, "marks.txt");
        // "Consent" of the form in the 540×960 window, in window pixels from the top-left corner.
        File.WriteAllText(script, $$"""
            #!/bin/bash
            dotnet "{{AppProcess.AppDll}}" --data-dir "{{dir}}" --quick-load --frames 4000 &
            app=$!
            for i in $(seq 1 300); do wid=$(xdotool search --name "^Curbside$" 2>/dev/null | head -1); [ -n "$wid" ] && break; sleep 0.2; done
            echo "window $wid" >> "{{dir}}/steps.txt"
            # The form is up once the consent platform says so (a loaded machine may take a while).
            for i in $(seq 1 300); do grep -q form_shown "{{dir}}/ads.jsonl" 2>/dev/null && break; sleep 0.2; done
            echo "form $(grep -c form_shown "{{dir}}/ads.jsonl" 2>/dev/null)" >> "{{dir}}/steps.txt"
            sleep 1
            xdotool windowfocus --sync "$wid" 2>/dev/null
            xdotool key --window "$wid" Escape
            sleep 1.5
            xdotool mousemove --window "$wid" 270 548 click 1
            for i in $(seq 1 50); do [ -e "{{dir}}/consent.json" ] && break; sleep 0.2; done
            sleep 1
            date +%s.%N > "{{marks}}"
            xdotool key --window "$wid" ctrl+q
            wait $app
            echo "exit $?" >> "{{marks}}"
            date +%s.%N >> "{{marks}}"
            """.Replace("\r", ""));
        AppProcess.Result r;
        try { r = AppProcess.RunScript(script, [], 150); }
        catch (TimeoutException e) { throw new TimeoutException(e.Message + Steps(dir), e); }
        string log = r.stdout + r.stderr + "\n" + Steps(dir);

        var consent = Path.Combine(dir, "consent.json");
        Assert.True(File.Exists(consent), "the short click on Consent was lost (no answer kept)\n" + log);
        Assert.Contains("\"personalised\":true", File.ReadAllText(consent), StringComparison.Ordinal);

        // Nothing was put on screen before the answer: no full-screen ad, banner or rectangle.
        var lines = File.ReadAllLines(Path.Combine(dir, "ads.jsonl")).Select(l => JsonDocument.Parse(l).RootElement).ToList();
        int answered = lines.FindIndex(l => l.GetProperty("event").GetString() == "form_dismissed");
        Assert.True(answered >= 0, "the form was never answered");
        var before = lines.Take(answered).Select(l => l.GetProperty("event").GetString()!).ToList();
        Assert.DoesNotContain(before, e => e.StartsWith("show", StringComparison.Ordinal) || e is "view_shown" or "paid" or "impression");
        Assert.Contains("form_shown", before);

        // Ctrl+Q: out at once, exit 0, the run's summary written as a closed window writes it, the launch counted.
        var m = File.ReadAllLines(marks);
        Assert.True(m.Length == 3, log);
        Assert.Equal("exit 0", m[1]);
        double seconds = double.Parse(m[2], System.Globalization.CultureInfo.InvariantCulture) - double.Parse(m[0], System.Globalization.CultureInfo.InvariantCulture);
        Assert.True(seconds < 5, $"Ctrl+Q took {seconds:0.0} s to end the game");
        Assert.Contains("Window drew", log, StringComparison.Ordinal);
        // An ordinary offline run: its expected states (no backend, no media) are info lines, not errors. A
        // simulated network's "No fill." is drawn by the order of requests, which the click's timing moves, and
        // is logged as an error by the manager that asked; it is the network's answer, not a fault of the run.
        var errors = log.Split('\n').Where(l => l.Contains("[error]", StringComparison.Ordinal)
            && !l.Contains("No fill.", StringComparison.Ordinal)).ToList();
        Assert.True(errors.Count == 0, string.Join("\n", errors));
        Assert.Contains("\"OpenGame\"", File.ReadAllText(Path.Combine(dir, "prefs.json")), StringComparison.Ordinal);
    }

    static string Steps(string dir) => Path.Combine(dir, "steps.txt") is var f && File.Exists(f) ? File.ReadAllText(f) : "(no steps)";
}
