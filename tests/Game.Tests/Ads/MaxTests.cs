/*
 * Drives the real MAX adapter through a simulated network whose fill, timing and rewards come from
 * settings, some of them changed while a test runs. Run empties the four waterfall lists, so
 * requests fall through to the bidders, and the tests then advance game time until the adapter
 * reaches a wanted state. Results are read from several sides: the adapter's own flags, the kit's
 * timed log lines, the views on screen, and the events sent to the server, analytics and
 * attribution. The test of the interstitial paths also puts a priced Mintegral bidder beside MAX.
 */
using System.Globalization;
using Curbside.Engine;
using Curbside.Game.WaterfallAds;
using Curbside.Services.Ads;

namespace Curbside.Game.Tests.Ads;

/// <summary>The MAX bidder against the simulated MAX network: retries, rewards, its banner and rectangle, revenue.</summary>
public sealed class MaxTests
{
    /// <summary>
    /// The shortest and longest load times are equal, so a simulated MAX load takes 0.5 seconds and
    /// does not vary between runs.
    /// </summary>
    static readonly (string, string)[] units =
    [
        ("Ads:Max:Interstitial", "inter"), ("Ads:Max:Rewarded", "video"), ("Ads:Max:Banner", "mb"), ("Ads:Max:MRec", "mr"),
        ("Ads:Sim:max:LoadMinSeconds", "0.5"), ("Ads:Sim:max:LoadMaxSeconds", "0.5"), ("Ads:Sim:max:InitSeconds", "0.1"),
    ];

    /// <summary>The waterfall with empty lists, so every request goes to the bidders; MAX is the real adapter.</summary>
    static AdsRun Run(params (string, string)[] settings) =>
        new AdsRun([.. units, .. settings]).Start(m =>
        {
            m.interstitialAdIds = new List<DataIdAd>();
            m.rewardedAdIds = new List<DataIdAd>();
            m.bannerAdIds = new List<DataIdAd>();
            m.mrecAdIds = new List<DataIdAd>();
        });

    /// <summary>
    /// Reads the time at the start of a kit log line, up to the first space: a line beginning "2.5
    /// max load" gives 2.5. The invariant culture keeps the decimal point valid on machines that
    /// write a comma.
    /// </summary>
    static double T(string line) => double.Parse(line[..line.IndexOf(' ')], CultureInfo.InvariantCulture);

    [Fact]
    public void Failed_interstitial_loads_retry_after_2_4_6_8_10_12_and_12_seconds_and_a_success_resets_the_ladder()
    {
        using var run = Run(("Ads:Sim:Units:inter:FillRate", "0"));
        var lines = run.kit.log.lines!;
        bool Count(int failures) => lines.Count(l => l.Contains("max load_failed interstitial inter")) >= failures;
        // The eighth failure comes after waits of 2, 4, 6, 8, 10, 12 and 12 seconds, 54 in all,
        // plus eight loads of 0.5 seconds, so about 58 seconds; 80 leaves room.
        Assert.True(run.RunUntil(() => Count(8), 80f));
        // The new rate has to serve the ninth load, which starts 12 seconds after the eighth
        // failure, hence the limit of 20 seconds below.
        run.kit.settings["Ads:Sim:Units:inter:FillRate"] = "1";
        Assert.True(run.RunUntil(() => run.ads.max.IsInterstitialLoaded(), 20f));
        Assert.Equal(0, run.ads.max.interstitialRetryAttempt);

        var loads = lines.Where(l => l.Contains("max load interstitial inter")).Select(T).ToList();
        var fails = lines.Where(l => l.Contains("max load_failed interstitial inter")).Select(T).ToList();
        // Pairs failure k with load k + 1, so the eight failures need nine loads; the ninth is the
        // one that succeeds. Rounding to a tenth of a second hides the frame steps.
        var delays = fails.Take(8).Select((f, k) => Math.Round(loads[k + 1] - f, 1)).ToList();
        Assert.Equal([2, 4, 6, 8, 10, 12, 12, 12], delays);
        Assert.Contains("MAX > Interstitial ad failed to load with error code: NO_FILL", run.logLines);
        Assert.Contains("LoadFailInterMax", run.serverEvents);
        Assert.Contains("LoadedInterMax", run.serverEvents);
        // The first rewarded load waited for the first interstitial.
        Assert.Equal(lines.Where(l => l.Contains("max loaded interstitial inter")).Select(T).First(), lines.Where(l => l.Contains("max load rewarded video")).Select(T).First());
    }

    [Fact]
    public void Back_online_max_loads_the_rewarded_video_that_was_waiting_for_a_first_interstitial()
    {
        using var run = Run(("Ads:Sim:Units:inter:FillRate", "0"), ("Ads:Sim:Units:video:FillRate", "1"));
        var max = run.ads.max;
        run.driver.RunSeconds(5f);
        Assert.False(max.IsRewardedAdLoaded());
        // The video unit would fill at once, so the missing request shows that MAX holds it back
        // until an interstitial has loaded.
        Assert.DoesNotContain(run.kit.log.lines!, l => l.Contains("max load rewarded"));
        // The interstitial unit still has a fill rate of 0, so the video that loads next owes
        // nothing to a first interstitial.
        max.LoadAllAd();
        Assert.True(run.RunUntil(() => max.IsRewardedAdLoaded(), 5f));
        Assert.True(max.revenueRewarded > 0);
    }

    [Fact]
    public void A_video_closed_before_its_reward_pays_nothing_and_the_next_one_watched_to_the_end_pays_exactly_once()
    {
        // The video can be closed after 1 second but pays at 3, so closing it early leaves the
        // reward unearned.
        using var run = Run(("Ads:Sim:All:FillRate", "1"), ("Ads:Sim:Units:video:CloseAfterSeconds", "1"), ("Ads:Sim:Units:video:RewardAfterSeconds", "3"));
        var max = run.ads.max;
        Assert.True(run.RunUntil(() => max.IsRewardedAdLoaded(), 20f));
        int first = 0, second = 0;
        run.ads.ShowRewardedAd(() => first++);
        Assert.Contains("ShowRewardAd: Max", run.serverEvents);
        Assert.True(max.isWaitingReward);
        run.WatchAndClose();
        // The wait for the first reward must end before another video is shown; if it lived on,
        // the second video's reward could also pay the first callback.
        Assert.True(run.RunUntil(() => !max.isWaitingReward, 2f), "the closed video's reward wait is still running");

        Assert.True(run.RunUntil(() => max.IsRewardedAdLoaded(), 20f));
        run.ads.ShowRewardedAd(() => second++);
        // This time the video stays up until the reward has arrived, and is closed only after the
        // payment has been checked.
        Assert.True(run.RunUntil(() => max.isReward, 10f));
        // isReward is set before the callback runs, because a poll delivers the payment. The
        // allowed gap is 0.02 + 1/60 + 0.0001, about 0.037 seconds.
        float rewardAt = Time.time;
        Assert.True(run.RunUntil(() => second == 1, 1f));
        // Within the poll of 0.02 game seconds, counted in whole frames.
        Assert.InRange(Time.time - rewardAt, 0f, 0.02f + 1f / 60f + 1e-4f);
        run.WatchAndClose();
        run.driver.RunSeconds(2f);
        // The first callback stays at 0 even after the second video has paid, and the manager's
        // own count agrees with a single payment.
        Assert.Equal((0, 1, 1), (first, second, run.ads.rewardsPaid));
        Assert.Contains("Rewarded ad received reward", run.logLines);
    }

    [Theory]
    [InlineData("max")]
    [InlineData("mintegral")]
    [InlineData("admob low")]
    [InlineData("cross")]
    public void Asked_for_an_interstitial_max_calls_back_once_on_every_path(string path)
    {
        // One source is made able to serve per case: MAX's unit, the Mintegral ad set below, or
        // the low Admob unit. For "cross" all three stay empty.
        var fill = path == "max" ? "1" : "0";
        PricedMintegral mi = null!;
        using var run = new AdsRun([.. units, ("Ads:Sim:Units:inter:FillRate", fill),
                ("Ads:Admob:InterstitialLow", "low"), ("Ads:Sim:Units:low:FillRate", path == "admob low" ? "1" : "0")])
            .Start(m => m.mintegral = mi = new GameObject("Mintegral", m.transform).AddComponent<PricedMintegral>());
        var max = run.ads.max;
        if (path == "mintegral") mi.interstitial = new MintegralAd("mi", 4);
        // True at once for the other paths, where the MAX unit has a fill rate of 0 and waiting
        // for it would run out of time.
        Assert.True(run.RunUntil(() => path != "max" || max.IsInterstitialLoaded(), 20f));
        if (path == "admob low") Assert.True(run.RunUntil(() => run.ads.admob.interstitialViewLow != null, 20f));
        else run.driver.RunSeconds(3f);

        int called = 0;
        // Starts as true, so the paths that expect false pass only if the callback really ran and
        // found the screen empty.
        bool onScreenWhenCalled = true;
        max.ShowInterstitialAd(() =>
        {
            called++;
            onScreenWhenCalled = run.onScreen != null;
        });
        run.driver.host.Step();
        Assert.Equal(1, called);
        // Called before its own ad is asked to show; a house unit is tried first and reported after.
        Assert.Equal(path == "admob low", onScreenWhenCalled);
        switch (path)
        {
            case "max": Assert.Equal("max", run.onScreen?.ad.network); break;
            case "mintegral": Assert.Equal(["mintegral"], mi.shown); break;
            case "admob low": Assert.Equal("low", run.onScreen?.ad.unitId); break;
            default: Assert.Contains(run.logLines, l => l.StartsWith("Cross:", StringComparison.Ordinal)); break;
        }
    }

    [Fact]
    public void Without_a_max_banner_the_admob_house_banner_stands_in_and_a_max_banner_loaded_unwanted_stays_hidden()
    {
        using var run = Run(("Ads:Sim:Units:mb:FillRate", "0"), ("Ads:Admob:BannerLow", "low"), ("Ads:Sim:Units:low:FillRate", "1"),
            ("Ads:Sim:max:RefreshSeconds", "5"));
        var (ads, max) = (run.ads, run.ads.max);
        // Waits for both the house banner's load and MAX's failure, so that when ShowBanner runs
        // the choice is already settled.
        Assert.True(run.RunUntil(() => ads.admob.bannerLowView != null && run.logLines.Contains("Banner ad failed to load with error code: NO_FILL"), 20f));
        max.ShowBanner();
        Assert.True(ads.admob.bannerLowView!.isVisible);
        Assert.False(run.kit.Max.IsBannerShowing);
        Assert.Same(ads.admob.bannerLowView, run.kit.views.Showing(AdFormat.banner));
        max.HideBanner();
        Assert.Null(run.kit.views.Showing(AdFormat.banner));

        // The network's own refresh fills it now; nobody wants a banner, so only the analytics event comes.
        run.kit.settings["Ads:Sim:Units:mb:FillRate"] = "1";
        // No load is asked for here: with a refresh every 5 seconds, the changed fill rate is
        // picked up within the limit.
        Assert.True(run.RunUntil(() => max.isBannerLoaded, 20f));
        run.driver.RunSeconds(1f);
        Assert.False(run.kit.Max.IsBannerShowing);
        Assert.Null(run.kit.views.Showing(AdFormat.banner));
        // Loading alone must not be reported to the server as a show, although the analytics event
        // below does come.
        Assert.DoesNotContain(run.serverEvents, e => e.StartsWith("ShowBannerAd", StringComparison.Ordinal));
        Assert.Contains(run.analytics.events, e => e.name == "banner_show_all_game_para");

        // Wanted, it comes up on the next refresh by itself through the manager's choice.
        ads.ShowBanner();
        // No frame runs between the call and this check, so a banner that is already loaded must
        // be up when ShowBanner returns.
        Assert.True(run.kit.Max.IsBannerShowing);
        Assert.Equal(["max"], run.BannerShows());
    }

    [Fact]
    public void The_max_rectangle_starts_hidden_and_an_empty_rectangle_list_does_not_put_it_over_the_board()
    {
        using var run = Run(("Ads:Sim:Units:mr:FillRate", "1"));
        var (ads, max) = (run.ads, run.ads.max);
        ads.isEndShowAOA = true;
        ads.StartLoadAd();
        Assert.True(run.RunUntil(() => max.isMrecLoaded, 20f));
        // Another second after the load gives a rectangle that showed itself unasked time to
        // appear.
        run.driver.RunSeconds(1f);
        Assert.False(run.kit.Max.IsMRecShowing);
        Assert.Null(run.kit.views.Showing(AdFormat.mrec));

        // The rectangle list is empty, so this request has to pass the waterfall and reach MAX.
        ads.ShowMRec();
        Assert.True(run.kit.Max.IsMRecShowing);
        Assert.Equal("max", run.kit.views.Showing(AdFormat.mrec)?.network);
        ads.HideMRec();
        Assert.Null(run.kit.views.Showing(AdFormat.mrec));
    }

    [Fact]
    public void An_interstitial_worth_2_cents_is_reported_to_analytics_and_attribution_with_its_network()
    {
        using var run = Run();
        // The last argument is the revenue of a single impression in dollars: 0.02 is 2 cents, the
        // same as an eCPM of 20.
        MngMax.TrackAdRevenue("inter", new MaxAdInfo("inter", "INTER", "Network N", "", 0.02));
        run.driver.RunSeconds(1f);
        var impression = Assert.Single(run.analytics.events, e => e.name == "ad_impression");
        // Compares the parameters as text and in order, so a renamed, missing or moved one fails.
        // The currency is not among the arguments above; the tracking code adds it.
        Assert.Equal(["ad_platform=AppLovin", "ad_source=Network N", "ad_unit_name=inter", "ad_format=INTER", "value=0.02", "currency=USD"],
            impression.parameters.Select(p => p.ToString()));
        // Exactly one attribution record may exist, as a second would count the same revenue
        // twice.
        var revenue = Assert.Single(run.attribution.records).adRevenue!;
        Assert.Equal(("applovin_max_sdk", 0.02, "Network N"), (revenue.source, revenue.revenue!.Value, revenue.adRevenueNetwork));
    }
}
