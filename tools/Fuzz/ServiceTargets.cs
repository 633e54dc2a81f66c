using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Curbside.App;
using Curbside.Engine;
using Curbside.Engine.Config;
using Curbside.Engine.Platform;
using Curbside.Game.Analytics;
using Curbside.Game.CrossAd;
using Curbside.Game.WaterfallAds;
using Curbside.Backend;
using Curbside.Services.RemoteConfig;
using Microsoft.Extensions.Configuration;
using CrossMng = Curbside.Game.CrossAd.Mng;
using Waterfall = Curbside.Game.WaterfallAds.Mng;

namespace Curbside.Fuzz;

/// <summary>
/// A world of its own for each input of the service readers, made empty and thrown away after it, so nothing one
/// input leaves reaches the next: a fake platform, advertising switched off in the build (so no network adapter
/// starts), and a loopback server that serves the input under test as the remote configuration and answers 404 to
/// everything else (media included). Lines written by <see cref="Log.Exception"/> in the input's world are
/// exceptions the engine caught for the game: they count as crashes.
/// </summary>
sealed class InputWorld : ILogSink, IDisposable
{
    public static readonly string Content = Path.Combine(AppContext.BaseDirectory, "content");
    World? world;
    StubServer? server;
    volatile byte[] served = [];
    int requests;
    readonly List<string> lines = new();

    public World World => world!;
    public string address => server!.address;
    public int configRequests => Volatile.Read(ref requests);

    /// <summary>Makes a fresh world, with its platform and settings, the current one for one input.</summary>
    public void Enter(byte[] configBody)
    {
        server ??= Serve();
        world = new World(fresh: true);
        Log.consoleEnabled = false;
        Log.AddWorldSink(this);
        Platform.current = new FakePlatform();
        GameSettings.current = new ConfigurationBuilder().AddInMemoryCollection(new Dictionary<string, string?>
        {
            [Waterfall.EnabledSetting] = "false",
            ["Consent:Required"] = "false",
            [RemoteConfigService.AddressKey] = server.address,
        }).Build();
        CrossMng.resourcePath = Path.Combine(Content, "crossad", "CrossAd.json");
        CrossMedia.baseAddress = server.address;
        served = configBody;
        Interlocked.Exchange(ref requests, 0);
        lock (lines) lines.Clear();
    }

    StubServer Serve()
    {
        var s = new StubServer(request =>
        {
            if (request.Path != ServicesBackend.ConfigPath) return HttpReply.Empty(404);
            Interlocked.Increment(ref requests);
            return new HttpReply(200, "application/json", served);
        });
        s.Start();
        return s;
    }

    /// <summary>Destroys what the input made and its world, and throws if the engine caught an exception meanwhile.</summary>
    public void Leave()
    {
        var w = world!;
        foreach (var root in w.RootObjects.ToList()) w.DestroyNow(root);
        // Media fetches of the input still under way post into this world; let them land before it goes.
        w.Step(1f / 60f);
        Log.RemoveWorldSink(this);
        w.Dispose();
        string? caught;
        lock (lines) caught = lines.FirstOrDefault();
        if (caught != null) throw new CaughtException(caught);
    }

    public void Step(float seconds = 1f / 60f) => world!.Step(seconds);

    public void Write(LogLevel level, string message)
    {
        // Log.Exception's shape: "where: Type: message\n   at ...".
        if (level == LogLevel.Error && message.Contains("\n   at ", StringComparison.Ordinal))
            lock (lines) lines.Add(message);
    }

    public static T Add<T>(string name, Action<T>? init = null) where T : Component, new() =>
        init == null ? new GameObject(name).AddComponent<T>() : new GameObject(name).AddComponent(init);

    public void Dispose()
    {
        server?.Dispose();
        world?.Dispose();
    }
}

/// <summary>An exception the engine caught and logged for the game (posted work, a message receiver): still a crash of the reader.</summary>
sealed class CaughtException(string line) : Exception("caught by the engine: " + line);

/// <summary>The reader broke a promise it makes: wrong state after an input, not a crash.</summary>
sealed class BrokenPromise(string what) : Exception(what);

/// <summary>Oracles for the service formats: what each reader promises, computed apart from the reader.</summary>
static class Expect
{
    public static readonly string[] Kinds = ["open", "banner", "mrec", "interstitial", "rewarded"];
    public static readonly string[] RemoteKeys = ["open_ads_new", "banner_ads_new", "mrec_ads_new", "interstitial_ads_new", "rewarded_ads_new"];
    public static readonly string[] FileKeys = ["openAdIds", "bannerAdIds", "mrecAdIds", "interstitialAdIds", "rewardedAdIds"];

    public static List<DataIdAd>[] Lists(Waterfall m) => [m.openAdIds, m.bannerAdIds, m.mrecAdIds, m.interstitialAdIds, m.rewardedAdIds];

    public static (string id, double revenue, Network network)[][] Snapshot(Waterfall m) =>
        Lists(m).Select(l => l.Select(d => (d.id, d.revenue, d.network)).ToArray()).ToArray();

    /// <summary>The document's root, or null when the text is no JSON.</summary>
    public static JsonElement? Root(string text)
    {
        try
        {
            using var doc = JsonDocument.Parse(text);
            return doc.RootElement.Clone();
        }
        catch (JsonException) { return null; }
    }

    /// <summary>A string's text, or null when it is no string or its text cannot be decoded (a lone surrogate escape).</summary>
    public static string? Text(JsonElement e)
    {
        if (e.ValueKind != JsonValueKind.String) return null;
        try { return e.GetString(); }
        catch (InvalidOperationException) { return null; }
    }

    public static double? Number(JsonElement e) => e.ValueKind == JsonValueKind.Number && e.TryGetDouble(out double d) && double.IsFinite(d) ? d : null;

    /// <summary>The prices a remote list sets: (id, eCPM) in order, or null when the text changes nothing for its kind.</summary>
    /// <param name="anyText">any text in the list that cannot be decoded refuses it (the remote configuration's rule), not only an id's or a price's</param>
    public static List<(string id, double ecpm)>? Prices(string text, bool anyText = false)
    {
        if (anyText && Curbside.Engine.Config.JsonText.Undecodable(text) != null) return null;
        // A key that cannot be decoded makes the whole list one that changes nothing.
        try { return TryPrices(text); }
        catch (InvalidOperationException) { return null; }
    }

    static List<(string id, double ecpm)>? TryPrices(string text)
    {
        if (string.IsNullOrEmpty(text) || Root(text) is not { ValueKind: JsonValueKind.Array } a) return null;
        var prices = new List<(string, double)>();
        foreach (var el in a.EnumerateArray())
        {
            if (el.ValueKind != JsonValueKind.Object || !el.TryGetProperty("id", out var idEl) || idEl.ValueKind != JsonValueKind.String) continue;
            // A list whose text cannot be decoded is not applied at all.
            if (Text(idEl) is not { } id) return null;
            double ecpm = 0;
            if (el.TryGetProperty("ecpm", out var v))
            {
                if (v.ValueKind == JsonValueKind.Number) ecpm = Number(v) ?? 0;
                else if (v.ValueKind == JsonValueKind.String)
                {
                    if (Text(v) is not { } s) return null;
                    ecpm = double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out double d) ? d : 0;
                }
            }
            prices.Add((id, double.IsFinite(ecpm) && ecpm > 0 ? ecpm : 0));
        }
        return prices;
    }

    /// <summary>A kind's revenues after re-pricing: the ids, networks and order never change.</summary>
    public static double[] Repriced((string id, double revenue, Network network)[] before, List<(string id, double ecpm)>? prices)
    {
        var revenue = before.Select(b => b.revenue).ToArray();
        foreach (var (id, ecpm) in prices ?? [])
        {
            int at = Array.FindIndex(before, b => b.id == id);
            if (at >= 0) revenue[at] = ecpm / 1000;
        }
        return revenue;
    }

    public static void Lists(Waterfall m, (string id, double revenue, Network network)[][] before, Func<int, double[]> revenues, string when)
    {
        var now = Snapshot(m);
        for (int k = 0; k < Kinds.Length; k++)
        {
            var ids = now[k].Select(e => (e.id, e.network));
            if (!ids.SequenceEqual(before[k].Select(e => (e.id, e.network))))
                throw new BrokenPromise($"{when}: the {Kinds[k]} list gained, lost or reordered entries");
            var want = revenues(k);
            for (int i = 0; i < want.Length; i++)
            {
                double got = now[k][i].revenue;
                if (!double.IsFinite(got) || got < 0) throw new BrokenPromise($"{when}: {Kinds[k]}[{i}] priced {got}");
                if (!got.Equals(want[i])) throw new BrokenPromise($"{when}: {Kinds[k]}[{i}] priced {got}, expected {want[i]}");
            }
        }
    }

    /// <summary>The catalogue the cross-promotion manager holds, as comparable text.</summary>
    public static string[] Catalogue(CrossMng c) =>
        new[] { c.dataBannerAd, c.dataMrecAd, c.dataVideoAd, c.dataOpenAd }
            .Select(l => l == null ? "-" : string.Join("|", l.Select(d => $"{d.urlVideo} {d.urlGame} {d.urlIcon} {d.urlAudio}"))).ToArray();

    public static string[] Catalogue(CrossCatalogue c) =>
        new[] { c.banner, c.mrec, c.video, c.openad }.Select(l => string.Join("|", l.Select(d => $"{d.urlVideo} {d.urlGame} {d.urlIcon} {d.urlAudio}"))).ToArray();

    /// <summary>An accepted catalogue would fetch media from outside the loopback range: the fuzzer must not send that traffic.</summary>
    public static bool ReachesOut(CrossCatalogue c) =>
        new[] { c.banner, c.mrec, c.video, c.openad }.SelectMany(l => l).SelectMany(d => new[] { d.urlVideo, d.urlIcon, d.urlAudio ?? "" })
            .Where(a => a.Contains(':', StringComparison.Ordinal) || a.StartsWith("//", StringComparison.Ordinal))
            .Any(a => !Uri.TryCreate(a.StartsWith("//", StringComparison.Ordinal) ? "http:" + a : a, UriKind.Absolute, out var u) || !u.IsLoopback);
}

/// <summary>
/// The remote configuration as the backend serves it: a real fetch over loopback by the game's service, activated
/// and applied by the remote-configuration manager to a waterfall and a cross-promotion manager made as the
/// start-up makes them. Checked: the fetch always concludes; a body that is no configuration changes nothing;
/// an applied one re-prices only the units it names, keeps every list's entries and order, and replaces the
/// catalogue only with one the catalogue reader accepts.
/// </summary>
sealed class RemoteConfigTarget : IFuzzTarget, IDisposable
{
    public string name => "remote";
    readonly InputWorld h = new();

    public IReadOnlyList<byte[]> Corpus()
    {
        var shipped = File.ReadAllBytes(Path.Combine(InputWorld.Content, ServicesBackend.ConfigFile));
        // As the backend serves it: the catalogue inside, as a string.
        var withCatalogue = JsonNode.Parse(shipped)!.AsObject();
        withCatalogue["cross_ad"] = File.ReadAllText(Path.Combine(InputWorld.Content, "crossad", "CrossAd.json"));
        return [shipped, Encoding.UTF8.GetBytes(withCatalogue.ToJsonString()), """{"capping_inter":"12","show_ads":"false","fix_ecpm":"[]"}"""u8.ToArray()];
    }

    public Verdict Feed(byte[] input, int index, bool known)
    {
        var served = Served(input);
        var crossText = served != null && served.TryGetValue("cross_ad", out var ct) && !string.IsNullOrWhiteSpace(ct) ? ct : null;
        // Text anywhere in it that cannot be decoded refuses the catalogue before its reader sees it.
        var crossWanted = crossText != null && Curbside.Engine.Config.JsonText.Undecodable(crossText) == null
            ? CrossCatalogue.Parse(crossText, out _, new List<string>()) : null;
        if (crossWanted != null && Expect.ReachesOut(crossWanted)) return Verdict.LeftOut;

        h.Enter(input);
        try
        {
            var ads = InputWorld.Add<Waterfall>("WaterfallAds", m => m.adUnitsFile = Path.Combine(InputWorld.Content, "ads.json"));
            var cross = InputWorld.Add<CrossMng>("CrossAd");
            var service = new RemoteConfigService(h.address, TimeSpan.FromSeconds(5));
            var firebase = InputWorld.Add<MngFirebase>("Services", m => m.remoteConfig = service);
            var lists = Expect.Snapshot(ads);
            int capping = ads.timeCappingInterstitial;
            bool showAds = ads.isShowAds;
            var catalogue = Expect.Catalogue(cross);
            var catalogueLists = (cross.dataBannerAd, cross.dataMrecAd, cross.dataVideoAd, cross.dataOpenAd);

            var until = DateTime.UtcNow.AddSeconds(8);
            while (true)
            {
                h.Step();
                bool fetched = h.configRequests > 0 && service.info.lastFetchStatus != LastFetchStatus.Pending;
                if (firebase.isInitialized || (fetched && service.info.lastFetchStatus == LastFetchStatus.Failure)) break;
                if (DateTime.UtcNow > until)
                    throw new BrokenPromise($"the configuration fetch never concluded (status {service.info.lastFetchStatus}, {h.configRequests} requests)");
                Thread.Sleep(1);
            }

            // An object is a configuration, an empty one too: the apply step runs whatever the activation reports.
            if (served == null)
            {
                if (firebase.isInitialized || firebase.applied != null) throw new BrokenPromise("a body that is no configuration was applied");
                Expect.Lists(ads, lists, k => lists[k].Select(e => e.revenue).ToArray(), "no configuration");
                if (ads.timeCappingInterstitial != capping || ads.isShowAds != showAds) throw new BrokenPromise("no configuration, but the capping or the switch changed");
                if (!Expect.Catalogue(cross).SequenceEqual(catalogue)) throw new BrokenPromise("no configuration, but the catalogue changed");
                return Verdict.Rejected;
            }
            if (!firebase.isInitialized) throw new BrokenPromise("a configuration with keys was not applied");

            Expect.Lists(ads, lists, k => Expect.Repriced(lists[k], Expect.Prices(served.GetValueOrDefault(Expect.RemoteKeys[k]) ?? "", anyText: true)), "applied");
            if (ads.timeCappingInterstitial is < 0) throw new BrokenPromise($"capping of {ads.timeCappingInterstitial} s");
            // A missing key reads as 0.
            if (!served.ContainsKey("capping_inter") && ads.timeCappingInterstitial != 0) throw new BrokenPromise($"no \"capping_inter\", but the capping is {ads.timeCappingInterstitial} s, not 0");
            if (crossWanted == null)
            {
                if (!ReferenceEquals(cross.dataBannerAd, catalogueLists.dataBannerAd) || !ReferenceEquals(cross.dataVideoAd, catalogueLists.dataVideoAd)
                    || !Expect.Catalogue(cross).SequenceEqual(catalogue))
                    throw new BrokenPromise("a \"cross_ad\" the catalogue reader refuses replaced the catalogue in force");
            }
            else if (!Expect.Catalogue(cross).SequenceEqual(Expect.Catalogue(crossWanted)))
                throw new BrokenPromise("the applied catalogue is not the one served");
            foreach (var e in ads.fixEcpmEntries)
                if (!Expect.Lists(ads).Any(l => l.Contains(e))) throw new BrokenPromise($"fix_ecpm located {e.id}, which no list holds");
            return Verdict.Accepted;
        }
        finally { h.Leave(); }
    }

    /// <summary>What the service should make of the body: key → text, or null when it is no configuration.</summary>
    static Dictionary<string, string>? Served(byte[] input)
    {
        if (input.Length > RemoteConfigService.DefaultMaxBytes) return null;
        try
        {
            using var doc = JsonDocument.Parse(input);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return null;
            var map = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                if (p.Value.ValueKind == JsonValueKind.Null) continue;
                // A member whose key or string cannot be decoded is left out alone; the others still count.
                try { map[p.Name] = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString()! : p.Value.GetRawText(); }
                catch (InvalidOperationException) { }
            }
            return map;
        }
        catch (JsonException) { return null; }
    }

    public string? KnownDefect(byte[] input) => null;

    public void Dispose() => h.Dispose();

    sealed class Sink : ILogSink, IDisposable
    {
        readonly Action<LogLevel, string> write;
        public Sink(Action<LogLevel, string> write) { this.write = write; Log.AddWorldSink(this); }
        public void Write(LogLevel level, string message) => write(level, message);
        public void Dispose() => Log.RemoveWorldSink(this);
    }
}

/// <summary>
/// The cross-promotion catalogue (the built-in content file, or the remote "cross_ad"), handed to the manager as the
/// configuration does. Checked: a catalogue the reader refuses leaves the one in force; an accepted one is exactly
/// the items that pass the item rules.
/// </summary>
sealed class CatalogueTarget : IFuzzTarget, IDisposable
{
    public string name => "catalogue";
    readonly InputWorld h = new();

    public IReadOnlyList<byte[]> Corpus() =>
    [
        File.ReadAllBytes(Path.Combine(InputWorld.Content, "crossad", "CrossAd.json")),
        """{"banner":[{"video":"cross/media/taxirank_banner.gif","game":"market://details?id=com.curbside.taxirank","icon":""}],"video":[{"video":"http://127.0.0.1:9/v.mp4","game":"x=y","icon":"i.png","audio":"a.ogg"}]}"""u8.ToArray(),
    ];

    public Verdict Feed(byte[] input, int index, bool known)
    {
        // As the remote value reaches the manager: text, damaged bytes replaced.
        var text = Encoding.UTF8.GetString(input);
        var skipped = new List<string>();
        var wanted = CrossCatalogue.Parse(text, out var problem, skipped);
        if (wanted != null)
        {
            if (Expect.ReachesOut(wanted)) return Verdict.LeftOut;
            foreach (var d in new[] { wanted.banner, wanted.mrec, wanted.video, wanted.openad }.SelectMany(l => l))
                if (d.urlVideo.Length == 0 || !d.urlGame.Contains('=')
                    || new[] { d.urlVideo, d.urlIcon, d.urlAudio ?? "" }.Any(a => a.Length > 0 && !CrossCatalogue.IsMediaAddress(a, out _)))
                    throw new BrokenPromise($"the catalogue reader let through an item its rules refuse: {d}");
        }
        else if (problem.Length == 0) throw new BrokenPromise("a refused catalogue with no reason");

        h.Enter([]);
        try
        {
            var cross = InputWorld.Add<CrossMng>("CrossAd");
            var before = Expect.Catalogue(cross);
            var banners = cross.dataBannerAd;
            cross.ConfigData(text, index % 2 == 0);
            // A few frames: the presenters' media answers (404 from loopback) land.
            for (int i = 0; i < 3; i++) h.Step();
            if (wanted == null)
            {
                if (!ReferenceEquals(cross.dataBannerAd, banners) || !Expect.Catalogue(cross).SequenceEqual(before))
                    throw new BrokenPromise($"a refused catalogue ({problem}) replaced the one in force");
                return Verdict.Rejected;
            }
            if (!Expect.Catalogue(cross).SequenceEqual(Expect.Catalogue(wanted))) throw new BrokenPromise("the catalogue in force is not the one accepted");
            return Verdict.Accepted;
        }
        finally { h.Leave(); }
    }

    public string? KnownDefect(byte[] input) => null;
    public void Dispose() => h.Dispose();
}

/// <summary>
/// content/ads.json through the waterfall's reader. Checked: a file that cannot be read, or is no object, leaves
/// every list as it was; otherwise each list named in the file is exactly its entries with an id, a non-negative
/// finite eCPM and a known network, and each list it does not name stays.
/// </summary>
sealed class AdsFileTarget : IFuzzTarget, IDisposable
{
    public string name => "ads-file";
    readonly InputWorld h = new();
    readonly string file = Path.Combine(Targets.WorkDir("ads-file"), "ads.json");

    public IReadOnlyList<byte[]> Corpus() => [File.ReadAllBytes(Path.Combine(InputWorld.Content, "ads.json"))];

    public Verdict Feed(byte[] input, int index, bool known)
    {
        File.WriteAllBytes(file, input);
        h.Enter([]);
        try
        {
            var ads = InputWorld.Add<Waterfall>("WaterfallAds", m => m.adUnitsFile = null);
            var lists = Expect.Lists(ads);
            for (int k = 0; k < lists.Length; k++) lists[k].Add(new DataIdAd("in-force-" + k, 0.001 * k, Network.admob));
            var pos = ads.posBanner;
            var before = Expect.Snapshot(ads);
            AdUnitsFile.Load(file, ads);
            var now = Expect.Snapshot(ads);

            JsonElement? root = null;
            try
            {
                using var doc = JsonDocument.Parse(input);
                root = doc.RootElement.Clone();
            }
            catch (JsonException) { }
            (string id, double revenue, Network network)[][]? want = null;
            if (root is { ValueKind: JsonValueKind.Object } r)
            {
                // A key that cannot be decoded makes the file unreadable; a text inside an entry spoils only that entry.
                try
                {
                    want = new (string, double, Network)[lists.Length][];
                    for (int k = 0; k < lists.Length; k++)
                        want[k] = r.TryGetProperty(Expect.FileKeys[k], out var a) && a.ValueKind == JsonValueKind.Array
                            ? a.EnumerateArray().Select(Entry).Where(e => e != null).Select(e => e!.Value).ToArray() : before[k];
                }
                catch (InvalidOperationException) { want = null; }
            }
            if (want == null)
            {
                for (int k = 0; k < lists.Length; k++)
                    if (!now[k].SequenceEqual(before[k])) throw new BrokenPromise($"an unreadable file changed the {Expect.Kinds[k]} list");
                if (ads.posBanner != pos) throw new BrokenPromise("an unreadable file moved the banner");
                return Verdict.Rejected;
            }
            var wantPos = pos;
            try
            {
                if (root!.Value.TryGetProperty("posBanner", out var p) && Expect.Text(p) is { } t && Enum.TryParse<PosBanner>(t, out var parsed)) wantPos = parsed;
            }
            catch (InvalidOperationException) { }
            if (ads.posBanner != wantPos) throw new BrokenPromise($"banners hang at {ads.posBanner}, expected {wantPos}");
            for (int k = 0; k < lists.Length; k++)
                if (!now[k].SequenceEqual(want[k]))
                    throw new BrokenPromise($"the {Expect.Kinds[k]} list holds [{string.Join(", ", now[k])}], expected [{string.Join(", ", want[k])}]");
            return Verdict.Accepted;
        }
        finally { h.Leave(); }
    }

    // An entry whose text cannot be decoded is a bad entry, skipped like the others.
    static (string id, double revenue, Network network)? Entry(JsonElement el)
    {
        try { return TryEntry(el); }
        catch (InvalidOperationException) { return null; }
    }

    static (string id, double revenue, Network network)? TryEntry(JsonElement el)
    {
        if (el.ValueKind != JsonValueKind.Object) return null;
        if (!el.TryGetProperty("id", out var idEl) || Expect.Text(idEl) is not { Length: > 0 } id) return null;
        if (!el.TryGetProperty("ecpm", out var e) || Expect.Number(e) is not { } ecpm || ecpm < 0) return null;
        if (!el.TryGetProperty("network", out var n) || Expect.Text(n) is not { } net
            || !Enum.TryParse<Network>(net, out var network) || !Enum.IsDefined(network)) return null;
        return (id, ecpm / 1000, network);
    }

    public string? KnownDefect(byte[] input) => null;
    public void Dispose() => h.Dispose();
}

/// <summary>
/// One remote ad-unit list string through the waterfall's ConfigId (as one kind, in turn) and FixEcpm, over the
/// shipped units. Checked: no list gains, loses or reorders entries; only the kind given is re-priced, exactly as
/// its string says; a string that is no list changes nothing; FixEcpm changes nothing and locates only units the
/// lists hold.
/// </summary>
sealed class AdListsTarget : IFuzzTarget, IDisposable
{
    public string name => "ad-lists";
    readonly InputWorld h = new();

    public IReadOnlyList<byte[]> Corpus()
    {
        var config = JsonNode.Parse(File.ReadAllBytes(Path.Combine(InputWorld.Content, ServicesBackend.ConfigFile)))!.AsObject();
        return config.Where(p => p.Value is JsonArray).Select(p => Encoding.UTF8.GetBytes(p.Value!.ToJsonString())).ToList();
    }

    public Verdict Feed(byte[] input, int index, bool known)
    {
        // As the configuration hands it on: text, damaged bytes replaced.
        var text = Encoding.UTF8.GetString(input);
        h.Enter([]);
        try
        {
            var ads = InputWorld.Add<Waterfall>("WaterfallAds", m => m.adUnitsFile = Path.Combine(InputWorld.Content, "ads.json"));
            var before = Expect.Snapshot(ads);
            int kind = index % Expect.Kinds.Length;
            var strings = new string[Expect.Kinds.Length];
            Array.Fill(strings, "");
            strings[kind] = text;
            ads.ConfigId("", strings[0], strings[1], strings[2], strings[3], strings[4], index % 3 == 0);
            var prices = Expect.Prices(text);
            Expect.Lists(ads, before, k => k == kind ? Expect.Repriced(before[k], prices) : before[k].Select(e => e.revenue).ToArray(), $"ConfigId as {Expect.Kinds[kind]}");

            var priced = Expect.Snapshot(ads);
            ads.FixEcpm(text);
            Expect.Lists(ads, priced, k => priced[k].Select(e => e.revenue).ToArray(), "FixEcpm");
            var all = Expect.Lists(ads).SelectMany(l => l).ToHashSet();
            foreach (var e in ads.fixEcpmEntries)
                if (!all.Contains(e)) throw new BrokenPromise($"fix_ecpm located {e.id}, which no list holds");
            return prices != null ? Verdict.Accepted : Verdict.Rejected;
        }
        finally { h.Leave(); }
    }

    public string? KnownDefect(byte[] input) => null;
    public void Dispose() => h.Dispose();
}

/// <summary>
/// The Mintegral plug-in's won-bid messages ({"id", "ecpm"}), sent to the adapter's object by name as the plug-in
/// sends them, to an adapter holding two slots of each kind. The protocol needs two keys of the top-level object:
/// "id", a string, and "ecpm", a finite non-negative number (or a string that reads as one); a repeated key counts
/// its last value; every other key is optional and nothing it holds (damaged text included) spoils the bid.
/// Checked: a bid without both changes no slot; a good one prices only the slot it names, of the kind it is for.
/// </summary>
sealed class MintegralBidTarget : IFuzzTarget, IDisposable
{
    public string name => "mintegral";
    readonly InputWorld h = new();
    static readonly string[] Messages = ["BannerBidSus", "InterstitialsBidSus", "RewardedBidSus"];

    public IReadOnlyList<byte[]> Corpus() =>
    [
        """{"id":"p1_u1","ecpm":3.25}"""u8.ToArray(),
        """{"id":"p2_u2","ecpm":"0.75","currency":"USD"}"""u8.ToArray(),
        """{"ecpm":12,"id":"p1_u1","extra":{"network":"mintegral","bids":[1,2,3]}}"""u8.ToArray(),
    ];

    public Verdict Feed(byte[] input, int index, bool known)
    {
        // The plug-in hands text; damaged bytes arrive replaced.
        var text = Encoding.UTF8.GetString(input);
        h.Enter([]);
        try
        {
            var adapter = InputWorld.Add<MngMintegral>("Mintegral");
            foreach (var (placement, unit, price) in new[] { ("p1", "u1", 1.0), ("p2", "u2", 2.0) })
            {
                adapter.banners[placement + "_" + unit] = new BannerMintegral(placement, unit, false, adapter) { ecpm = price };
                adapter.interstitials[placement + "_" + unit] = new InterstitialMintegral(placement, unit, adapter) { ecpm = price };
                adapter.rewardeds[placement + "_" + unit] = new RewardedMintegral(placement, unit, adapter) { ecpm = price };
            }
            var slots = new IEnumerable<MintegralAd>[] { adapter.banners.Values, adapter.interstitials.Values, adapter.rewardeds.Values };
            var before = slots.Select(s => s.ToDictionary(a => a.id, a => a.ecpm)).ToArray();
            int kind = index % Messages.Length;
            adapter.gameObject.SendMessage(Messages[kind], text);

            var bid = Bid(text);
            for (int k = 0; k < slots.Length; k++)
                foreach (var slot in slots[k])
                {
                    double want = k == kind && bid is { } b && b.id == slot.id ? b.ecpm : before[k][slot.id];
                    if (!slot.ecpm.Equals(want))
                        throw new BrokenPromise($"{Messages[kind]}: {Messages[k]} slot {slot.id} priced {slot.ecpm}, expected {want}");
                }
            return bid != null ? Verdict.Accepted : Verdict.Rejected;
        }
        finally { h.Leave(); }
    }

    static (string id, double ecpm)? Bid(string text)
    {
        try
        {
            if (Expect.Root(text) is not { ValueKind: JsonValueKind.Object } root) return null;
            // The last of a repeated key; keys that cannot be decoded are none of the two.
            JsonElement? i = null, e = null;
            foreach (var member in root.EnumerateObject())
            {
                string name;
                try { name = member.Name; }
                catch (InvalidOperationException) { continue; }
                if (name == "id") i = member.Value;
                else if (name == "ecpm") e = member.Value;
            }
            if (i is not { } idEl || Expect.Text(idEl) is not { } id || e is not { } ecpmEl) return null;
            double? ecpm = ecpmEl.ValueKind == JsonValueKind.String
                ? double.TryParse(Expect.Text(ecpmEl), NumberStyles.Float, CultureInfo.InvariantCulture, out double d) ? d : null
                : Expect.Number(ecpmEl);
            return ecpm is { } p && double.IsFinite(p) && p >= 0 ? (id, p) : null;
        }
        // A key or text that cannot be decoded: no bid.
        catch (InvalidOperationException) { return null; }
    }

    public string? KnownDefect(byte[] input) => null;
    public void Dispose() => h.Dispose();
}
