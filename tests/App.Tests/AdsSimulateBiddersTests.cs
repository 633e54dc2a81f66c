using System.Globalization;
using System.Text.RegularExpressions;

namespace Curbside.App.Tests;

/// <summary>`ads simulate` with the two bidders' networks in the run: their timers, their wins, their revenue files.</summary>
public class AdsSimulateBiddersTests
{
    static string[] Args(string dir) =>
        ["ads", "simulate", "--seed", "2", "--seconds", "100", "--request", "interstitial@20,rewarded@35,interstitial-uncapped@60,rewarded@75,interstitial-uncapped@90",
         "--log", "mintegral,vexa", "--data", dir];

    static double Num(string s) => double.Parse(s, CultureInfo.InvariantCulture);

    [Fact]
    public void Mintegral_bids_on_its_timers_wins_only_above_the_floor_and_both_networks_report_revenue()
    {
        string a = Directory.CreateTempSubdirectory("curbside-sim-").FullName, b = Directory.CreateTempSubdirectory("curbside-sim-").FullName;
        try
        {
            var first = AppProcess.Run(Args(a));
            var second = AppProcess.Run(Args(b));
            Assert.True(first.exitCode == 0, first.stdout + first.stderr);
            Assert.Equal(first.stdout, second.stdout);
            var lines = first.stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries);

            // Timers from the moment the slots were made, up to the first ad (whose time the game clock, and so
            // the timers, sit out): interstitials every 3 s, banners at 3.3 s then every 10 s, videos every 10 s.
            double made = Num(lines.First(l => l.Contains(" mintegral plugin_new ")).Split(' ')[1]);
            double[] Bids(string format) => lines.Where(l => l.Contains(" mintegral bid " + format + " "))
                .Select(l => Num(l.Split(' ')[1])).Where(t => t < 20).Select(t => Math.Round(t - made, 1)).Distinct().ToArray();
            Assert.Equal([3, 6, 9, 12, 15, 18], Bids("interstitial").Where(t => t <= 18));
            Assert.Equal([3.3, 13.3], Bids("banner"));
            Assert.Equal([10], Bids("rewarded"));

            // Every Mintegral win over a loaded waterfall unit is priced above that unit's floor, and there is one.
            var requests = lines.Where(l => !l.StartsWith("log ", StringComparison.Ordinal)).ToList();
            Assert.Equal(5, requests.Count);
            var wins = requests.Where(l => l.Contains("| floor ") && l.Contains("| bidder mintegral")).ToList();
            Assert.NotEmpty(wins);
            foreach (var w in wins)
            {
                double floor = Num(Regex.Match(w, @"\| floor ([0-9.]+)").Groups[1].Value);
                double price = Num(Regex.Match(w, @"-> shown mintegral \S+ @([0-9.]+)").Groups[1].Value);
                Assert.True(price > floor, w);
            }
            Assert.Contains(requests, l => l.Contains("waterfall vexa Interstitial_Android -> shown vexa"));

            string analytics = File.ReadAllText(Path.Combine(a, "analytics.jsonl")), attribution = File.ReadAllText(Path.Combine(a, "attribution.jsonl"));
            Assert.Contains("\"ad_platform\":\"Mintergral\"", analytics);
            Assert.Contains("\"ad_format\":\"RewardedMin\"", analytics);
            Assert.Contains("\"ad_platform\":\"VexaAds\",\"ad_source\":\"VexaAds\",\"ad_unit_name\":\"Interstitial_Android\",\"ad_format\":\"Interstitial\",\"value\":0.007", analytics);
            Assert.Contains("\"network\":\"Mintergral\"", attribution);
            Assert.Contains("\"network\":\"VexaAds\",\"unit\":\"Interstitial_Android\",\"placement\":\"Interstitial\"", attribution);
            Assert.Contains("\"network\":\"mintegral\"", File.ReadAllText(Path.Combine(a, "ads.jsonl")));
        }
        finally
        {
            Directory.Delete(a, true);
            Directory.Delete(b, true);
        }
    }

    [Fact]
    public void With_the_other_house_units_empty_the_vexa_low_unit_ends_the_chain()
    {
        var r = AppProcess.Run(["ads", "simulate", "--seed", "1", "--seconds", "10", "--request", "interstitial@3",
            "--set", "Ads:Sim:mintegral:FillRate=0", "--set", "Ads:Sim:Units:ca-app-pub-5384917620145523/1011121315:FillRate=0"]);
        Assert.True(r.exitCode == 0, r.stdout + r.stderr);
        Assert.Contains("| low vexa -> shown vexa Interstitial_Low_Android", r.stdout);
        Assert.Equal(2, AppProcess.Run(["ads", "simulate", "--request", "interstitial@3", "--set", "no-equals-sign"]).exitCode);
    }
}
