/*
 * Exercises the Mintegral bidder both ways round: some tests let the simulated plug-in bid, load
 * and show by itself, others send its messages by hand with SendMessage. Run builds the slots from
 * settings and waits until they exist, and each test starts from there. A slot goes from a won
 * bid, which sets its price, to loaded, shown and closed, and the tests read the slots, the kit's
 * log lines and the revenue sent to analytics and attribution. Tests that send messages by hand
 * set the fill rate to 0, so that no simulated bid wins and disturbs the prices.
 */
using System.Globalization;
using Curbside.Engine;
using Curbside.Game.WaterfallAds;

namespace Curbside.Game.Tests.Ads;

/// <summary>The Mintegral bidder through its plug-in stand-in: slots, timers, choosing, closing, revenue and bad messages.</summary>
public sealed class MintegralTests
{
    /// <summary>
    /// A slot's id is its placement and unit joined by an underscore, as Run sets them: "low" and
    /// "0" give "low_0".
    /// </summary>
    const string Low = "low_0", I1 = "i_1", I2 = "i_2", I3 = "i_3", R1 = "r_1", B1 = "b_1";

    /// <summary>
    /// Starts a game with one low slot, three interstitials, one rewarded slot and one banner;
    /// extra adds a test's own settings.
    /// </summary>
    static AdsRun Run(params (string, string)[] extra)
    {
        var run = new AdsRun([
            ("Ads:Mintegral:InterstitialLow:Placement", "low"), ("Ads:Mintegral:InterstitialLow:Unit", "0"),
            ("Ads:Mintegral:Interstitials:0:Placement", "i"), ("Ads:Mintegral:Interstitials:0:Unit", "1"),
            ("Ads:Mintegral:Interstitials:1:Placement", "i"), ("Ads:Mintegral:Interstitials:1:Unit", "2"),
            ("Ads:Mintegral:Interstitials:2:Placement", "i"), ("Ads:Mintegral:Interstitials:2:Unit", "3"),
            ("Ads:Mintegral:Rewardeds:0:Placement", "r"), ("Ads:Mintegral:Rewardeds:0:Unit", "1"),
            ("Ads:Mintegral:Banners:0:Placement", "b"), ("Ads:Mintegral:Banners:0:Unit", "1"),
            ("Platform:ScreenDensity", "2.625"),
            .. extra]).Start();
        try
        {
            run.ads.StartLoadAd();
            // The rewarded slot is made last, so once it is there the others are too.
            Assert.True(run.RunUntil(() => run.ads.mintegral.rewardeds.Count == 1), "the slots were never made");
            return run;
        }
        catch
        {
            // A caller's using takes hold only when the run is returned, so a failure before that
            // has to dispose it here.
            run.Dispose();
            throw;
        }
    }

    /// <summary>
    /// The invariant culture writes 3.5 with a point on any machine. The id goes in unescaped, so
    /// it must hold no quote or backslash.
    /// </summary>
    static string Bid(string id, double ecpm) => string.Create(CultureInfo.InvariantCulture, $"{{\"id\":\"{id}\",\"ecpm\":{ecpm}}}");

    /// <summary>What the plug-in would send when a bid of <paramref name="id"/> wins at <paramref name="ecpm"/> and loads.</summary>
    static void Won(MngMintegral m, string id, double ecpm)
    {
        // Winning and loading are two messages: the bid is JSON with id and price, while the
        // loaded message carries the bare id. The price has to be in place before the slot counts
        // as loaded.
        Assert.Equal(1, m.SendMessage("InterstitialsBidSus", Bid(id, ecpm)));
        m.SendMessage("InterstitialLoaded", id);
    }

    /// <summary>
    /// Matches any part of a line, so the text has to be specific enough, as "bid interstitial i_1"
    /// is, not to count other slots or events.
    /// </summary>
    static List<string> Lines(AdsRun run, string what) => run.kit.log.lines!.Where(l => l.Contains(what)).ToList();

    /// <summary>
    /// A log line opens with its time in seconds, followed by a space.
    /// </summary>
    static double At(string line) => double.Parse(line.Split(' ')[0], CultureInfo.InvariantCulture);

    [Fact]
    public void Slots_are_made_low_first_with_banners_sized_by_the_density_and_bid_on_their_timers()
    {
        using var run = Run(("Ads:Sim:mintegral:FillRate", "0"));
        var made = Lines(run, "mintegral plugin_new");
        // Splitting into four parts drops the time, the network and the event, and leaves format,
        // id and size. The banner's width of 840 is 320 times the density of 2.625.
        Assert.Equal([$"interstitial {Low}", $"banner {B1} 840x183 bottom", $"interstitial {I1}", $"interstitial {I2}", $"interstitial {I3}", $"rewarded {R1}"],
            made.Select(l => l.Split(' ', 4)[3]));
        // Times are measured from the first slot made, so the seconds spent starting the game do
        // not count.
        double t0 = At(made[0]);
        // Just past the interstitial bid at 24 seconds and short of the next at 27.
        run.driver.RunSeconds(24.2f);

        // One cycle bids for several slots at once; rounding to tenths and Distinct turn these
        // into one time per cycle.
        double[] Times(string format) => Lines(run, "mintegral bid " + format).Select(l => Math.Round(At(l) - t0, 1)).Distinct().ToArray();
        Assert.Equal([3, 6, 9, 12, 15, 18, 21, 24], Times("interstitial"));
        Assert.Equal([3.3, 13.3, 23.3], Times("banner"));
        Assert.Equal([10, 20], Times("rewarded"));
        // The low slot is bid in every interstitial cycle, beside the cheapest other slot.
        Assert.Equal(8, Lines(run, $"mintegral bid interstitial {Low}").Count);
        // The banner is hidden from the start, and stays so until ShowBanner is called.
        Assert.Contains(run.kit.log.lines!, l => l.Contains("mintegral plugin_hide_banner"));
    }

    [Fact]
    public void Of_prices_2_3_5_and_3_5_the_first_3_5_is_chosen_and_the_2_is_bid_again()
    {
        using var run = Run(("Ads:Sim:mintegral:FillRate", "0"));
        var m = run.ads.mintegral;
        Won(m, I1, 2.0);
        Won(m, I2, 3.5);
        Won(m, I3, 3.5);
        // The low slot is never the choice, whatever its price.
        Won(m, Low, 100);
        // i_2 and i_3 tie at 3.5 and the earlier slot wins, so a later one must be strictly dearer
        // to replace it.
        Assert.Same(m.interstitials[I2], m.GetInterstitialAd());

        int before = Lines(run, $"bid interstitial {I1}").Count;
        // One bidding cycle run by hand. i_1 at 2.0 is the cheapest and is bid again, while the
        // dearer ads already won are left alone.
        m.InterstitialBidAd();
        Assert.Equal(before + 1, Lines(run, $"bid interstitial {I1}").Count);
        Assert.Empty(Lines(run, $"bid interstitial {I2}"));
        Assert.Empty(Lines(run, $"bid interstitial {I3}"));

        // A loaded slot at price 0 still counts; with none loaded there is no choice.
        m.SendMessage("InterstitialLoadFail", I2);
        m.SendMessage("InterstitialLoadFail", I3);
        m.SendMessage("InterstitialLoadFail", I1);
        Assert.Null(m.GetInterstitialAd());
        Won(m, I3, 0);
        // A search that began at price 0 and took only higher ones would miss this slot.
        Assert.Same(m.interstitials[I3], m.GetInterstitialAd());
        Assert.Null(m.GetBannerAd());
    }

    [Fact]
    public void The_low_slot_is_shown_only_through_its_own_call_and_is_not_bid_while_on_screen()
    {
        // Only the low slot can be filled, at 1.5, so an interstitial on screen can be no other.
        using var run = Run(("Ads:Sim:Units:low_0:FillRate", "1"), ("Ads:Sim:Units:low_0:Ecpm", "1.5"), ("Ads:Sim:mintegral:FillRate", "0"));
        var m = run.ads.mintegral;
        // Eight seconds cover the bids at 3 and 6 seconds, with time to load.
        Assert.True(run.RunUntil(() => m.interstitialLow!.loaded, 8f));
        // A loaded low slot is still not offered to the waterfall as an ordinary interstitial.
        Assert.Null(m.GetInterstitialAd());
        Assert.True(m.ShowInterstitialLowAd());
        Assert.True(m.isInterstitialLowShowing);
        Assert.True(run.RunUntil(() => run.onScreen != null, 1f));
        // Counted before and after a forced cycle: a new bid would replace the ad that is being
        // shown.
        int bids = Lines(run, $"bid interstitial {Low}").Count;
        m.InterstitialBidAd();
        Assert.Equal(bids, Lines(run, $"bid interstitial {Low}").Count);
        // Used: not shown a second time.
        Assert.False(m.ShowInterstitialLowAd());

        run.WatchAndClose();
        // The close reaches the bidder as a message, which is given a moment to arrive.
        run.driver.RunSeconds(0.1f);
        Assert.False(m.isInterstitialLowShowing);
        Assert.Equal(0, m.interstitialLow!.ecpm);
        // Back in the foreground the flag is clear even if the close never came.
        m.isInterstitialLowShowing = true;
        run.driver.world.SetPaused(true);
        // Going to the background changes nothing; only the return clears the flag.
        Assert.True(m.isInterstitialLowShowing);
        run.driver.world.SetPaused(false);
        Assert.False(m.isInterstitialLowShowing);
    }

    [Fact]
    public void An_interstitial_won_at_4_is_reported_at_4_per_1000_to_both_channels_on_close_and_then_costs_0()
    {
        using var run = Run(("Ads:Sim:mintegral:FillRate", "0"), ("Ads:Sim:Units:i_1:FillRate", "1"), ("Ads:Sim:Units:i_1:Ecpm", "4"));
        var m = run.ads.mintegral;
        // A cycle bids for one ordinary slot beside the low one, so i_1 may have to wait its turn;
        // twelve seconds hold several cycles.
        Assert.True(run.RunUntil(() => m.GetInterstitialAd() != null, 12f));
        // The slot is kept in a variable because the bidder stops offering it once it is shown.
        var slot = m.GetInterstitialAd()!;
        Assert.Equal((I1, 4.0), (slot.id, slot.ecpm));

        // No waterfall units: the bidder alone decides.
        run.ads.ShowInterstitialAd(false);
        Assert.Equal("bidder mintegral", run.ads.lastChoice);
        // Used from the moment it is shown: not chosen again, not taken for loaded by the bidding.
        Assert.Null(m.GetInterstitialAd());
        Assert.Equal(1, slot.isLoaded);
        Assert.True(run.RunUntil(() => run.onScreen != null, 1f));
        Assert.Equal("mintegral", run.onScreen!.ad.network);
        Assert.True(run.ads.isSkipResumeAd);
        run.WatchAndClose();
        Assert.True(run.RunUntil(() => !slot.isShowing, 1f));
        // The price is already 0 here, while the reports below carry 0.004, so the revenue has to
        // be worked out before the price is cleared.
        Assert.Equal((0.0, 1), (slot.ecpm, slot.isLoaded));
        // Gives the reports three seconds to arrive before they are counted.
        run.driver.RunSeconds(3f);
        // Exactly one impression, with its parameters compared as text and in order, so renaming
        // or moving one fails. The value is the price of 4 per thousand shows, divided by 1000.
        var impression = Assert.Single(run.analytics.events, e => e.name == "ad_impression");
        Assert.Equal(["ad_platform=Mintergral", "ad_source=Mintergral", "ad_unit_name=" + I1, "ad_format=InterstitialMin", "value=0.004", "currency=USD"],
            impression.parameters.Select(p => p.ToString()));
        var revenue = Assert.Single(run.attribution.records).adRevenue!;
        // The second channel gets the same amount under its own names: the placement is
        // "Interstitial" where analytics has "InterstitialMin".
        Assert.Equal(("applovin_max_sdk", 0.004, "Mintergral", I1, "Interstitial"),
            (revenue.source, revenue.revenue!.Value, revenue.adRevenueNetwork, revenue.adRevenueUnit, revenue.adRevenuePlacement));
        Assert.Contains(run.analytics.events, e => e.name == "start_inter_show_all_game_para");
        Assert.Contains("ShowInterAd: Mintegral", run.serverEvents);

        // A second close of the same showing reports nothing more.
        m.SendMessage("InterstitialClose", I1);
        run.driver.RunSeconds(1f);
        Assert.Single(run.attribution.records);
    }

    [Fact]
    public void A_rewarded_video_closed_early_pays_once_and_a_repeated_close_pays_nothing()
    {
        // The video may be closed after 1 second, though its reward is set for 30. Closing early
        // still pays, so the payment hangs on the close and not on the time watched.
        using var run = Run(("Ads:Sim:mintegral:FillRate", "0"), ("Ads:Sim:Units:r_1:FillRate", "1"), ("Ads:Sim:Units:r_1:Ecpm", "12"),
            ("Ads:Sim:Units:r_1:CloseAfterSeconds", "1"), ("Ads:Sim:Units:r_1:RewardAfterSeconds", "30"));
        var m = run.ads.mintegral;
        Assert.True(run.RunUntil(() => m.GetRewardedAd() != null, 14f));
        int paid = 0;
        m.ShowRewardedAd(m.GetRewardedAd()!, () => paid++);
        run.WatchAndClose();
        Assert.True(run.RunUntil(() => paid > 0, 1f));
        // The callback is cleared once it has been used, which is why the two closes sent next pay
        // nothing.
        Assert.Null(m.callbackReward);
        m.SendMessage("RewardedClose", R1);
        m.SendMessage("RewardedClose", R1);
        run.driver.RunSeconds(1.5f);
        Assert.Equal(1, paid);
        // One record although three closes came in, at 12 / 1000 = 0.012.
        var revenue = Assert.Single(run.attribution.records).adRevenue!;
        Assert.Equal((0.012, "Rewarded"), (revenue.revenue!.Value, revenue.adRevenuePlacement));
        Assert.Contains(run.analytics.events, e => e.name == "ad_impression" && e.parameters.Any(p => p.ToString() == "ad_format=RewardedMin"));
    }

    [Fact]
    public void Banner_news_reports_revenue_at_the_banner_price_and_a_click_skips_the_next_resume()
    {
        using var run = Run(("Ads:Sim:mintegral:FillRate", "0"));
        var m = run.ads.mintegral;
        // The whole course of a banner sent by hand: bid, loaded, impression, click. The
        // impression brings the revenue, where the full-screen formats report on close.
        m.SendMessage("BannerBidSus", Bid(B1, 0.8));
        m.SendMessage("BannerLoaded", B1);
        Assert.Same(m.banners[B1], m.GetBannerAd());
        m.SendMessage("BannerImpression", B1);
        m.SendMessage("BannerClick", B1);
        Assert.True(run.ads.isSkipResumeAd);
        run.driver.RunSeconds(1.5f);
        var revenue = Assert.Single(run.attribution.records).adRevenue!;
        Assert.Equal("Banner", revenue.adRevenuePlacement);
        // 0.8 / 1000, compared to twelve decimals because dividing doubles may not come out exact.
        Assert.Equal(0.0008, revenue.revenue!.Value, 12);
        // The banner keeps its price after an impression.
        Assert.Equal(0.8, m.banners[B1].ecpm);
    }

    [Theory]
    [InlineData("true", true)]    // the form is up, unanswered: no consent to personalise
    [InlineData("false", false)]
    public void Bids_ask_for_personalised_ads_only_with_consent(string required, bool npa)
    {
        using var run = Run(("Consent:Required", required));
        // Just past the first interstitial bid at 3 seconds.
        run.driver.RunSeconds(3.2f);
        var loads = Lines(run, "mintegral load interstitial");
        // Assert.All passes on an empty list, so there must be a load to look at.
        Assert.NotEmpty(loads);
        Assert.All(loads, l => Assert.Equal(npa, l.EndsWith(" npa", StringComparison.Ordinal)));
    }

    [Fact]
    public void Without_slot_ids_in_the_settings_there_are_no_slots_and_nothing_bids()
    {
        // A slot needs both placement and unit; this one has no unit and is not made.
        using var run = new AdsRun(("Ads:Mintegral:Interstitials:0:Placement", "only-a-placement")).Start();
        var m = run.ads.mintegral;
        run.ads.StartLoadAd();
        // Long enough for the interstitial cycles at 3 and 6 seconds, had there been a slot.
        run.driver.RunSeconds(7f);
        // The network counts as initialised even with nothing to bid for.
        Assert.True(MngMintegral.isInitialize);
        Assert.Null(m.interstitialLow);
        Assert.Empty(m.interstitials);
        Assert.DoesNotContain(run.kit.log.lines!, l => l.Contains("mintegral bid"));
        // With no slots at all, showing answers false and choosing answers null, and neither
        // throws.
        Assert.False(m.ShowInterstitialLowAd());
        Assert.Null(m.GetInterstitialAd());
    }

    [Fact]
    public void The_plug_in_shows_the_best_loaded_banner_once_asked_and_its_impression_is_paid_at_its_price()
    {
        using var run = Run(("Ads:Sim:mintegral:FillRate", "0"), ("Ads:Sim:Units:b_1:FillRate", "1"), ("Ads:Sim:Units:b_1:Ecpm", "0.9"));
        var m = run.ads.mintegral;
        // The first banner bid comes at 3.3 seconds.
        Assert.True(run.RunUntil(() => m.GetBannerAd() != null, 6f));
        run.driver.RunSeconds(1f);
        // Hidden at start-up: nothing shown, nothing paid until the banner is asked for.
        Assert.DoesNotContain(run.kit.log.lines!, l => l.Contains("mintegral view_shown"));
        m.ShowBanner();
        run.driver.RunSeconds(1.5f);
        Assert.Contains(run.kit.log.lines!, l => l.Contains($"mintegral view_shown banner {B1}"));
        var revenue = Assert.Single(run.attribution.records).adRevenue!;
        Assert.Equal(("Mintergral", B1, "Banner"), (revenue.adRevenueNetwork, revenue.adRevenueUnit, revenue.adRevenuePlacement));
        // 0.9 / 1000. The single record also shows that the loaded but hidden second before
        // ShowBanner was not paid.
        Assert.Equal(0.0009, revenue.revenue!.Value, 12);
        m.HideBanner();
        // Checked without running a frame: the banner is gone when HideBanner returns.
        Assert.Contains(run.kit.log.lines!, l => l.Contains($"mintegral view_hidden banner {B1}"));
    }

    // The bid's protocol needs "id" and "ecpm" only: damage anywhere else (a key or a text that cannot be decoded)
    // once threw the whole bid away, valid id and price included.
    [Theory]
    [InlineData("{\"id\":\"i_1\",\"ecp\\udc00\\u0000m\":\"0.75\",\"ecpm\":4}")]
    [InlineData("{\"id\":\"i_1\",\"ecpm\":4,\"currency\":\"\\ud800\"}")]
    [InlineData("{\"\\udc00\":1,\"id\":\"i_1\",\"ecpm\":\"4\",\"extra\":{\"\\udc00\":[1,\"\\ud800\"]}}")]
    [InlineData("{\"id\":\"i_1\",\"ecpm\":4,\"network\":{\"bids\":[null,true,{}]}}")]
    public void A_bid_with_a_good_id_and_price_is_taken_whatever_its_other_keys_hold(string text)
    {
        using var run = Run(("Ads:Sim:mintegral:FillRate", "0"));
        var m = run.ads.mintegral;
        Assert.Equal(1, m.SendMessage("InterstitialsBidSus", text));
        // Each text names i_1 at 4, as a number or as quoted text. In the first, a key that merely
        // resembles "ecpm" holds 0.75, and it must not be taken for the price.
        Assert.Equal(4.0, m.interstitials[I1].ecpm);
        // A bid touches its own slot and leaves the others at 0.
        Assert.All(m.interstitials.Values.Where(s => s.id != I1), s => Assert.Equal(0.0, s.ecpm));
        Assert.DoesNotContain(run.logLines, l => l.StartsWith("Mintegral: InterstitialsBidSus", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("InterstitialsBidSus", "{\"id\":\"nope_9\",\"ecpm\":5}", "unknown slot")]
    [InlineData("InterstitialLoaded", "nope_9", "unknown slot")]
    [InlineData("InterstitialClose", "nope_9", "unknown slot")]
    [InlineData("RewardedClose", "i_1", "unknown slot")]          // an interstitial's id in a rewarded message
    [InlineData("InterstitialsBidSus", "{\"id\":\"i_1\"", "not {")]
    [InlineData("InterstitialsBidSus", "{\"id\":\"i_1\",\"ecpm\":\"lots\"}", "not {")]
    [InlineData("InterstitialsBidSus", "{\"ecpm\":5}", "not {")]
    [InlineData("InterstitialsBidSus", "[1,2]", "not {")]
    [InlineData("InterstitialsBidSus", "", "not {")]
    [InlineData("InterstitialsBidSus", "{\"id\":\"\\ud800\",\"ecpm\":5}", "not {")]   // an id that cannot be decoded once threw out of the handler
    [InlineData("InterstitialsBidSus", "{\"id\":\"i_1\",\"ecpm\":5} {}", "not {")]          // something after the bid
    [InlineData("InterstitialsBidSus", "{\"id\":\"i_1\",\"ecpm\":5,\"ecpm\":-1}", "not {")]   // a repeated key: its last value counts
    [InlineData("InterstitialsBidSus", "{\"id\":\"i_1\",\"id\":\"nope_9\",\"ecpm\":5}", "unknown slot")]
    [InlineData("InterstitialsBidSus", "{\"x\":{\"id\":\"i_1\",\"ecpm\":5}}", "not {")]     // only the top level counts
    // Texts longer than the reader's kept buffers (a quoted eCPM once threw out of the handler once its buffer grew).
    [InlineData("InterstitialsBidSus", "{\"id\":\"i_1\",\"ecpm\":\"xxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxx\"}", "not {")]
    [InlineData("InterstitialsBidSus", "{\"id\":\"i_1xxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxx\",\"ecpm\":5}", "unknown slot")]
    public void A_message_naming_no_slot_or_with_a_bad_bid_is_logged_and_changes_nothing(string message, string text, string logged)
    {
        using var run = Run(("Ads:Sim:mintegral:FillRate", "0"));
        var m = run.ads.mintegral;
        // 1 comes back even for a message that is then turned down, so the result speaks of
        // delivery and not of acceptance.
        Assert.Equal(1, m.SendMessage(message, text));
        // The line names the message and the reason: "not {" for a bid that cannot be read,
        // "unknown slot" for a readable id that no slot of that format has.
        Assert.Contains(run.logLines, l => l.StartsWith("Mintegral: " + message, StringComparison.Ordinal) && l.Contains(logged));
        // Price 0 and isLoaded -1 are how a slot stands before its first bid, so a rejected
        // message has left no half-applied price or state.
        Assert.All(m.interstitials.Values.Concat<MintegralAd>(m.rewardeds.Values), s => Assert.Equal((0.0, -1), (s.ecpm, s.isLoaded)));
        // A wrongly accepted close would report late, so a second passes before the records are
        // found empty.
        run.driver.RunSeconds(1f);
        Assert.Empty(run.attribution.records);
    }
}
