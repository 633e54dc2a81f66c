using System.Globalization;
using System.Text.RegularExpressions;

namespace Curbside.App.Tests;

/// <summary>`ads simulate` with the two bidders' networks in the run: their timers, their wins, their revenue files.</summary>
public class AdsSimulateBiddersTests
{
    const string Unit = "Ads:Sim:Units:ca-app-pub-5384917620145523/";

    // The two Admob units above the Vexa entry never fill and Mintegral's interstitials stay under its
    // floor, so the interstitial is Vexa's; the top Admob video never fills and Mintegral's videos are
    // priced far above the next floor, so the video is Mintegral's. The rest is the seed's.
    static string[] Args(string dir) =>
        ["ads", "simulate", "--seed", "2", "--seconds", "70", "--request", "interstitial@20,rewarded@35,interstitial-uncapped@60",
         "--log", "mintegral,vexa", "--data", dir,
         "--set", Unit + "8421305961:FillRate=0", "--set", Unit + "8421305962:FillRate=0", "--set", "Ads:Sim:Units:Interstitial_Android:FillRate=1",
         "--set", "Ads:Sim:mintegral:interstitial:EcpmMin=5", "--set", "Ads:Sim:mintegral:interstitial:EcpmMax=5",
         "--set", Unit + "9532417071:FillRate=0", "--set", "Ads:Sim:mintegral:rewarded:FillRate=1", "--set", "Ads:Sim:mintegral:rewarded:EcpmMin=30", "--set", "Ads:Sim:mintegral:rewarded:EcpmMax=30"];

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
            Assert.Equal(3, requests.Count);
            var wins = requests.Where(l => l.Contains("| floor ") && l.Contains("| bidder mintegral")).ToList();
            Assert.NotEmpty(wins);
            foreach (var w in wins)
            {
                double floor = Num(Regex.Match(w, @"\| floor ([0-9.]+)").Groups[1].Value);
                double price = Num(Regex.Match(w, @"-> shown mintegral \S+ @([0-9.]+)").Groups[1].Value);
                Assert.True(price > floor, w);
            }
            Assert.Contains("mintegral 290653_462374 @5.00 | floor 7.60 | waterfall vexa Interstitial_Android -> shown vexa Interstitial_Android", requests[0]);
            Assert.Contains("| bidder mintegral -> shown mintegral 290654_462377 @30.00 | reward paid", requests[1]);

            string analytics = File.ReadAllText(Path.Combine(a, "analytics.jsonl")), attribution = File.ReadAllText(Path.Combine(a, "attribution.jsonl"));
            Assert.Contains("\"ad_platform\":\"Mintergral\"", analytics);
            Assert.Contains("\"ad_unit_name\":\"290654_462377\",\"ad_format\":\"RewardedMin\",\"value\":0.03,", analytics);
            Assert.Contains("\"ad_platform\":\"VexaAds\",\"ad_source\":\"VexaAds\",\"ad_unit_name\":\"Interstitial_Android\",\"ad_format\":\"Interstitial\",\"value\":0.007", analytics);
            Assert.Contains("\"revenue\":0.03,\"currency\":\"USD\",\"network\":\"Mintergral\",\"unit\":\"290654_462377\",\"placement\":\"Rewarded\"", attribution);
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
            "--set", "Ads:Sim:mintegral:FillRate=0", "--set", "Ads:Sim:Units:4f1c9a7e2b6d8035:FillRate=0", "--set", "Ads:Sim:Units:ca-app-pub-5384917620145523/1011121315:FillRate=0"]);
        Assert.True(r.exitCode == 0, r.stdout + r.stderr);
        Assert.Contains("| low vexa -> shown vexa Interstitial_Low_Android", r.stdout);
        Assert.Equal(2, AppProcess.Run(["ads", "simulate", "--request", "interstitial@3", "--set", "no-equals-sign"]).exitCode);
    }
}
