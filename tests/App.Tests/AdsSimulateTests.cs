namespace Curbside.App.Tests;

public class AdsSimulateTests
{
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
        Assert.Matches("reward paid|no reward", lines[0]);
        // The second capped interstitial comes within the capping interval of the first.
        Assert.Contains("capped", lines[2]);
    }

    [Theory]
    [InlineData("banner@3")]
    [InlineData("rewarded")]
    [InlineData("rewarded@-1")]
    public void A_request_that_does_not_parse_is_refused(string request)
    {
        var r = AppProcess.Run(["ads", "simulate", "--request", request]);
        Assert.Equal(2, r.exitCode);
        Assert.Contains("--request", r.stderr);
    }
}
