/*
 * Follows native ads from the unit list to the sliding panel: picture size, slide and stay,
 * payment and click, unreadable lists and failing units. Run starts a game whose simulated native
 * ads always fill and load within half a second, and Units hands the list to the waterfall, which
 * begins loading. Tests then step with RunUntil until the static MngNativeAd.ins holds an ad, and
 * measure panel times in game time from that frame.
 */
using System.Numerics;
using Curbside.Engine;
using Curbside.Game.Tests.Ads;
using Curbside.Game.Tests.Screens.PlayScreen;
using Curbside.Game.WaterfallAds;
using Curbside.Services.Ads;

namespace Curbside.Game.Tests.HouseAds;

/// <summary>Native ads through the real Admob adapter and the simulator's native format, onto the sliding panel.</summary>
public sealed class NativeAdTests
{
    /// <summary>
    /// The two defaults make a load certain and short; a test's own settings are added after them
    /// and must be given here, before the game starts.
    /// </summary>
    static AdsRun Run(params (string, string)[] settings) =>
        new AdsRun([("Ads:Sim:admob:native:FillRate", "1"), ("Ads:Sim:admob:native:LoadMaxSeconds", "0.5"), .. settings]).Start();

    /// <summary>
    /// Only the native list is filled; the other unit lists stay empty.
    /// </summary>
    static void Units(AdsRun run, string nativeJson) =>
        run.ads.ConfigId(nativeJson, "", "", "", "", "", true);

    static float X(MngNativeAd panel) => panel.rect.anchoredPosition.X;

    /// <summary>
    /// Both sides are scaled by limit / longer side, which may also enlarge. An icon of 200 × 100
    /// takes 110 / 200 = 0.55 and becomes 110 × 55; a main image of 100 × 200 takes 204 / 200 =
    /// 1.02 and becomes 102 × 204. An icon counts as empty when just one side is 0.
    /// </summary>
    [Theory]
    [InlineData(200, 100, 0, 0, 110f, 55f)]
    [InlineData(100, 200, 0, 0, 55f, 110f)]
    [InlineData(0, 0, 100, 200, 102f, 204f)]
    [InlineData(0, 0, 300, 150, 204f, 102f)]
    // An empty icon is skipped for the main image, and an ad with no usable picture keeps the panel's last size.
    [InlineData(0, 40, 100, 200, 102f, 204f)]
    [InlineData(0, 0, 0, 0, 110f, 110f)]
    public void The_picture_is_sized_so_its_longer_side_is_110_for_an_icon_and_204_for_a_main_image(int iw, int ih, int mw, int mh, float w, float h)
    {
        using var run = Run(
            ("Ads:Sim:admob:native:NativeIconWidth", iw.ToString()), ("Ads:Sim:admob:native:NativeIconHeight", ih.ToString()),
            ("Ads:Sim:admob:native:NativeImageWidth", mw.ToString()), ("Ads:Sim:admob:native:NativeImageHeight", mh.ToString()));
        // A unit may be an object with an id and an ecpm, as here, or a plain id string, as in the
        // other tests.
        Units(run, "[{\"id\": \"native-1\", \"ecpm\": 2}]");
        Assert.True(run.RunUntil(() => MngNativeAd.ins?.nativeAd != null));
        var panel = MngNativeAd.ins!;
        Assert.Equal(new Vector2(w, h), panel.icon.rectTransform!.sizeDelta);
        Assert.False(string.IsNullOrEmpty(panel.title.text));
        Assert.False(string.IsNullOrEmpty(panel.cta.text));
    }

    [Fact]
    public void The_panel_slides_in_stays_seven_seconds_and_a_second_ad_restarts_the_stay()
    {
        using var run = Run();
        Units(run, "[\"native-1\"]");
        Assert.True(run.RunUntil(() => MngNativeAd.ins?.nativeAd != null));
        var panel = MngNativeAd.ins!;
        var first = panel.nativeAd!;
        // The time of the frame in which the ad was first seen; later waits subtract the current
        // time, so the time spent in earlier steps does not add up.
        float firstAt = Time.time;
        Assert.InRange(X(panel), MngNativeAd.inX + 1f, MngNativeAd.outX); // on its way in
        run.driver.RunSeconds(0.3f);
        Assert.Equal(MngNativeAd.inX, X(panel), 3);

        run.driver.RunSeconds(firstAt + 3f - Time.time);
        // Loads from the first unit again. The new ad is recognised by reference, since the panel
        // already holds one.
        run.ads.admob.LoadNativeAd(0);
        Assert.True(run.RunUntil(() => panel.nativeAd != first));
        float secondAt = Time.time;
        // Seven and a half seconds after the first ad it is still in: the stay runs from the second.
        run.driver.RunSeconds(firstAt + 7.5f - Time.time);
        Assert.Equal(MngNativeAd.inX, X(panel), 3);
        // The way out is a delayed call by method name, so the pending call shows that the stay
        // was restarted and not dropped.
        Assert.True(panel.IsInvoking(nameof(MngNativeAd.Out)));
        // Seven seconds of stay and 0.3 s for the slide out.
        run.driver.RunSeconds(secondAt + 7.3f - Time.time);
        Assert.Equal(MngNativeAd.outX, X(panel), 3);
        Assert.Contains(run.logLines, l => l == "Native ad out");
    }

    [Fact]
    public void A_shown_native_ad_is_paid_once_to_analytics_and_attribution_and_a_click_skips_the_resume_ad()
    {
        using var run = Run();
        Units(run, "[\"native-1\"]");
        Assert.True(run.RunUntil(() => MngNativeAd.ins?.nativeAd != null));
        // Gives the payment callbacks and the queued analytics time to go out; Assert.Single then
        // fails on a missing record as well as on a double one.
        run.driver.RunSeconds(1f);
        var impression = Assert.Single(run.analytics.events, e => e.name == "ad_impression");
        Assert.Contains(impression.parameters, p => p.name == "ad_format" && p.stringValue == "NativeAd");
        var revenue = Assert.Single(run.attribution.records);
        Assert.Contains(run.logLines, l => l.StartsWith("Native ad paid: ", StringComparison.Ordinal));
        Assert.Contains(run.logLines, l => l.StartsWith("Native ad Adapter: ", StringComparison.Ordinal));

        // The tap goes to the icon's parent, so the click area is wider than the picture.
        run.board.Tap(MngNativeAd.ins!.icon.transform.parent!);
        run.driver.host.Step();
        Assert.True(run.ads.isSkipResumeAd);
        Assert.Contains(run.platform.openedUrls, u => u.StartsWith("market://", StringComparison.Ordinal));
    }

    /// <summary>
    /// Covers an empty array, an empty string, text that is not JSON, and valid JSON that is an
    /// object instead of an array.
    /// </summary>
    [Theory]
    [InlineData("[]")]
    [InlineData("")]
    [InlineData("not json")]
    [InlineData("{\"id\": \"x\"}")]
    public void An_empty_or_unreadable_unit_list_starts_nothing(string json)
    {
        using var run = Run();
        Units(run, json);
        // Well past the longest load of 0.5 s, so a load started by mistake would have built the
        // panel by now.
        run.driver.RunSeconds(3f);
        Assert.Empty(run.ads.admob.nativeAds);
        Assert.Null(MngNativeAd.ins);
        Assert.DoesNotContain(run.kit.log.lines!, l => l.Contains("\"native\"", StringComparison.Ordinal));
    }

    [Fact]
    public void A_unit_that_fails_gives_way_to_the_next_and_the_last_failure_ends_the_walk()
    {
        // The rates of the single units win over the format's rate of 1, so these two fail while
        // native-1 still fills.
        using var run = Run(("Ads:Sim:Units:bad-1:FillRate", "0"), ("Ads:Sim:Units:bad-2:FillRate", "0"));
        Units(run, "[\"bad-1\", \"native-1\"]");
        Assert.True(run.RunUntil(() => MngNativeAd.ins?.nativeAd != null));
        Assert.Contains(run.logLines, l => l == "Native ad fail id: bad-1");
        Assert.Contains(run.logLines, l => l == "Native ad loaded id: native-1");

        // Go by the use of this flag here, not by its name: the wait below ends when it turns
        // true, and by then the failure of bad-2 must be in the log. It is cleared first because a
        // true left from the first walk could end the wait too early.
        run.ads.admob.isNativeAdLoading = false;
        run.ads.admob.ConfigId(["bad-1", "bad-2"]);
        run.ads.admob.LoadNativeAd(0);
        Assert.True(run.RunUntil(() => run.ads.admob.isNativeAdLoading));
        Assert.Contains(run.logLines, l => l == "Native ad fail id: bad-2");
    }
}
