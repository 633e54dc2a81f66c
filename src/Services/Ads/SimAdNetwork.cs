using System.Globalization;
using Curbside.Engine;

namespace Curbside.Services.Ads;

/// <summary>
/// A simulated ad network: initialises, loads units by their profile (fill or fail, after a latency,
/// at a price), shows a loaded ad once through the presenter and pays through the ad's notifications.
/// Every answer comes on the main thread, through <see cref="World.Post"/>; every call and answer is a line
/// of ads.jsonl. The adapters use it as they would an SDK; nothing here knows the game.
/// </summary>
public sealed class SimAdNetwork
{
    public readonly string name;
    readonly AdSimulators kit;
    bool initStarted;

    public bool isInitialized { get; private set; }
    /// <summary>Loads asked of this network so far.</summary>
    public int loadCount { get; private set; }

    internal SimAdNetwork(string name, AdSimulators kit)
    {
        this.name = name;
        this.kit = kit;
    }

    /// <summary>
    /// The unit's profile, read from the settings once and kept while they stay unchanged (reading them makes
    /// a dozen paths and sections a load). The profile is shared by every ad of the unit: treat it as read-only.
    /// </summary>
    public AdUnitProfile Profile(AdFormat format, string unitId) => Unit(format, unitId).profile;

    sealed class UnitEntry(AdUnitProfile profile, string adSourceId)
    {
        public readonly AdUnitProfile profile = profile;
        /// <summary>The unit's failed load, made once.</summary>
        public readonly SimAdError noFill = new(profile.errorCode, "No fill.");
        /// <summary>The ad source id a paid impression of the unit names.</summary>
        public readonly string adSourceId = adSourceId;
    }

    readonly Dictionary<(AdFormat, string), UnitEntry> units = new();
    int unitsVersion = -1;

    UnitEntry Unit(AdFormat format, string unitId)
    {
        int version = kit.settings.version;
        if (version != unitsVersion)
        {
            units.Clear();
            unitsVersion = version;
        }
        var key = (format, unitId ?? "");
        if (!units.TryGetValue(key, out var entry))
        {
            if (AllocationTrace.on) AllocationTrace.Mark("work before reading a unit's profile");
            var p = AdUnitProfile.Read(kit.settings, name, format, unitId ?? "");
            string sourceId = p.adSource.Replace(' ', '_').ToLowerInvariant() + "_" + (unitId ?? "").Length.ToString(CultureInfo.InvariantCulture);
            units[key] = entry = new UnitEntry(p, sourceId);
            if (AllocationTrace.on) AllocationTrace.Mark("reading a unit's profile", unitId);
        }
        return entry;
    }

    /// <summary>Starts the network; <paramref name="onComplete"/> runs once it is ready (a second call just waits for the same start).</summary>
    public void Initialize(Action onComplete)
    {
        kit.log.Write(name, "initialize");
        double seconds = InitSeconds(kit.settings, name);
        if (isInitialized) seconds = 0;
        initStarted = true;
        kit.Runner.After(seconds, () =>
        {
            isInitialized = true;
            kit.log.Write(name, "initialized");
            onComplete();
        });
    }

    /// <summary>How long the network takes to start: "Ads:Sim:&lt;network&gt;:InitSeconds", 0 to 600 (default 0.3).</summary>
    public static double InitSeconds(Microsoft.Extensions.Configuration.IConfiguration settings, string network) =>
        Curbside.Engine.Config.SettingNumber.Read(settings, $"{AdUnitProfile.Prefix}:{network}:InitSeconds", 0, 600, 0.3);

    /// <summary>
    /// Asks for an ad of <paramref name="format"/> from unit <paramref name="unitId"/>. After the unit's latency
    /// <paramref name="onLoaded"/> gets the ad, or null and the error.
    /// </summary>
    public void Load(AdFormat format, string unitId, bool nonPersonalized, Action<SimAd?, SimAdError?> onLoaded) =>
        Begin(format, unitId, nonPersonalized, null).onLoaded = onLoaded;

    /// <summary>
    /// <see cref="Load(AdFormat, string, bool, Action{SimAd, SimAdError})"/> for a caller that keeps one answer
    /// delegate for all its loads: <paramref name="tag"/> comes back with the answer (which request it was).
    /// <paramref name="letGo"/> is an ad of this network the caller has destroyed and keeps no hold of; such ads
    /// are kept and a filled load of this kind is put into one of them instead of a new one, so a bidder asking
    /// every few seconds makes no garbage.
    /// </summary>
    public void Load(AdFormat format, string unitId, bool nonPersonalized, Action<SimAd?, SimAdError?, int> onLoaded, int tag, SimAd? letGo = null)
    {
        if (letGo != null) LetGo(letGo);
        var pending = Begin(format, unitId, nonPersonalized, reusable.Count > 0 && format != AdFormat.native ? reusable.Pop() : null);
        pending.onLoadedTagged = onLoaded;
        pending.tag = tag;
    }

    /// <summary>
    /// Hands back a destroyed ad of this network that the caller keeps no hold of, as the let-go ad of a tagged
    /// <see cref="Load(AdFormat, string, bool, Action{SimAd, SimAdError, int}, int, SimAd)"/> does: a later
    /// filled load is put into it. A full-screen ad can be let go of once its showing has closed.
    /// </summary>
    public void LetGo(SimAd ad)
    {
        if (!CanLetGo(ad))
            throw new ArgumentException("Only a destroyed ad of this network that is off screen can be let go of for reuse.", nameof(ad));
        if (!reusable.Contains(ad)) reusable.Push(ad);
    }

    /// <summary>
    /// Makes spare ads until <paramref name="count"/> wait to be loaded into, so the first loads of a caller that
    /// lets its ads go (a bidder's slots, the adapters' load slots) fill spares made at set-up instead of new ads
    /// mid-play. A caller reserves for what it holds at most: its loaded ads and those on their way.
    /// </summary>
    public void Reserve(int count)
    {
        while (reusable.Count < count) reusable.Push(SimAd.Spare(name));
    }

    /// <summary>Ads let go of or reserved that wait to be loaded into.</summary>
    public int sparesWaiting => reusable.Count;

    /// <summary>Whether <paramref name="ad"/> may be let go of now: destroyed, of this network, off screen and not in a showing.</summary>
    public bool CanLetGo(SimAd ad) =>
        ad.isDestroyed && ad.network == name && !ad.isVisible && ad.native == null && kit.session?.ad != ad;

    // Ads let go of by their callers, waiting to be loaded into again.
    readonly Stack<SimAd> reusable = new();

    /// <summary>A load waiting for its answer; kept in <see cref="spare"/> between loads with its delegate.</summary>
    sealed class PendingLoad
    {
        public readonly SimAdNetwork network;
        public readonly Action answer;
        public AdFormat format;
        public string unitId = "";
        public bool nonPersonalized, fills;
        public double ecpm;
        public UnitEntry? unit;
        public SimAdError? error;
        public SimAd? reuse;
        public Action<SimAd?, SimAdError?>? onLoaded;
        public Action<SimAd?, SimAdError?, int>? onLoadedTagged;
        public int tag;

        public PendingLoad(SimAdNetwork network)
        {
            this.network = network;
            answer = () => network.Finish(this);
        }
    }

    readonly Stack<PendingLoad> spare = new();
    SimAdError? notInitialised, invalidUnit;

    PendingLoad Begin(AdFormat format, string unitId, bool nonPersonalized, SimAd? reuse)
    {
        loadCount++;
        var unit = Unit(format, unitId);
        var p = unit.profile;
        var random = kit.random;
        // Draw everything at the call, so the outcome depends on the order of requests only, not on frame timing.
        double latency = p.loadMinSeconds + random.value * (p.loadMaxSeconds - p.loadMinSeconds);
        bool fills = random.value < p.fillRate;
        double ecpm = p.ecpmMin + random.value * (p.ecpmMax - p.ecpmMin);
        kit.log.Write(name, "load", format, unitId, detail: nonPersonalized ? "npa" : null);
        var pending = spare.Count > 0 ? spare.Pop() : new PendingLoad(this);
        pending.format = format;
        pending.unitId = unitId;
        pending.nonPersonalized = nonPersonalized;
        pending.fills = fills;
        pending.ecpm = ecpm;
        pending.unit = unit;
        pending.reuse = reuse;
        if (!initStarted)
        {
            pending.error = notInitialised ??= new SimAdError(0, "The network has not been initialised.");
            latency = 0;
        }
        else if (string.IsNullOrEmpty(unitId)) pending.error = invalidUnit ??= new SimAdError(1, "Invalid ad unit id.");
        else pending.error = fills ? null : unit.noFill;
        kit.Runner.After(latency, pending.answer);
        return pending;
    }

    void Finish(PendingLoad pending)
    {
        SimAd? ad = null;
        var error = pending.error;
        if (error == null)
        {
            var unit = pending.unit!;
            var p = unit.profile;
            // A thousand impressions at ecpm dollars: one impression is ecpm / 1000 dollars, ecpm * 1000 micros.
            long micros = (long)Math.Round(pending.ecpm * 1000.0);
            var value = new AdValue(micros, p.currency, p.adSource, unit.adSourceId);
            if (pending.reuse is { } again)
            {
                again.Reload(kit.NextSerial(), pending.format, pending.unitId, p, value, pending.nonPersonalized, Time.unscaledTime);
                ad = again;
            }
            else
            {
                if (AllocationTrace.on) AllocationTrace.Mark("the network's load answer", name);
                ad = new SimAd(kit.NextSerial(), name, pending.format, pending.unitId, p, value, pending.nonPersonalized, Time.unscaledTime);
                if (AllocationTrace.on) AllocationTrace.Mark("a new ad of the network", pending.unitId);
            }
            if (pending.format == AdFormat.native) ad.native = new NativeAd(this, ad);
        }
        var onLoaded = pending.onLoaded;
        var onLoadedTagged = pending.onLoadedTagged;
        int tag = pending.tag;
        var format = pending.format;
        string unitId = pending.unitId;
        // A failed load leaves its ad to the next one.
        if (ad == null && pending.reuse != null) reusable.Push(pending.reuse);
        pending.unit = null;
        pending.error = null;
        pending.reuse = null;
        pending.onLoaded = null;
        pending.onLoadedTagged = null;
        pending.unitId = "";
        spare.Push(pending);
        if (ad != null) kit.log.Write(name, "loaded", format, unitId, ad);
        else kit.log.Write(name, "load_failed", format, unitId, detail: error!.text);
        if (AllocationTrace.on) AllocationTrace.Mark("the network's load answer", name);
        if (onLoadedTagged != null) onLoadedTagged(ad, error, tag);
        else onLoaded?.Invoke(ad, error);
        if (AllocationTrace.on) AllocationTrace.Mark("a load's caller", (Delegate?)onLoadedTagged ?? onLoaded);
    }

    /// <summary>The SDK's "can this ad be shown" test: loaded, not shown, not destroyed, and nothing else on screen (an ad or the consent form).</summary>
    public bool CanShow(SimAd? ad) => ad != null && !ad.isDestroyed && !ad.isShown && ad.network == name && kit.session == null && !kit.consent.isFormShowing;

    /// <summary>
    /// Puts a full-screen ad on screen. Returns at once; the ad's notifications follow (opened and paid, or
    /// failed to show; later closed). <paramref name="onReward"/> runs once, when a rewarded ad has run its length.
    /// </summary>
    public void Show(SimAd ad, Action? onReward = null)
    {
        kit.log.Write(name, "show", ad.format, ad.unitId, ad);
        string? refusal = ad.isDestroyed ? "The ad was destroyed."
            : ad.isShown ? "The ad has already been shown."
            : kit.session != null ? "Another ad is on screen."
            : null;
        if (refusal == null && kit.random.value < ad.profile.showFailRate) refusal = "The ad failed to present.";
        if (refusal != null)
        {
            kit.log.Write(name, "show_failed", ad.format, ad.unitId, ad, refusal);
            PostFailedToShow(ad, refusal);
            return;
        }
        ad.isShown = true;
        var session = new AdSession(this, ad, Time.unscaledTime, onReward);
        kit.BeginSession(session);
        AdScreen.Opened();
        kit.log.Write(name, "opened", ad.format, ad.unitId, ad);
        Post(ad.postOpened);
        // The impression is paid when the ad opens, as the networks count it.
        kit.log.Write(name, "paid", ad.format, ad.unitId, ad);
        Post(ad.postPaid);
    }

    /// <summary>Shows or hides a banner or medium-rectangle view; its first showing is its paid impression.</summary>
    public void SetVisible(SimAd ad, bool visible)
    {
        if (ad.isDestroyed || ad.isVisible == visible) return;
        ad.isVisible = visible;
        kit.log.Write(name, visible ? "view_shown" : "view_hidden", ad.format, ad.unitId, ad);
        kit.views.Changed(ad);
        if (visible && !ad.isShown)
        {
            ad.isShown = true;
            kit.log.Write(name, "paid", ad.format, ad.unitId, ad);
            Post(ad.postPaid);
        }
    }

    public void Destroy(SimAd? ad)
    {
        if (ad == null || ad.isDestroyed) return;
        ad.isDestroyed = true;
        bool wasVisible = ad.isVisible;
        ad.isVisible = false;
        kit.log.Write(name, "destroy", ad.format, ad.unitId, ad);
        if (wasVisible) kit.views.Changed(ad);
    }

    internal void TickSession(AdSession session, double now)
    {
        if (session.isRewarded && !session.rewardEarned && now >= session.rewardAt)
        {
            session.rewardEarned = true;
            kit.log.Write(name, "reward", session.ad.format, session.ad.unitId, session.ad);
            var pay = session.onReward;
            session.onReward = null;
            if (pay != null) Post(pay);
        }
        kit.presenter.Tick(session, now);
        if (kit.autoClose && session.CanClose(now) && (!session.isRewarded || session.rewardEarned)) session.Close();
    }

    internal bool CloseSession(AdSession session)
    {
        if (session.isClosed) return false;
        if (!session.CanClose(Time.unscaledTime))
        {
            kit.log.Write(name, "close_refused", session.ad.format, session.ad.unitId, session.ad);
            return false;
        }
        session.isClosed = true;
        // A reward not yet earned is lost with the close.
        session.onReward = null;
        kit.EndSession(session);
        AdScreen.Closed();
        var ad = session.ad;
        kit.log.Write(name, "closed", ad.format, ad.unitId, ad, session.rewardEarned ? "rewarded" : null);
        Post(ad.postClosed);
        return true;
    }

    /// <summary>The player tapped a banner or medium rectangle on screen.</summary>
    public void ClickView(SimAd ad)
    {
        if (ad.isDestroyed || !ad.isVisible) return;
        kit.log.Write(name, "clicked", ad.format, ad.unitId, ad);
        kit.openUrl?.Invoke(ad.profile.clickUrl);
        Post(ad.postClicked);
    }

    internal void ClickSession(AdSession session)
    {
        if (session.isClosed) return;
        var ad = session.ad;
        kit.log.Write(name, "clicked", ad.format, ad.unitId, ad);
        kit.openUrl?.Invoke(ad.profile.clickUrl);
        Post(ad.postClicked);
    }

    // Apart from Show, so a show that goes up makes no closure for the refusal.
    static void PostFailedToShow(SimAd ad, string refusal) => Post(() => ad.onFailedToShow?.Invoke(refusal));

    static void Post(Action action)
    {
        var w = World.Current;
        if (w != null) w.Post(action);
    }
}
