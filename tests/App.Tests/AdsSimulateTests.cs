/*
 * Runs the `ads simulate` command as a separate process through AppProcess.Run and judges it by
 * exit code, stdout and stderr alone. Where a test compares two runs, the whole output must match,
 * so a wall-clock time or temporary path in stdout would fail it. Indexed checks such as lines[2]
 * rely on the request lines coming out in the order given to --request.
 */
namespace Curbside.App.Tests;

public class AdsSimulateTests
{
    /// <summary>
    /// Five name@second requests, expected back as five lines in this order. Moving or adding one
    /// shifts which index must say "capped": interstitial@35 is the third, so lines[2].
    /// </summary>
    static readonly string[] args = ["ads", "simulate", "--seed", "11", "--seconds", "80", "--request", "rewarded@15,interstitial@25,interstitial@35,open@50,interstitial-uncapped@60"];

    [Fact]
    public void The_same_seed_prints_the_same_lines_one_per_request()
    {
        var first = AppProcess.Run(args);
        var second = AppProcess.Run(args);
        Assert.True(first.exitCode == 0, first.stdout + first.stderr);
        var lines = first.stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(5, lines.Length);
        Assert.Equal(first.stdout, second.stdout);
        Assert.Contains("rewarded", lines[0]);
        // Either outcome passes; only the presence of a reward verdict on the rewarded line is
        // pinned.
        Assert.Matches("reward paid|no reward", lines[0]);
        // The second capped interstitial comes within the capping interval of the first.
        Assert.Contains("capped", lines[2]);
    }

    [Fact]
    public void Banners_and_rectangles_print_their_requests_and_every_switch_of_the_placement_the_same_way_each_run()
    {
        string[] views = ["ads", "simulate", "--seed", "5", "--seconds", "60", "--request", "banner@2,mrec@30,mrec-hide@40"];
        var first = AppProcess.Run(views);
        var second = AppProcess.Run(views);
        Assert.True(first.exitCode == 0, first.stdout + first.stderr);
        Assert.Equal(first.stdout, second.stdout);
        var lines = first.stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(3, lines.Count(l => l.Contains(" waterfall ")));
        // The banner's cycle ends 25 game seconds after it was first wanted; hidden under the dialog, it waits.
        var end = Assert.Single(lines, l => l.Contains("banner_cycle_end"));
        Assert.Contains("cycle 25.0", end);
        Assert.Contains(lines, l => l.Contains("placement show_mrec"));
    }

    [Fact]
    public void With_every_network_empty_the_house_ads_that_stand_in_are_reported_as_shown()
    {
        var r = AppProcess.Run(["ads", "simulate", "--seed", "3", "--seconds", "50", "--request", "rewarded@2,mrec@5,interstitial@40",
            "--set", "Ads:Sim:All:FillRate=0"], timeoutSeconds: 120);
        Assert.True(r.exitCode == 0, r.stdout + r.stderr);
        var lines = r.stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries).Where(l => l.Contains(" waterfall ")).ToList();
        // The count comes before the loop because a foreach over an empty list would pass without
        // checking anything.
        Assert.Equal(3, lines.Count);
        foreach (var l in lines) Assert.Matches(@"\| cross -> shown cross \S+", l);
        Assert.EndsWith("| reward paid", lines[0]);
        // The house video was closed as soon as it let itself be: the interstitial found nothing still up.
        Assert.DoesNotContain("still up", lines[2]);
    }

    [Theory]
    [InlineData("billboard@3")]
    [InlineData("rewarded")]
    [InlineData("rewarded@-1")]
    public void A_request_that_does_not_parse_is_refused(string request)
    {
        var r = AppProcess.Run(["ads", "simulate", "--request", request]);
        // Exit code 2 together with the option's name on stderr tells a refused argument from a
        // crash.
        Assert.Equal(2, r.exitCode);
        Assert.Contains("--request", r.stderr);
    }
}
