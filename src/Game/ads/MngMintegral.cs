using System.Collections;
using System.Globalization;
using System.Text.Json;
using Curbside.Engine;
using Curbside.Engine.Config;
using Curbside.Game.Analytics;
using Curbside.Services.Ads;
using Curbside.Services.Analytics;
using Microsoft.Extensions.Configuration;

namespace Curbside.Game.WaterfallAds;

/// <summary>
/// The Mintegral bidder. It keeps several slots per format bidding on fixed timers through the game's
/// Mintegral plug-in, records the price each won bid reports, and tells the waterfall which loaded ad of
/// a format is worth most. The plug-in answers by calling this object's methods by name (one string
/// argument): the handlers find the slot by its id and pass the news on to it. A fixed low interstitial
/// slot serves the interstitial fallback chain.
/// </summary>
public class MngMintegral : Behaviour
{
    public const string Platform = "Mintergral";
    public const string RevenueSource = "applovin_max_sdk";
    /// <summary>The setting that stands for the display density the Android bridge reports.</summary>
    public const string DensitySetting = "Platform:ScreenDensity";

    public string appId = "";
    public string appKey = "";
    public IdMintergral idInterstitialLow = new();
    public IdMintergral[] idBanners = [];
    public IdMintergral[] idInterstitials = [];
    public IdMintergral[] idRewardeds = [];

    public InterstitialMintegral? interstitialLow;
    public Dictionary<string, BannerMintegral> banners = new();
    public Dictionary<string, InterstitialMintegral> interstitials = new();
    public Dictionary<string, RewardedMintegral> rewardeds = new();
    public MintegralPlugin? javaClass;

    /// <summary>The plug-in has reported initialisation once in this world.</summary>
    public static bool isInitialize { get => initializedBy != null; }
    static MngMintegral? initializedBy { get => initializedSlot.value; set => initializedSlot.value = value; }
    static readonly WorldSlot<MngMintegral> initializedSlot = new();
    public bool isInterstitialLowShowing;
    public Action? callbackReward;

    // Creation order decides ties, both when choosing and when re-bidding.
    readonly List<BannerMintegral> bannerOrder = new();
    readonly List<InterstitialMintegral> interstitialOrder = new();
    readonly List<RewardedMintegral> rewardedOrder = new();

    static Mng? mng => Mng.ins;

    /// <summary>A show that put nothing up: the next return to the foreground is a real one, unless another ad is what covers the game.</summary>
    static void NothingCameUp()
    {
        if (mng != null && !AdScreen.isShowing) mng.isSkipResumeAd = false;
    }

    /// <summary>Pixels per layout unit of the screen, for the banner views' size.</summary>
    public float screenDensity { get; private set; } = 1f;

    protected override void Awake()
    {
        var s = GameSettings.current;
        var m = s.GetSection("Ads:Mintegral");
        appId = m["AppId"] ?? appId;
        appKey = m["AppKey"] ?? appKey;
        if (m.GetSection("InterstitialLow").Exists()) idInterstitialLow = Id(m.GetSection("InterstitialLow"));
        if (m.GetSection("Banners").Exists()) idBanners = Ids(m.GetSection("Banners"));
        if (m.GetSection("Interstitials").Exists()) idInterstitials = Ids(m.GetSection("Interstitials"));
        if (m.GetSection("Rewardeds").Exists()) idRewardeds = Ids(m.GetSection("Rewardeds"));
        screenDensity = ReadDensity(s);
    }

    static IdMintergral Id(IConfigurationSection s) => new(s["Placement"] ?? "", s["Unit"] ?? "");
    static IdMintergral[] Ids(IConfigurationSection s) => s.GetChildren().Select(Id).ToArray();

    /// <summary>The screen density banners are sized by: 0.1 to 10 (phones run 0.75 to 4), else 1.</summary>
    public static float ReadDensity(IConfiguration settings) => (float)SettingNumber.Read(settings, DensitySetting, 0.1, 10, 1);

    static string version => Engine.Platform.Platform.current.appVersion;

    internal static void ShowEvent(string name) => GameEvents.Analytics(name, GameEvents.VersionParameters(version));

    /// <summary>One paid impression of a slot, at its price, to analytics and attribution.</summary>
    internal static void ReportRevenue(MintegralAd slot, string analyticsFormat, string attributionFormat)
    {
        double value = slot.ecpm / 1000;
        GameEvents.Analytics(AnalyticsService.EventAdImpression,
            AnalyticsService.AdImpressionParameters(Platform, Platform, slot.id, analyticsFormat, value, "USD"));
        MngAdjust.ins?.SendRevenue(RevenueSource, value, Platform, slot.id, attributionFormat);
    }

    // ---- start-up ----

    public virtual void Initialize()
    {
        javaClass = MintegralPlugin.New();
        javaClass.receiverName = gameObject.name;
        banners = new();
        interstitials = new();
        rewardeds = new();
        var platform = Engine.Platform.Platform.current;
        javaClass.Call("Initialize", platform, platform.packageId, appId, appKey);
    }

    public void InitializationComplete()
    {
        Log.Info("Mintergral initialization complete.");
        if (isInitialize) return;
        initializedBy = this;
        StartCoroutine(WaitLoadAds());
    }

    IEnumerator WaitLoadAds()
    {
        var wait = new WaitForSeconds(0.02f);
        while (mng == null || !mng.isStartLoadAd) yield return wait;
        bool isTop = mng.posBanner == PosBanner.top;
        interstitialLow = AddInterstitial(idInterstitialLow);
        foreach (var id in idBanners)
        {
            if (!Usable(id, "banner") || banners.ContainsKey(id.id)) continue;
            var b = new BannerMintegral(id.placement, id.unit, isTop, this);
            banners.Add(b.id, b);
            bannerOrder.Add(b);
        }
        foreach (var id in idInterstitials) AddInterstitial(id);
        foreach (var id in idRewardeds)
        {
            if (!Usable(id, "rewarded") || rewardeds.ContainsKey(id.id)) continue;
            var r = new RewardedMintegral(id.placement, id.unit, this);
            rewardeds.Add(r.id, r);
            rewardedOrder.Add(r);
        }
        InvokeRepeating(nameof(BiddingBannerAd), 3.3f, 10f);
        InvokeRepeating(nameof(InterstitialBidAd), 3f, 3f);
        InvokeRepeating(nameof(RewarededBidAd), 10f, 10f);
        HideBanner();
    }

    /// <summary>A slot needs both ids; one left out of the settings is no slot at all.</summary>
    static bool Usable(IdMintergral id, string kind)
    {
        if (!string.IsNullOrEmpty(id.placement) && !string.IsNullOrEmpty(id.unit)) return true;
        Log.Info($"Mintegral: a {kind} slot without a placement and unit id is left out.");
        return false;
    }

    InterstitialMintegral? AddInterstitial(IdMintergral id)
    {
        if (!Usable(id, "interstitial")) return null;
        if (interstitials.TryGetValue(id.id, out var known)) return known;
        var slot = new InterstitialMintegral(id.placement, id.unit, this);
        interstitials.Add(slot.id, slot);
        interstitialOrder.Add(slot);
        return slot;
    }

    protected override void OnDestroy()
    {
        // The flag is once per world; a fresh adapter (a test's new launch) starts again.
        if (initializedBy == this) initializedBy = null;
    }

    // ---- bidding ----

    /// <summary>The cheapest slot (first created on a tie), leaving out any on screen.</summary>
    static T? Cheapest<T>(List<T> slots, string? except) where T : MintegralAd
    {
        T? best = null;
        foreach (var s in slots)
        {
            if (s.isShowing || s.id == except) continue;
            if (best == null || s.ecpm < best.ecpm) best = s;
        }
        return best;
    }

    /// <summary>The loaded slot of the highest price (first created on a tie).</summary>
    static T? Best<T>(List<T> slots, string? except) where T : MintegralAd
    {
        T? best = null;
        foreach (var s in slots)
        {
            if (!s.loaded || s.id == except) continue;
            if (best == null || s.ecpm > best.ecpm) best = s;
        }
        return best;
    }

    string? lowId => interstitialLow?.id;

    public void BiddingBannerAd() => Cheapest(bannerOrder, null)?.Bidding();

    public void InterstitialBidAd()
    {
        Cheapest(interstitialOrder, lowId)?.Bidding();
        if (!isInterstitialLowShowing) interstitialLow?.Bidding();
    }

    public void RewarededBidAd() => Cheapest(rewardedOrder, null)?.Bidding();

    // ---- choosing and showing ----

    // Typed as the common base, so a stand-in bidder can hand the waterfall a priced ad of its own.
    public virtual MintegralAd? GetBannerAd() => Best(bannerOrder, null);

    public virtual MintegralAd? GetInterstitialAd() => Best(interstitialOrder, lowId);

    public virtual MintegralAd? GetRewardedAd() => Best(rewardedOrder, null);

    public virtual void ShowBanner()
    {
        Log.Info("Show Banner Mintergral ");
        javaClass?.Call("ShowBanner");
    }

    public virtual void HideBanner()
    {
        Log.Info("Hide Banner Mintergral ");
        javaClass?.Call("HideBanner");
    }

    public virtual void ShowInterstitialAd(MintegralAd ad)
    {
        if (ad is not InterstitialMintegral slot || !interstitials.ContainsKey(slot.id))
        {
            Log.Info($"Mintegral: {ad.id} is not an interstitial slot of this adapter; nothing shown.");
            return;
        }
        Log.Info("Show Interstitial Mintergral");
        if (mng != null) mng.isSkipResumeAd = true;
        slot.Show();
        mng?.CancleShowInterstitialAgain();
        GameEvents.Server("ShowInterAd: Mintegral");
        ShowEvent("inter_show_all_game_para");
    }

    public virtual bool ShowInterstitialLowAd()
    {
        if (interstitialLow == null || !interstitialLow.loaded) return false;
        Log.Info("Show Interstitial Mintergral");
        if (mng != null) mng.isSkipResumeAd = true;
        isInterstitialLowShowing = true;
        interstitialLow.Show();
        mng?.CancleShowInterstitialAgain();
        ShowEvent("inter_show_all_game_para");
        GameEvents.Server("ShowInterAd: MintegralLow");
        return true;
    }

    public virtual void ShowRewardedAd(MintegralAd ad, Action onReward)
    {
        if (ad is not RewardedMintegral slot || !rewardeds.ContainsKey(slot.id))
        {
            Log.Info($"Mintegral: {ad.id} is not a rewarded slot of this adapter; nothing shown.");
            return;
        }
        if (mng != null) mng.isSkipResumeAd = true;
        callbackReward = onReward;
        Log.Info("Show Rewarded Mintergral ");
        slot.Show();
        ShowEvent("video_show_all_game_para");
        GameEvents.Server("ShowRewardAd: Mintegral");
    }

    // ---- messages from the plug-in ----

    T? Slot<T>(Dictionary<string, T> slots, string? id, string message) where T : MintegralAd
    {
        if (id != null && slots.TryGetValue(id, out var slot)) return slot;
        Log.Info($"Mintegral: {message} for unknown slot \"{id}\"; ignored.");
        return null;
    }

    /// <summary>A close counts once, for a slot this adapter put on screen; a repeated one would report and pay again.</summary>
    static bool OnScreen(MintegralAd slot, string message)
    {
        if (slot.isShowing) return true;
        Log.Info($"Mintegral: {message} for slot {slot.id}, which is not on screen; ignored.");
        return false;
    }

    /// <summary>A won bid: JSON {"id": slot id, "ecpm": price}. Anything else is logged and ignored.</summary>
    T? Bid<T>(Dictionary<string, T> slots, string? json, string message) where T : MintegralAd
    {
        bool hasId = false;
        double ecpm = double.NaN;
        try { ReadBid(json ?? "", ref hasId, ref ecpm); }
        // InvalidOperationException: a key or an id that cannot be decoded (a lone surrogate escape) is no bid either.
        catch (Exception e) when (e is JsonException or InvalidOperationException) { hasId = false; }
        if (!hasId || !double.IsFinite(ecpm) || ecpm < 0)
        {
            Log.Info($"Mintegral: {message} with a bid that is not {{\"id\", \"ecpm\"}}: {json}; ignored.");
            return null;
        }
        var id = bidText.AsSpan(0, bidIdLength);
        T? slot = null;
        bool found = slots.TryGetAlternateLookup<ReadOnlySpan<char>>(out var lookup) ? lookup.TryGetValue(id, out slot)
            : slots.TryGetValue(id.ToString(), out slot);
        if (!found) slot = Slot(slots, id.ToString(), message);
        if (slot != null) slot.ecpm = ecpm;
        return slot;
    }

    // A bid answer comes every bid round: it is read with a reader over kept buffers (a parsed document and the
    // id's string for each answer were garbage). The whole text is read, so anything a document would refuse is
    // refused here too; a repeated key counts its last value, as the document's lookup does.
    static readonly System.Text.UTF8Encoding strictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);
    byte[] bidBytes = new byte[256];
    char[] bidText = new char[64], bidNumber = new char[32];
    int bidIdLength;

    void ReadBid(string json, ref bool hasId, ref double ecpm)
    {
        int n = strictUtf8.GetByteCount(json);
        if (bidBytes.Length < n) bidBytes = new byte[Math.Max(n, bidBytes.Length * 2)];
        strictUtf8.GetBytes(json, bidBytes);
        var reader = new Utf8JsonReader(bidBytes.AsSpan(0, n));
        if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject)
        {
            while (reader.Read()) { }
            return;
        }
        while (reader.Read())
        {
            if (reader.TokenType != JsonTokenType.PropertyName || reader.CurrentDepth != 1) continue;
            bool isId, isEcpm;
            // The bid needs "id" and "ecpm" only: a key that cannot be decoded is neither, and is passed over like any other.
            try
            {
                isId = reader.ValueTextEquals("id"u8);
                isEcpm = !isId && reader.ValueTextEquals("ecpm"u8);
            }
            catch (InvalidOperationException) { isId = isEcpm = false; }
            reader.Read();
            if (isId)
            {
                hasId = reader.TokenType == JsonTokenType.String;
                if (hasId) bidIdLength = CopyText(ref reader, ref bidText);
            }
            else if (isEcpm)
            {
                if (reader.TokenType == JsonTokenType.Number) ecpm = reader.GetDouble();
                else if (reader.TokenType == JsonTokenType.String)
                {
                    // The length first: copying may grow the buffer, and the span must be taken over the grown one.
                    int length = CopyText(ref reader, ref bidNumber);
                    ecpm = double.TryParse(bidNumber.AsSpan(0, length), NumberStyles.Float, CultureInfo.InvariantCulture, out double d) ? d : double.NaN;
                }
                else ecpm = double.NaN;
            }
        }
    }

    /// <summary>Unescapes the reader's string into <paramref name="into"/> (grown when short); returns its length.</summary>
    static int CopyText(ref Utf8JsonReader reader, ref char[] into)
    {
        int most = reader.HasValueSequence ? (int)reader.ValueSequence.Length : reader.ValueSpan.Length;
        if (into.Length < most) into = new char[Math.Max(most, into.Length * 2)];
        return reader.CopyString(into);
    }

    public void BannerBidSus(string json) => Bid(banners, json, nameof(BannerBidSus));
    public void InterstitialsBidSus(string json) => Bid(interstitials, json, nameof(InterstitialsBidSus));
    public void RewardedBidSus(string json) => Bid(rewardeds, json, nameof(RewardedBidSus));

    public void BannerLoaded(string id) => Slot(banners, id, nameof(BannerLoaded))?.AdLoaded();
    public void BannerLoadFail(string id) => Slot(banners, id, nameof(BannerLoadFail))?.AdLoadFail();
    public void BannerImpression(string id) => Slot(banners, id, nameof(BannerImpression))?.AdImpression();
    public void BannerClick(string id) => Slot(banners, id, nameof(BannerClick))?.AdClick();

    public void InterstitialLoaded(string id) => Slot(interstitials, id, nameof(InterstitialLoaded))?.OnAdLoaded();

    public void InterstitialLoadFail(string id)
    {
        var slot = Slot(interstitials, id, nameof(InterstitialLoadFail));
        if (slot == null) return;
        if (slot.isShowing)
        {
            // A show that never came up: nothing covers the game, and the slot is free to bid again.
            slot.isShowing = false;
            if (slot == interstitialLow) isInterstitialLowShowing = false;
            NothingCameUp();
        }
        slot.OnAdLoadFail();
    }

    public void InterstitialShowed(string id) => Slot(interstitials, id, nameof(InterstitialShowed))?.OnAdShowed();

    public void InterstitialClose(string id)
    {
        var slot = Slot(interstitials, id, nameof(InterstitialClose));
        if (slot == null || !OnScreen(slot, nameof(InterstitialClose))) return;
        if (slot == interstitialLow) isInterstitialLowShowing = false;
        slot.OnAdClose();
    }

    public void RewardedLoaded(string id) => Slot(rewardeds, id, nameof(RewardedLoaded))?.AdLoaded();

    public void RewardedLoadFail(string id)
    {
        var slot = Slot(rewardeds, id, nameof(RewardedLoadFail));
        if (slot == null) return;
        bool wasShowing = slot.isShowing;
        slot.isShowing = false;
        slot.AdLoadFail();
        if (!wasShowing) return;
        callbackReward = null;
        NothingCameUp();
        mng?.OnRewardedNotShown();
    }

    public void RewardedClose(string id)
    {
        var slot = Slot(rewardeds, id, nameof(RewardedClose));
        if (slot == null || !OnScreen(slot, nameof(RewardedClose))) return;
        // Taken before it runs: a second close of the same showing must not pay again.
        var pay = callbackReward;
        callbackReward = null;
        slot.AdClose(pay);
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (paused) return;
        isInterstitialLowShowing = false;
    }
}
