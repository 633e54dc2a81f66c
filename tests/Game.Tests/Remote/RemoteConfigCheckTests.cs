/*
 * Checks the findings RemoteConfigCheck.Check gives for a configuration text, each with a line, a
 * message, an isError flag and, where one applies, a key. Errors mean the text is refused, while
 * warnings let it pass. Most tests pass text straight in; the last one also runs a real launch on
 * the same spoiled file, so the check and the game's own reader must reject the same keys.
 */
using Curbside.Engine;
using Curbside.Game.Analytics;
using Curbside.Services.RemoteConfig;

namespace Curbside.Game.Tests.Remote;

public sealed class RemoteConfigCheckTests : RemoteTest
{
    [Theory]
    // text (lines joined by \n), the line and key of the first error, or 0 for none
    [InlineData("{\n  \"capping_inter\": 30,\n  \"show_ads\": true,\n}", 4, null)] // a trailing comma: JSON stops at the brace
    [InlineData("{\n  \"show_ads\": true,\n  \"capping_inter\": \"soon\"\n}", 3, "capping_inter")]
    [InlineData("{\n  \"show_ads\": true,\n\n  \"banner_ads_new\": {\"id\": \"x\"}\n}", 4, "banner_ads_new")]
    [InlineData("{\"show_ads\": true,\n\"cross_ad\": [{\"banner\": 5}]}", 2, "cross_ad")]
    [InlineData("{\"show_ads\": \"maybe\"}", 1, "show_ads")]
    [InlineData("[1, 2]", 1, null)]
    [InlineData("{\"show_ads\": true, \"show_open_ad\": false, \"capping_inter\": 5}", 0, null)]
    public void The_first_error_is_at_its_line(string text, int line, string? key)
    {
        // Warnings are dropped first, so a row expecting 0 may still have some.
        var errors = RemoteConfigCheck.Check(text).Where(p => p.isError).ToList();
        if (line == 0)
        {
            Assert.Empty(errors);
            return;
        }
        Assert.NotEmpty(errors);
        Assert.Equal(line, errors[0].line);
        Assert.Equal(key, errors[0].key);
    }

    /// <summary>
    /// The "cross_ad" row is the one accepted here: it gets findings, but none is an error. 1e999
    /// is well-formed JSON, yet too large for a double, and is refused.
    /// </summary>
    [Theory]
    // Text a person (or anyone who reaches the page) may send: each is answered with findings, never an exception.
    [InlineData("", true)]
    [InlineData("{", true)]
    [InlineData("\"just text\"", true)]
    [InlineData("{\"show_ads\": true, \"\\udc00\": 1}", true)]
    [InlineData("{\"show_ads\": \"\\udc00\"}", true)]
    [InlineData("{\"show_ads\": true, \"banner_ads_new\": [{\"id\": \"\\ud800\"}]}", true)]
    [InlineData("{\"show_ads\": true, \"cross_ad\": \"{\\\"banner\\\": [{\\\"video\\\": 1}]}\"}", false)]
    [InlineData("{\"capping_inter\": 1e999, \"show_ads\": true}", true)]
    public void Odd_text_is_answered_with_findings(string text, bool refused)
    {
        var found = RemoteConfigCheck.Check(text);
        Assert.NotEmpty(found);
        Assert.Equal(refused, found.Any(p => p.isError));
        // Lines count from 1, even for empty text.
        Assert.All(found, p => Assert.True(p.line >= 1));
    }

    [Fact]
    public void Deep_nesting_and_text_past_the_games_size_cap_are_refused()
    {
        Assert.Contains(RemoteConfigCheck.Check("{\"fix_ecpm\": " + new string('[', 5000) + "}"), p => p.isError);
        // The filler alone is as long as the cap, so the surrounding JSON pushes the text over it.
        // The text is otherwise well formed, and matching "at most" ties the error to size.
        string big = "{\"show_ads\": true, \"note\": \"" + new string('x', (int)RemoteConfigService.DefaultMaxBytes) + "\"}";
        Assert.Contains(RemoteConfigCheck.Check(big), p => p.isError && p.message.Contains("at most"));
    }

    [Fact]
    public void The_shipped_configuration_passes_and_a_typo_is_a_warning_that_ads_go_off()
    {
        string shipped = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "content", "remote-config.json"));
        Assert.DoesNotContain(RemoteConfigCheck.Check(shipped), p => p.isError);

        // One renamed key gives two warnings: the new name is unknown, and the real one is now
        // missing and reads as false.
        var typo = RemoteConfigCheck.Check(shipped.Replace("\"show_ads\"", "\"show_adds\""));
        Assert.DoesNotContain(typo, p => p.isError);
        Assert.Contains(typo, p => p.key == "show_adds" && p.message.Contains("not a key the game reads"));
        Assert.Contains(typo, p => p.key == "show_ads" && p.message.Contains("reads it as false"));
    }

    [Fact]
    public void The_check_refuses_the_keys_a_launch_skips()
    {
        // Spoils five keys in different ways: a word for a number, two cut-off JSON strings, a
        // word that is no boolean, and an object where a list is expected.
        EditConfig(c =>
        {
            c["capping_inter"] = "never";
            c["cross_ad"] = "{\"banner\": [";
            c["banner_ads_new"] = "[{\"id\": ";
            c["show_open_ad"] = "maybe";
            c["fix_ecpm"] = "{}";
        });
        var checkedKeys = RemoteConfigCheck.Check(Config.ToJsonString()).Where(p => p.isError).Select(p => p.key).ToHashSet();

        var l = StartLaunch();
        // Bad keys do not stop the launch from finishing, so by now its error lines are in the
        // log.
        Assert.True(StepUntil(() => l.firebase.isInitialized));
        // The quotes around the name stop a key from matching inside a longer one.
        var launchKeys = RemoteConfigReader.Keys.Where(k => LogLines().Any(e => e.level == LogLevel.Error && e.message.Contains($"\"{k}\""))).ToHashSet();
        // Without this count, two equally incomplete sets would still compare equal.
        Assert.Equal(5, launchKeys.Count);
        Assert.Equal(launchKeys, checkedKeys!);
    }
}
