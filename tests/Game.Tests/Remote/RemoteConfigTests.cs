using System.Text.Json;
using System.Text.Json.Nodes;
using Curbside.Engine;
using Curbside.Game.Analytics;
using Curbside.Services.RemoteConfig;

namespace Curbside.Game.Tests.Remote;

public sealed class RemoteConfigTests : RemoteTest
{
    /// <summary>
    /// Leaves out every kind but the banner, so applying it also shows that a missing kind empties
    /// the list and clears the presenter.
    /// </summary>
    const string OneBanner = """{"banner":[{"video":"cross/media/taxirank_banner.gif","game":"market://details?id=com.curbside.taxirank","icon":""}]}""";

    /// <summary>
    /// Keeps the order of the list, so comparing two results checks the sequence of ad units as
    /// well as their presence.
    /// </summary>
    static string[] Ids(string list) =>
        JsonNode.Parse(list)!.AsArray().Select(e => e!["id"]!.GetValue<string>()).ToArray();

    [Fact]
    public void The_served_configuration_reaches_the_waterfall_and_the_catalogue_and_the_next_launch_sees_an_edit()
    {
        EditConfig(c =>
        {
            c["capping_inter"] = 45;
            c["cross_ad"] = JsonNode.Parse(OneBanner);
        });
        var l = StartLaunch();
        Assert.Equal(30, l.ads.timeCappingInterstitial);
        double sceneRevenue = l.ads.interstitialAdIds[0].revenue;

        Assert.True(StepUntil(() => l.firebase.isInitialized));
        Assert.True(log.Contains("Fetch SS for unknown reason"));
        Assert.Equal(45, l.ads.timeCappingInterstitial);
        Assert.True(l.ads.isShowAds);
        var served = Config;
        var got = l.firebase.applied!;
        Assert.Equal(Ids(served["banner_ads_new"]!.ToJsonString()), Ids(got.bannerAds));
        Assert.Equal(Ids(served["interstitial_ads_new"]!.ToJsonString()), Ids(got.interstitialAds));
        Assert.Equal(Ids(served["rewarded_ads_new"]!.ToJsonString()), Ids(got.rewardedAds));
        Assert.Equal(Ids(served["open_ads_new"]!.ToJsonString()), Ids(got.openAds));
        Assert.True(got.showOpenAd);
        Assert.Equal([l.ads.interstitialAdIds[0].id], Ids(got.fixEcpm!));
        // The served prices re-price the waterfall's own units.
        double servedEcpm = served["interstitial_ads_new"]!.AsArray()[0]!["ecpm"]!.GetValue<double>();
        Assert.NotEqual(sceneRevenue, l.ads.interstitialAdIds[0].revenue);
        Assert.Equal(servedEcpm / 1000, l.ads.interstitialAdIds[0].revenue, 9);
        // The remote catalogue replaced the built-in one (four banners) with its single banner.
        Assert.Equal(["taxirank_banner"], l.cross.dataBannerAd!.Select(d => d.idVideo));
        Assert.Empty(l.cross.dataVideoAd!);
        Assert.Null(l.cross.videoAdCur);

        // Applied in time: the time-out was cancelled. A second start-up in the same process fetches nothing.
        RunGameTime(6);
        Assert.False(l.ads.isConfigError);
        l.firebase.Initialized();
        Assert.Null(l.firebase.underWay);
        Assert.True(Settle(l.firebase));
        Assert.Equal(1, backend.configRequestCount);

        // Someone switches ads off in the served file; the next launch reads it.
        EndLaunch(l);
        EditConfig(c => c["show_ads"] = false);
        var next = StartLaunch();
        Assert.True(StepUntil(() => next.firebase.isInitialized));
        Assert.False(next.ads.isShowAds);
        Assert.Equal(2, backend.configRequestCount);
    }

    [Fact]
    public void A_slow_server_sets_the_config_error_at_five_seconds_and_the_late_configuration_still_applies()
    {
        EditConfig(c => c["capping_inter"] = 12);
        backend.misbehaviour.slowSeconds = 1.5;
        var l = StartLaunch();

        RunGameTime(4.6); // the last frame before 5 s of game time
        Assert.InRange(Time.time, 4.6, 4.99);
        Assert.False(l.ads.isConfigError);
        RunGameTime(5.1);
        Assert.True(l.ads.isConfigError);
        Assert.False(l.firebase.isInitialized);
        Assert.Equal(30, l.ads.timeCappingInterstitial);

        Assert.True(StepUntil(() => l.firebase.isInitialized));
        Assert.Equal(12, l.ads.timeCappingInterstitial);
        Assert.True(l.ads.isShowAds);
        Assert.True(l.ads.isConfigError); // not cleared by the late arrival
    }

    /// <summary>
    /// The apply step runs after activation whatever the activation reports, and a key the configuration lacks
    /// reads as empty, 0 or false: an empty configuration switches advertising off and the capping to 0; one
    /// without "capping_inter" sets the capping to 0 too.
    /// </summary>
    [Theory]
    [InlineData("{}", false)]
    [InlineData("""{"show_ads": true}""", true)]
    public void A_configuration_applies_whatever_it_lacks_and_a_missing_key_reads_as_empty_zero_or_false(string served, bool showAds)
    {
        File.WriteAllText(Path.Combine(dataDir, "remote-config.json"), served);
        var l = StartLaunch();
        Assert.Equal(30, l.ads.timeCappingInterstitial);
        Assert.True(StepUntil(() => l.firebase.isInitialized), "the apply step did not run");
        Assert.Equal(0, l.ads.timeCappingInterstitial);
        Assert.Equal(showAds, l.ads.isShowAds);
        Assert.Equal(1, Lines("Fetch SS for unknown reason"));
        // No "cross_ad": the built-in catalogue stays.
        Assert.Equal(4, l.cross.dataBannerAd!.Count);
    }

    public static TheoryData<string, string> Failures => new()
    {
        { "503", "Fetch failed for unknown reason" },
        { "malformed", "Fetch failed for unknown reason" },
        { "throttled", "Fetch throttled until " },
        { "not an object", "Fetch failed for unknown reason" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_failed_fetch_applies_nothing_and_the_next_start_up_after_the_network_returns_applies_all(string failure, string line)
    {
        EditConfig(c => c["capping_inter"] = 20);
        string good = File.ReadAllText(Path.Combine(dataDir, "remote-config.json"));
        switch (failure)
        {
            case "503": backend.misbehaviour.failStatus = 503; break;
            case "malformed": backend.misbehaviour.malformedJson = true; break;
            case "throttled": backend.misbehaviour.throttleSeconds = 1; break;
            case "not an object": File.WriteAllText(Path.Combine(dataDir, "remote-config.json"), "[1, 2]"); break;
        }
        var l = StartLaunch();
        Assert.True(StepUntil(() => log.Contains(line)));
        RunGameTime(Time.time + 5.5);

        Assert.False(log.Contains("Fetch SS"));
        Assert.False(l.firebase.isInitialized);
        Assert.True(l.ads.isConfigError);
        Assert.Equal(30, l.ads.timeCappingInterstitial); // never silently 0
        Assert.True(l.ads.isShowAds); // the waterfall's own start value stands
        Assert.Equal(4, l.cross.dataBannerAd!.Count); // the built-in catalogue stays

        // The network is back: the offline popup starts remote configuration again, and everything applies.
        backend.misbehaviour.failStatus = 0;
        backend.misbehaviour.malformedJson = false;
        backend.misbehaviour.throttleSeconds = 0;
        File.WriteAllText(Path.Combine(dataDir, "remote-config.json"), good);
        Assert.True(StepUntil(() =>
        {
            l.firebase.Initialized(); // as often as the popup likes: one start-up at a time
            return l.firebase.isInitialized;
        }));
        Assert.Equal(20, l.ads.timeCappingInterstitial);
        Assert.True(l.ads.isShowAds);
        Assert.Equal(1, Lines("Fetch SS for unknown reason"));
    }

    [Fact]
    public void With_no_address_the_game_runs_on_its_defaults_with_one_log_line()
    {
        var l = StartLaunch(address: null);
        RunGameTime(6);
        // The offline popup starts it again, each time once the last start-up has answered.
        for (int i = 0; i < 2; i++)
        {
            Assert.True(Settle(l.firebase));
            l.firebase.Initialized();
            Assert.NotNull(l.firebase.underWay);
        }
        Assert.True(Settle(l.firebase));

        Assert.Equal(DependencyStatus.UnavailableDisabled, l.firebase.dependencyStatus);
        Assert.Equal(1, Lines("UnavailableDisabled"));
        // A game without its backend is an expected state: an info line, not an error.
        Assert.True(Logged(LogLevel.Info, "RemoteConfig:Address"));
        Assert.False(Logged(LogLevel.Error, "RemoteConfig:Address"));
        Assert.True(l.ads.isConfigError);
        Assert.Equal(30, l.ads.timeCappingInterstitial);
        Assert.Equal(0, backend.configRequestCount);
    }

    [Theory]
    [InlineData("http://192.0.2.10:8640")]
    [InlineData("ftp://127.0.0.1:8640")]
    [InlineData("127.0.0.1:8640")]
    public void An_address_off_the_rule_is_refused_before_any_request(string address)
    {
        var service = new RemoteConfigService(address);
        Assert.NotEqual(DependencyStatus.Available, service.status);
        Assert.Null(service.requestAddress);
        Assert.True(service.FetchAsync(TimeSpan.Zero).IsCompleted);
        Assert.Equal(LastFetchStatus.Failure, service.info.lastFetchStatus);
    }

    [Theory]
    [InlineData("99999999999", 2147483647)]
    [InlineData("-5", 0)]
    [InlineData("0", 0)]
    [InlineData("\"45\"", 45)]
    [InlineData("\"abc\"", 30)]
    [InlineData("30.5", 30)]
    public void Capping_is_clamped_to_the_int_range_and_a_non_number_is_skipped(string served, int expected)
    {
        EditConfig(c => c["capping_inter"] = JsonNode.Parse(served));
        var l = StartLaunch();
        Assert.True(StepUntil(() => l.firebase.isInitialized));
        Assert.Equal(expected, l.ads.timeCappingInterstitial);
        Assert.True(l.ads.isShowAds); // the next key still applied
    }

    [Fact]
    public void Bad_values_are_logged_and_skipped_while_the_other_keys_apply_and_the_time_out_is_cancelled()
    {
        EditConfig(c =>
        {
            c["capping_inter"] = 40;
            c["cross_ad"] = "{\"banner\": [";
            c["banner_ads_new"] = "[{\"id\": ";
            c["show_open_ad"] = "maybe";
            c["fix_ecpm"] = "{}";
            c.Remove("show_ads");
        });
        var l = StartLaunch();
        l.ads.isShowAds = true;
        Assert.True(StepUntil(() => l.firebase.isInitialized));
        RunGameTime(6);

        var got = l.firebase.applied!;
        Assert.Equal(40, l.ads.timeCappingInterstitial);
        Assert.False(l.ads.isShowAds); // a configuration without "show_ads" turns advertising off
        Assert.Equal("", got.bannerAds); // "" changes nothing for its kind
        Assert.Equal(Ids(Config["interstitial_ads_new"]!.ToJsonString()), Ids(got.interstitialAds));
        Assert.False(got.showOpenAd);
        Assert.Null(got.fixEcpm);
        Assert.Null(got.crossAd);
        Assert.Equal(4, l.cross.dataBannerAd!.Count);
        Assert.False(l.ads.isConfigError);
        foreach (var key in new[] { "\"cross_ad\"", "\"banner_ads_new\"", "\"show_open_ad\"", "\"fix_ecpm\"" })
            Assert.True(Logged(LogLevel.Error, key), key);
    }

    // Valid JSON holding text the game cannot use (a lone surrogate escape) once threw out of the apply step part-way:
    // the keys after it were never delivered and the time-out said nothing had applied. Such a value is refused alone.
    [Theory]
    [InlineData("native_ads", """[{"id": "\udc00", "ecpm": 2}]""")]       // inside a list served as JSON
    [InlineData("native_ads", "\"[\\\"\\\\udc00\\\"]\"")]          // inside a list served as a string
    [InlineData("native_ads", "\"\\udc00\"")]                          // the served string itself
    [InlineData("interstitial_ads_new", """[{"id": "\ud800", "ecpm": 1}]""")]
    [InlineData("fix_ecpm", """[{"id": "\ud800", "network": "admob"}]""")]
    [InlineData("cross_ad", "\"{\\\"banner\\\": [{\\\"video\\\": \\\"\\\\udc00\\\"}]}\"")]
    public void A_value_with_text_that_cannot_be_decoded_is_refused_alone_and_every_other_key_applies(string key, string raw)
    {
        var served = Config;
        served["capping_inter"] = 40;
        served["show_open_ad"] = true;
        served["fix_ecpm"] = """[{"id": "ca-app-pub-5384917620145523/8421305961", "network": "admob"}]""";
        served[key] = "PLACEHOLDER";
        // Served as written (the backend would re-encode the file), by a server that answers every request with it.
        var body = System.Text.Encoding.UTF8.GetBytes(served.ToJsonString().Replace("\"PLACEHOLDER\"", raw, StringComparison.Ordinal));
        using var server = new Curbside.Backend.StubServer(_ => new Curbside.Backend.HttpReply(200, "application/json", body));
        server.Start();

        var l = StartLaunch(server.address);
        Assert.True(StepUntil(() => l.firebase.isInitialized), "the configuration was not applied");
        RunGameTime(6);

        var got = l.firebase.applied;
        Assert.NotNull(got);
        Assert.Equal(40, l.ads.timeCappingInterstitial);
        Assert.Equal(key != "fix_ecpm", l.ads.fixEcpmEntries.Count == 1);
        Assert.True(got.showOpenAd);
        foreach (var other in UnitListKeys.Where(k => k != key))
        {
            var first = served[other]!.AsArray()[0]!;
            var unit = ListOf(l.ads, other).Find(d => d.id == (string)first["id"]!)!;
            Assert.Equal((double)first["ecpm"]! / 1000, unit.revenue, 9);
        }
        Assert.False(l.ads.isConfigError);
        Assert.Equal(0, Lines("nothing applied within 5 s"));
        Assert.True(Logged(LogLevel.Error, $"\"{key}\""), $"no error line names \"{key}\"");
    }

    static readonly string[] UnitListKeys = ["open_ads_new", "banner_ads_new", "mrec_ads_new", "interstitial_ads_new", "rewarded_ads_new"];

    static List<WaterfallAds.DataIdAd> ListOf(WaterfallAds.Mng ads, string key) => key switch
    {
        "open_ads_new" => ads.openAdIds,
        "banner_ads_new" => ads.bannerAdIds,
        "mrec_ads_new" => ads.mrecAdIds,
        "interstitial_ads_new" => ads.interstitialAdIds,
        _ => ads.rewardedAdIds,
    };

    [Fact]
    public void A_second_start_up_while_a_fetch_is_under_way_applies_once()
    {
        backend.misbehaviour.slowSeconds = 0.5;
        var l = StartLaunch();
        world.Step(1f / 60f); // Start: the first start-up
        l.firebase.Initialized();
        l.firebase.Initialized();
        Assert.True(StepUntil(() => l.firebase.isInitialized));
        // Until the slowed answer has come back and been applied: the remote catalogue is the second one logged.
        Assert.True(StepUntil(() => Lines("Cross: catalogue of") >= 2), "the remote configuration was never applied");
        for (int i = 0; i < 10; i++) world.Step(1f / 60f);

        Assert.Equal(1, backend.configRequestCount);
        Assert.Equal(1, Lines("Fetch SS for unknown reason"));
        Assert.Equal(2, Lines("Cross: catalogue of")); // the built-in one, then the remote one once
    }

    [Fact]
    public void A_fetch_that_finds_another_under_way_reports_it_pending()
    {
        backend.misbehaviour.slowSeconds = 1;
        var l = StartLaunch();
        var service = l.firebase.remoteConfig!;
        var first = service.FetchAsync(TimeSpan.Zero);
        l.firebase.FetchDataAsync();
        Assert.True(StepUntil(() => log.Contains("Latest Fetch call still pending.")));
        Assert.True(StepUntil(() => first.IsCompleted));
        Assert.Equal(LastFetchStatus.Success, service.info.lastFetchStatus);
    }

    [Fact]
    public void The_level_order_plays_asset_70_fifth_and_asset_51_last()
    {
        MngLogic.configLv = [1, 2, 3];
        StartLaunch(address: null);
        Assert.Equal(85, MngLogic.configLv.Length);
        Assert.Equal(70, MngLogic.configLv[4]);
        Assert.Equal(51, MngLogic.configLv[84]);
        Assert.Equal(Enumerable.Range(1, 85), MngLogic.configLv.Order());
    }

    [Theory]
    [InlineData("true", true, true)]
    [InlineData("0", true, false)]
    [InlineData("", true, false)]
    [InlineData("yes", true, true)]
    [InlineData("maybe", false, false)]
    public void Booleans_read_only_from_boolean_texts(string text, bool ok, bool value)
    {
        Assert.Equal(ok, new ConfigValue(text, true).TryGetBoolean(out bool b));
        Assert.Equal(value, b);
    }

    // A lone surrogate escape in a value or a key, and a byte that is not UTF-8 inside a string: each once faulted the
    // fetch, which left the service pending for ever (the configuration never applied, no later fetch started). Now
    // that member alone is skipped, with a line, and the fetch succeeds with the others.
    [Theory]
    [InlineData("""{"capping_inter": 45, "note": "\ud800"}""")]
    [InlineData("""{"capping_inter": 45, "\udc00": 1}""")]
    [InlineData("{\"capping_inter\": 45, \"note\": \"\u00ff\"}", true)]
    [InlineData("{\"capping_inter\": 45, \"list\": [{\"id\": \"\u00ff\"}]}", true)]   // inside a member served as JSON
    public async Task A_member_with_text_that_cannot_be_decoded_is_skipped_and_the_fetch_succeeds_with_the_others(string body, bool badByte = false)
    {
        var bytes = System.Text.Encoding.UTF8.GetBytes(body);
        if (badByte) bytes = bytes.Select(b => b == 0xC3 ? (byte)0xFF : b).Where(b => b != 0xBF).ToArray();
        Assert.True(RemoteConfigService.TryParse(bytes, out var values, out _));
        Assert.Equal(new Dictionary<string, string> { ["capping_inter"] = "45" }, values);
        Assert.True(Logged(LogLevel.Error, "cannot be decoded"));

        using var server = new Curbside.Backend.StubServer(_ => new Curbside.Backend.HttpReply(200, "application/json", bytes));
        server.Start();
        var service = new RemoteConfigService(server.address, TimeSpan.FromSeconds(5));
        await service.FetchAsync(TimeSpan.Zero).WaitAsync(TimeSpan.FromSeconds(10));
        Assert.Equal(LastFetchStatus.Success, service.info.lastFetchStatus);
        Assert.True(await service.ActivateAsync());
        Assert.Equal(45, service.GetValue("capping_inter").TryGetLong(out long c) ? c : -1);
    }

    [Fact]
    public void Served_values_of_every_JSON_kind_become_text()
    {
        var body = System.Text.Encoding.UTF8.GetBytes("""{"a": "x", "b": 5, "c": true, "d": [1], "e": {"f": 1}, "g": null}""");
        Assert.True(RemoteConfigService.TryParse(body, out var values, out _));
        Assert.Equal(new Dictionary<string, string> { ["a"] = "x", ["b"] = "5", ["c"] = "true", ["d"] = "[1]", ["e"] = "{\"f\": 1}" }, values);
        JsonDocument.Parse(values!["e"]).Dispose();
    }
}
