using Curbside.Engine;
using Curbside.Engine.Config;
using Curbside.Engine.Media;
using Curbside.Engine.Platform;
using Curbside.Game.Analytics;
using Curbside.Services.RemoteConfig;

namespace Curbside.Game.CrossAd;

/// <summary>
/// The studio's own cross-promotion: the catalogue of its other games per kind (banner, medium rectangle,
/// full-screen video, app-open screen), which of them are installed here, the pick of the next item of each kind
/// (games not installed first, never the same creative twice running when another is there), one presenter per
/// creative, and the show and hide calls the waterfall makes when no network can fill a slot. The built-in
/// catalogue is the "CrossAd" content file; the remote value "cross_ad" replaces it when the configuration arrives.
/// </summary>
public sealed class Mng : Behaviour
{
    public static Mng? ins { get => insSlot.value; private set => insSlot.value = value; }
    static readonly WorldSlot<Mng> insSlot = new();

    /// <summary>Where the built-in "CrossAd" catalogue is read from.</summary>
    public static string resourcePath { get => resource.value; set => resource.value = value; }
    static readonly string builtIn = Path.Combine(Engine.Storage.ContentFolder.path, "crossad", "CrossAd.json");
    static readonly WorldState<string> resource = new(() => builtIn);

    public const int interstitialSkip = 5;
    public const int rewardedSkip = 20;

    /// <summary>Parents of the banner and medium-rectangle presenters; the manager itself when not set.</summary>
    public Transform? bannerParent;
    public Transform? mrecParent;

    public List<Banner> bannerAds = new();
    public List<Banner> mrecAds = new();
    public List<VideoAd> videoAds = new();
    public List<OpenAd> openAds = new();

    public List<DataCrossAd>? dataBannerAd;
    public List<DataCrossAd>? dataMrecAd;
    public List<DataCrossAd>? dataVideoAd;
    public List<DataCrossAd>? dataOpenAd;

    public DataCrossAd? dataBannerLast;
    public DataCrossAd? dataMrecLast;
    public DataCrossAd? dataVideoLast;
    public DataCrossAd? dataOpenAdLast;

    public Banner? bannerCur;
    public Banner? mrecCur;
    public VideoAd? videoAdCur;
    public OpenAd? openAdCur;

    /// <summary>Package id → installed here; filled from the banner and medium-rectangle lists.</summary>
    public Dictionary<string, bool> appInstalled = new(StringComparer.Ordinal);
    /// <summary>Every game the banners and medium rectangles promote is installed, so a house banner has nothing to promote.</summary>
    public bool isInstallAll = true;

    protected override void Awake()
    {
        if (!insSlot.Claim(this)) return;
        CrossMedia.baseAddress ??= GameSettings.current[RemoteConfigService.AddressKey];
        GifPlayer.fetcher ??= CrossMedia.Fetch;
        string? builtIn = ReadResource();
        if (builtIn != null) ConfigData(builtIn, false);
    }

    static string? ReadResource()
    {
        try { return File.ReadAllText(resourcePath); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Cross: the built-in catalogue {resourcePath} cannot be read ({e.Message}); no house ads until the remote one arrives.");
            return null;
        }
    }

    protected override void OnDestroy()
    {
        insSlot.Release(this);
    }

    /// <summary>
    /// Replaces the catalogue with <paramref name="json"/>; with <paramref name="isGetAppInstall"/> the installed
    /// games are asked about first; then every kind picks its current item. A text that is not a catalogue is
    /// logged and changes nothing.
    /// </summary>
    public void ConfigData(string json, bool isGetAppInstall)
    {
        var skipped = new List<string>();
        var catalogue = CrossCatalogue.Parse(json, out var problem, skipped);
        if (catalogue == null)
        {
            Log.Error($"Cross: the catalogue is not usable ({problem}); the one in force stays.");
            return;
        }
        foreach (var s in skipped) Log.Info($"Cross: catalogue item {s}; skipped.");
        dataBannerAd = catalogue.banner;
        dataMrecAd = catalogue.mrec;
        dataVideoAd = catalogue.video;
        dataOpenAd = catalogue.openad;
        if (isGetAppInstall) GetAppInstall();
        LoadBannerAd();
        LoadMrecAd();
        LoadVideoAd();
        LoadOpenAd();
        Log.Info($"Cross: catalogue of {dataBannerAd.Count} banners, {dataMrecAd.Count} medium rectangles, {dataVideoAd.Count} videos, {dataOpenAd.Count} app-open screens.");
    }

    /// <summary>Refreshes which promoted games are installed, from the banner and medium-rectangle lists.</summary>
    public void GetAppInstall()
    {
        isInstallAll = true;
        if (dataBannerAd == null) return;
        // Asked again on every return to the game (after each full-screen ad): the kept table is filled anew.
        appInstalled ??= new Dictionary<string, bool>(StringComparer.Ordinal);
        appInstalled.Clear();
        try
        {
            AskInstalled(dataBannerAd);
            if (dataMrecAd != null) AskInstalled(dataMrecAd);
        }
        catch (Exception e)
        {
            Log.Exception(e, "cross-promotion installed games");
            isInstallAll = false;
        }
    }

    void AskInstalled(List<DataCrossAd> items)
    {
        foreach (var item in items)
        {
            if (appInstalled!.ContainsKey(item.idGame)) continue;
            bool installed = IsAppInstalled(item.idGame);
            appInstalled[item.idGame] = installed;
            if (!installed) isInstallAll = false;
        }
    }

    /// <summary>Asks the device; a failing query counts as not installed.</summary>
    public bool IsAppInstalled(string packageName)
    {
        try { return Platform.current.IsPackageInstalled(packageName); }
        catch (Exception e)
        {
            Log.Error("Error checking app installation: " + e.Message);
            return false;
        }
    }

    public void LoadBannerAd() => bannerCur = Pick(dataBannerAd, ref dataBannerLast) is { } d ? GetBanner(d) : null;
    public void LoadMrecAd() => mrecCur = Pick(dataMrecAd, ref dataMrecLast) is { } d ? GetMrec(d) : null;
    public void LoadVideoAd() => videoAdCur = Pick(dataVideoAd, ref dataVideoLast) is { } d ? GetVideo(d) : null;
    public void LoadOpenAd() => openAdCur = Pick(dataOpenAd, ref dataOpenAdLast) is { } d ? GetOpenAd(d) : null;

    // Games not installed first; among them a random one that is not the creative shown last, unless it is the
    // only one left. A kind without items has no current presenter, so its shows do nothing.
    readonly List<DataCrossAd> pickPool = new();

    DataCrossAd? Pick(List<DataCrossAd>? list, ref DataCrossAd? last)
    {
        if (list == null || list.Count == 0)
        {
            last = null;
            return null;
        }
        foreach (var item in list) item.isInstalled = appInstalled.TryGetValue(item.idGame, out bool b) && b;
        DataCrossAd pick;
        if (list.Count == 1) pick = list[0];
        else
        {
            // A kept list: a house banner is picked again with every refresh cycle it fills.
            var pool = pickPool;
            pool.Clear();
            foreach (var item in list)
                if (!item.isInstalled) pool.Add(item);
            if (pool.Count == 0) pool.AddRange(list);
            while (true)
            {
                int at = Rng.Range(0, pool.Count);
                pick = pool[at];
                pool.RemoveAt(at);
                if (last == null || pool.Count == 0 || !pick.Compare(last)) break;
            }
        }
        last = pick;
        return pick;
    }

    public Banner GetBanner(DataCrossAd item) => Find(bannerAds, item) ?? SetBanner(item);
    public Banner GetMrec(DataCrossAd item) => Find(mrecAds, item) ?? SetMrec(item);
    public VideoAd GetVideo(DataCrossAd item) => Find(videoAds, item) ?? SetVideo(item);
    public OpenAd GetOpenAd(DataCrossAd item) => Find(openAds, item) ?? SetOpenAd(item);

    // One presenter per creative and kind, made the first time the creative is picked and kept for good.
    static T? Find<T>(List<T> list, DataCrossAd item) where T : Presenter
    {
        foreach (var p in list)
            if (p.idVideo == item.idVideo) return p;
        return null;
    }

    public Banner SetBanner(DataCrossAd item)
    {
        var b = CrossArt.Banner("Banner " + item.idVideo, bannerParent ?? transform, isMrec: false);
        b.Initialized(item);
        bannerAds.Add(b);
        return b;
    }

    public Banner SetMrec(DataCrossAd item)
    {
        var b = CrossArt.Banner("MREC " + item.idVideo, mrecParent ?? transform, isMrec: true);
        b.Initialized(item);
        mrecAds.Add(b);
        return b;
    }

    public VideoAd SetVideo(DataCrossAd item)
    {
        var v = CrossArt.Video("Video " + item.idVideo, transform);
        v.Initialized(item);
        videoAds.Add(v);
        return v;
    }

    public OpenAd SetOpenAd(DataCrossAd item)
    {
        var o = CrossArt.Open("OpenAd " + item.idVideo, transform);
        o.Initialized(item);
        openAds.Add(o);
        return o;
    }

    public void ShowBanner() => bannerCur?.Show();
    public void HideBanner() => bannerCur?.Hide();
    public void ShowMrec() => mrecCur?.Show();
    public void HideMrec() => mrecCur?.Hide();

    /// <summary>The current video as an interstitial, closable after 5 seconds.</summary>
    public void ShowInterstitial()
    {
        GameEvents.Server("ShowInterAd: CrossStart");
        if (videoAdCur == null) return;
        GameEvents.Server("ShowInterAd: Cross");
        videoAdCur.Show(interstitialSkip, null);
        WaterfallAds.Mng.ins?.CancleShowInterstitialAgain();
    }

    /// <summary>The current video as a rewarded one: <paramref name="onRewarded"/> runs when its 20-second count-down has run out.</summary>
    public void ShowRewarded(Action onRewarded)
    {
        if (videoAdCur == null) return;
        videoAdCur.Show(rewardedSkip, onRewarded);
        GameEvents.Server("ShowRewardAd: Cross");
    }

    /// <summary>The current app-open screen over the loading screen, as soon as it has loaded; nothing once the loading screen is gone.</summary>
    public void ShowOpenAd()
    {
        GameEvents.Server("ShowOpenAd: CrossStart");
        var presenter = openAdCur;
        if (presenter == null) return;
        void ShowStep()
        {
            if (LoadScene.ins == null) return;
            LoadScene.ins.Stop();
            GameEvents.Server("ShowOpenAd: Cross");
            presenter.Show();
        }
        if (presenter.isLoaded) ShowStep();
        else presenter.onLoaded = ShowStep;
    }

    protected override void OnApplicationPause(bool paused)
    {
        // Back from the store: a game installed through a click stops being promoted at the next pick.
        if (!paused) GetAppInstall();
    }
}
