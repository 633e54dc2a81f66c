/*
 * Tests the house-ad catalogue in two layers: CrossCatalogue.Parse, which turns JSON text into one
 * list per kind of ad, and the manager that picks from those lists and shows the picks. Parse
 * rejects a broken document whole but drops only the bad part of a sound one. ConfigData puts a
 * parsed catalogue in force, the Load methods pick an item, and each creative has a presenter that
 * loads its media from the test backend. Game time moves by world.Step, so count-downs are checked
 * by counting steps. Logged events sit in a static list, which a test clears before it looks for
 * its own.
 */
using Curbside.Engine;
using Curbside.Engine.Platform;
using Curbside.Game.Analytics;
using Curbside.Game.CrossAd;
using CrossMng = Curbside.Game.CrossAd.Mng;
using Waterfall = Curbside.Game.WaterfallAds.Mng;

namespace Curbside.Game.Tests.Remote;

public sealed class CrossCatalogueTests : RemoteTest
{
    /// <summary>
    /// The parser takes its ids from these addresses: the video's file name up to its first dot
    /// becomes idVideo ("taxirank_banner") and the text after "=" becomes idGame. The kind here
    /// sets only the file name, not the array the item goes into, so an open ad may use a "_video"
    /// creative.
    /// </summary>
    static string Item(string name, string package, string kind = "banner") =>
        $$"""{"video":"cross/media/{{name}}_{{kind}}.gif","game":"market://details?id={{package}}","icon":"cross/media/{{name}}_icon.png"}""";

    /// <summary>
    /// A kind left out is written as an empty array, so passing the result to ConfigData clears
    /// that kind instead of leaving it as it was.
    /// </summary>
    static string Catalogue(string banner = "", string mrec = "", string video = "", string openad = "") =>
        $$"""{"banner":[{{banner}}],"mrec":[{{mrec}}],"video":[{{video}}],"openad":[{{openad}}]}""";

    /// <summary>
    /// The manager returned already has the built-in catalogue in force, so a test that needs known
    /// items calls ConfigData afterwards. The waterfall manager is added as well, and is reached
    /// through Waterfall.ins once this has run.
    /// </summary>
    CrossMng Cross()
    {
        Add<Waterfall>("WaterfallAds");
        return Add<CrossMng>("CrossAd");
    }

    /// <summary>
    /// Three ways to fail: text that does not parse, JSON whose root is no object, and a key that
    /// passes the syntax check but cannot be turned into a string. Each must give null and a
    /// reason, not an exception.
    /// </summary>
    [Theory]
    [InlineData("", "not JSON")]
    [InlineData("{\"banner\": [", "not JSON")]
    [InlineData("[]", "not an object")]
    [InlineData("\"catalogue\"", "not an object")]
    [InlineData("""{"\ud800": 1, "banner": []}""", "cannot be decoded")]        // a key with a lone surrogate escape
    public void Text_that_is_not_a_catalogue_is_rejected_whole(string json, string problem)
    {
        Assert.Null(CrossCatalogue.Parse(json, out var why, new List<string>()));
        Assert.Contains(problem, why);
    }

    /// <summary>
    /// Each case also leaves one of the two checked kinds out altogether, so the asserts cover
    /// both: a missing kind and a malformed one each give an empty list, never null.
    /// </summary>
    [Theory]
    [InlineData("""{"banner": "oops", "video": [{"video":"a.gif","game":"market://details?id=a","icon":""}]}""", "banner")]
    [InlineData("""{"banner": 5, "video": [{"video":"a.gif","game":"market://details?id=a","icon":""}]}""", "banner")]
    [InlineData("""{"openad": {"video": "b.gif"}, "video": [{"video":"a.gif","game":"market://details?id=a","icon":""}]}""", "openad")]
    public void A_kind_that_is_not_an_array_is_empty_and_the_other_kinds_load(string json, string broken)
    {
        var skipped = new List<string>();
        var catalogue = CrossCatalogue.Parse(json, out var why, skipped);
        Assert.True(catalogue != null, why);
        Assert.Equal("a.gif", Assert.Single(catalogue.video).urlVideo);
        Assert.Empty(catalogue.banner);
        Assert.Empty(catalogue.openad);
        Assert.Contains(skipped, l => l.StartsWith(broken + ": not an array", StringComparison.Ordinal));
    }

    /// <summary>
    /// The bad item stands first, so the good one after it proves that parsing went on. Exactly one
    /// note is expected, and it names the place in the array, as in banner[0]. The short game value
    /// "x?id=a" is good enough to yield an id, so those cases fail on their video or icon alone.
    /// </summary>
    [Theory]
    [InlineData("""{"video":"a.gif","game":"market://details","icon":""}""", "has no \"=\"")]
    [InlineData("""{"game":"market://details?id=a","icon":""}""", "missing or not a string")]
    [InlineData("""{"video":7,"game":"market://details?id=a"}""", "missing or not a string")]
    [InlineData("""{"video":"","game":"market://details?id=a"}""", "\"video\" is empty")]
    [InlineData("""{"video":"ftp://127.0.0.1/a.gif","game":"x?id=a"}""", "is not HTTPS")]
    [InlineData("""{"video":"http://example.com/a.gif","game":"x?id=a"}""", "plain HTTP and not loopback")]
    [InlineData("""{"video":"cross/../../secret.gif","game":"x?id=a"}""", "climbs out")]
    [InlineData("""{"video":"a.gif","game":"x?id=a","icon":"file:///etc/passwd"}""", "\"icon\"")]
    [InlineData("""{"video":"a.gif","game":"x?id=a","icon":"c|ross/media/i.png"}""", "no relative address")]   // a DOS drive to the URI reader: it threw on the fetch
    [InlineData("\"a.gif\"", "not an object")]
    [InlineData("""{"video":"\udc00.gif","game":"x?id=a"}""", "cannot be decoded")]
    public void A_bad_item_is_skipped_and_the_rest_of_its_kind_loads(string bad, string reason)
    {
        var skipped = new List<string>();
        var catalogue = CrossCatalogue.Parse(Catalogue(banner: bad + "," + Item("taxirank", "com.t")), out _, skipped);
        Assert.NotNull(catalogue);
        Assert.Equal(["taxirank_banner"], catalogue.banner.Select(d => d.idVideo));
        Assert.Contains(reason, Assert.Single(skipped));
        Assert.StartsWith("banner[0]", skipped[0]);
    }

    /// <summary>
    /// The ids stop at the first separator: "spin.v2.gif" gives "spin", and "id=com.a=b" gives
    /// "com.a", the text between the first "=" and the second. An empty icon or audio address is
    /// accepted, unlike an empty video.
    /// </summary>
    [Theory]
    [InlineData("https://cdn.example.com/ads/spin.v2.gif")]
    [InlineData("http://127.0.0.1:9/spin.v2.gif")]
    [InlineData("http://[::1]:9/spin.v2.gif")]
    [InlineData("cross/media/spin.v2.gif")]
    public void Media_addresses_within_the_rule_are_kept(string video)
    {
        var catalogue = CrossCatalogue.Parse($$"""{"video":[{"video":"{{video}}","game":"market://details?id=com.a=b","icon":"","audio":""}]}""", out _, new List<string>())!;
        var item = Assert.Single(catalogue.video);
        Assert.Equal(("spin", "com.a"), (item.idVideo, item.idGame));
        Assert.Equal("", item.urlAudio);
        Assert.Empty(catalogue.banner);
    }

    [Fact]
    public void The_built_in_catalogue_loads_at_creation_with_every_kind()
    {
        var cross = Cross();
        // These counts are those of the built-in catalogue and change with it.
        Assert.Equal((4, 4, 4, 2), (cross.dataBannerAd!.Count, cross.dataMrecAd!.Count, cross.dataVideoAd!.Count, cross.dataOpenAd!.Count));
        Assert.NotNull(cross.bannerCur);
        Assert.NotNull(cross.mrecCur);
        Assert.NotNull(cross.videoAdCur);
        Assert.NotNull(cross.openAdCur);
        Assert.True(cross.isInstallAll); // not asked yet: no house banner fills a slot before the remote configuration
        Assert.DoesNotContain(LogLines(), l => l.level == LogLevel.Error);
    }

    [Fact]
    public void An_installed_game_is_never_picked_while_another_is_there()
    {
        // Registered before the catalogue is configured, because that is when the installed games
        // are looked up.
        platform.installedPackages.Add("com.installed");
        var cross = Cross();
        cross.ConfigData(Catalogue(banner: Item("towtangle", "com.installed") + "," + Item("taxirank", "com.free")), true);
        Assert.False(cross.isInstallAll);
        // Forty picks make luck no explanation: at even odds the installed game would stay away
        // from all of them about once in 2^40 runs.
        for (int i = 0; i < 40; i++)
        {
            cross.LoadBannerAd();
            Assert.Equal("taxirank_banner", cross.dataBannerLast!.idVideo);
            Assert.Same(cross.bannerCur, cross.GetBanner(cross.dataBannerLast));
        }
        Assert.True(cross.dataBannerAd!.Single(d => d.idGame == "com.installed").isInstalled);
    }

    [Fact]
    public void With_every_game_installed_picks_rotate_and_never_repeat_the_last_creative()
    {
        foreach (var p in new[] { "com.a", "com.b", "com.c" }) platform.installedPackages.Add(p);
        var cross = Cross();
        cross.ConfigData(Catalogue(banner: Item("towtangle", "com.a") + "," + Item("taxirank", "com.b") + "," + Item("trainsort", "com.c")), true);
        Assert.True(cross.isInstallAll);
        var seen = new List<string>();
        for (int i = 0; i < 60; i++)
        {
            cross.LoadBannerAd();
            seen.Add(cross.dataBannerLast!.idVideo);
        }
        // Pairs each pick with the one after it, 59 pairs from 60 picks, so any immediate repeat
        // fails.
        Assert.All(seen.Zip(seen.Skip(1)), pair => Assert.NotEqual(pair.First, pair.Second));
        Assert.Equal(3, seen.Distinct().Count());
        Assert.Equal(3, cross.bannerAds.Count); // one presenter per creative, kept
    }

    [Fact]
    public void A_single_item_is_picked_every_time_and_one_creative_shares_one_presenter()
    {
        var cross = Cross();
        cross.ConfigData(Catalogue(
            video: Item("towtangle", "com.a", "video"),
            mrec: Item("taxirank", "com.a", "mrec") + "," + Item("taxirank", "com.other", "mrec")), false);
        // With one item there is nothing to rotate to, so the rule against repeating the last
        // creative has to give way, or the kind would run dry.
        for (int i = 0; i < 5; i++)
        {
            cross.LoadVideoAd();
            Assert.Equal("towtangle_video", cross.dataVideoLast!.idVideo);
        }
        // Compare goes by the creative, not the game: these two items advertise com.a and
        // com.other but share taxirank_mrec, and so share its presenter.
        Assert.True(cross.dataMrecAd![0].Compare(cross.dataMrecAd[1]));
        Assert.Same(cross.GetMrec(cross.dataMrecAd[0]), cross.GetMrec(cross.dataMrecAd[1]));
        Assert.Single(cross.mrecAds, p => p.idVideo == "taxirank_mrec");
        cross.LoadMrecAd(); // the only creative comes back although it was the last one
        Assert.Equal("taxirank_mrec", cross.dataMrecLast!.idVideo);
    }

    [Fact]
    public void A_malformed_remote_catalogue_keeps_the_one_in_force_and_an_empty_kind_clears_its_presenter()
    {
        GameNetwork.eventServerSaves.Clear();
        var cross = Cross();
        var video = cross.videoAdCur;
        cross.ConfigData("{\"banner\": [", true);
        cross.ConfigData("", true);
        cross.ConfigData("[{\"video\": \"x\"}]", true);
        Assert.Same(video, cross.videoAdCur);
        Assert.Equal(4, cross.dataBannerAd!.Count);
        // One line for each rejected text: the cut one, the empty one and the one whose root is an
        // array.
        Assert.Equal(3, Lines("the one in force stays"));

        cross.ConfigData(Catalogue(banner: Item("taxirank", "com.t")), true);
        Assert.Null(cross.videoAdCur);
        Assert.Null(cross.openAdCur);
        Assert.Null(cross.mrecCur);
        Assert.NotNull(cross.bannerCur);

        // A kind with no presenter does nothing, and a rewarded show never pays.
        bool paid = false;
        cross.ShowRewarded(() => paid = true);
        cross.ShowInterstitial();
        cross.ShowMrec();
        // 25 s of steps, longer than the rewarded count-down, so a payment that was merely delayed
        // would have come by now.
        for (int i = 0; i < 100; i++) world.Step(0.25f);
        Assert.False(paid);
        // The request is logged even when there is nothing to show; the events without "Start"
        // would mean that an ad was really shown.
        Assert.Contains(GameNetwork.eventServerSaves, e => e.name == "ShowInterAd: CrossStart");
        Assert.DoesNotContain(GameNetwork.eventServerSaves, e => e.name is "ShowInterAd: Cross" or "ShowRewardAd: Cross");
    }

    [Fact]
    public void A_failing_installed_query_counts_as_not_installed()
    {
        // Replaced before the managers are created, so each installed query they make meets the
        // exception. It has to be caught and logged per package, with the game then counted as
        // free to advertise.
        Platform.current = new ThrowingPlatform();
        var cross = Cross();
        cross.ConfigData(Catalogue(banner: Item("taxirank", "com.t")), true);
        Assert.False(cross.isInstallAll);
        Assert.False(cross.appInstalled["com.t"]);
        Assert.True(Logged(LogLevel.Error, "Error checking app installation: package manager gone"));
    }

    [Fact]
    public void The_rewarded_video_pays_when_its_count_down_has_run_out_and_the_interstitial_reports_its_close()
    {
        var cross = Cross();
        var ads = Waterfall.ins!;
        cross.ConfigData(Catalogue(video: Item("towtangle", "com.a", "video") + "," + Item("taxirank", "com.b", "video")), true);
        var first = cross.videoAdCur!;
        // Both videos must be in before the first show, so that the steps counted below measure
        // the count-down and not the loading.
        Assert.True(StepUntil(() => cross.videoAds.All(v => v.isLoaded)));
        Assert.False(first.gameObject.activeSelf); // loaded and off screen

        int paid = 0;
        cross.ShowRewarded(() => paid++);
        Assert.True(first.gameObject.activeSelf);
        for (int i = 0; i < 82; i++) world.Step(0.25f); // 20.5 s of real time
        Assert.Equal(0, paid);
        // One more second, 21.5 s in all: the payment must fall between 20.5 s and here, and come
        // once.
        for (int i = 0; i < 4; i++) world.Step(0.25f);
        Assert.Equal(1, paid);
        Assert.Equal("x", first.textTimeSkip.text);
        first.Exit();
        Assert.False(first.gameObject.activeSelf);
        Assert.NotSame(first, cross.videoAdCur); // used up: the other video is next
        // Here -1 means that no interstitial close has been recorded yet.
        Assert.Equal(-1, ads.timeShowInterLast); // a rewarded close is not an interstitial close

        ads.isCappingInter = true;
        cross.ShowInterstitial();
        for (int i = 0; i < 22; i++) world.Step(0.25f);
        Assert.Equal(-1, ads.timeShowInterLast); // 5.5 s: still counting down
        for (int i = 0; i < 4; i++) world.Step(0.25f);
        // 6.5 s in, the count-down is over. Single also proves that exactly one video is on
        // screen, and it is the close, not the show, that sets the time.
        cross.videoAds.Single(v => v.isOnScreen).Exit();
        Assert.True(ads.timeShowInterLast > 0);
        // Still one: the interstitial must not call the reward callback left from the earlier
        // show.
        Assert.Equal(1, paid);
    }

    [Fact]
    public void A_dropped_creative_leaves_the_icon_in_its_place_and_an_open_ad_after_the_loading_screen_shows_nothing()
    {
        GameNetwork.eventServerSaves.Clear();
        // Dropped before the managers exist, so no load of this creative can succeed first.
        backend.misbehaviour.DropMedia("towtangle_video.gif");
        var cross = Cross();
        cross.ConfigData(Catalogue(openad: Item("towtangle", "com.a", "video"), video: Item("ferryqueue", "com.b", "video")), true);
        var open = cross.openAdCur!;
        Assert.True(StepUntil(() => log.Contains("Cross: creative towtangle_video not shown")));
        Assert.True(Logged(LogLevel.Error, "answered 404"));
        // Ready all the same, with the icon in the creative's place: never left up, invisible, for good.
        Assert.True(StepUntil(() => open.isLoaded));
        Assert.True(open.isIconShown);
        Assert.False(open.gameObject.activeSelf);

        // The other kind loads; the open ad asked for with no loading screen up never shows, loaded or not.
        Assert.True(StepUntil(() => cross.videoAdCur!.isLoaded));
        // Asked twice on purpose: here the ad is ready, while the next one is asked for before its
        // media has arrived, which would leave a show waiting for the load.
        cross.ShowOpenAd();
        cross.ConfigData(Catalogue(openad: Item("ferryqueue", "com.b", "video")), true);
        var second = cross.openAdCur!;
        cross.ShowOpenAd();
        Assert.True(StepUntil(() => second.isLoaded));
        // One more frame after the load gives a waiting show its chance to appear before the
        // assert.
        world.Step(1f / 60f);
        Assert.False(second.isOnScreen);
        Assert.DoesNotContain(GameNetwork.eventServerSaves, e => e.name == "ShowOpenAd: Cross");
    }

    /// <summary>
    /// Passes everything on to a working fake except the installed query, so a failure in the test
    /// can come from that call alone.
    /// </summary>
    sealed class ThrowingPlatform : IPlatform
    {
        readonly FakePlatform inner = new();
        public NetworkReachability internetReachability => inner.internetReachability;
        public string appVersion => inner.appVersion;
        public string packageId => inner.packageId;
        public string deviceIdSource => inner.deviceIdSource;
        public bool OpenUrl(string url) => inner.OpenUrl(url);
        public void Vibrate(int ms) => inner.Vibrate(ms);
        public bool IsPackageInstalled(string packageName) => throw new InvalidOperationException("package manager gone");
        public bool OpenNetworkSettings() => inner.OpenNetworkSettings();
    }
}
