using Curbside.Engine;

namespace Curbside.Services.Ads;

public enum VexaInitializationError { INTERNAL_ERROR, INVALID_ARGUMENT }
public enum VexaLoadError { INITIALIZE_FAILED, INTERNAL_ERROR, INVALID_ARGUMENT, NO_FILL, TIMEOUT }
public enum VexaShowError { NOT_INITIALIZED, NOT_READY, VIDEO_PLAYER_ERROR, INVALID_ARGUMENT, ALREADY_SHOWING, INTERNAL_ERROR }
public enum VexaShowCompletionState { SKIPPED, COMPLETED, UNKNOWN }

public interface IVexaInitializationListener
{
    void OnInitializationComplete();
    void OnInitializationFailed(VexaInitializationError error, string message);
}

public interface IVexaLoadListener
{
    void OnVexaAdsAdLoaded(string placementId);
    void OnVexaAdsFailedToLoad(string placementId, VexaLoadError error, string message);
}

public interface IVexaShowListener
{
    void OnVexaAdsShowFailure(string placementId, VexaShowError error, string message);
    void OnVexaAdsShowStart(string placementId);
    void OnVexaAdsShowClick(string placementId);
    void OnVexaAdsShowComplete(string placementId, VexaShowCompletionState state);
}

/// <summary>
/// Stands in for the Vexa SDK: initialise with a game id, ask whether it is initialised and whether the
/// device is supported, load a placement, show a loaded placement. It serves placements from the
/// "vexa" simulated network (unit profiles, ads.jsonl, the full-screen overlay); one ad is held per
/// placement, and a show uses it up. Every listener call comes on the main thread. Whether the device is
/// supported is the setting "Ads:Sim:vexa:Supported" (true unless "false").
/// </summary>
public sealed class VexaSdk
{
    public const string NetworkName = "vexa";

    readonly AdSimulators kit;
    readonly SimAdNetwork network;
    readonly Dictionary<string, SimAd> loaded = new();
    bool initializing;

    public VexaSdk(AdSimulators kit)
    {
        this.kit = kit;
        network = kit.Network(NetworkName);
    }

    /// <summary>The SDK of this run's kit (one per kit, as the SDK is one per process).</summary>
    public static VexaSdk current => For(AdSimulators.current);

    static readonly System.Runtime.CompilerServices.ConditionalWeakTable<AdSimulators, VexaSdk> perKit = new();
    static VexaSdk For(AdSimulators k) => perKit.GetValue(k, x => new VexaSdk(x));

    public bool isInitialized => network.isInitialized;

    public bool isSupported => !string.Equals(kit.settings[$"{AdUnitProfile.Prefix}:{NetworkName}:Supported"], "false", StringComparison.OrdinalIgnoreCase);

    public string gameId { get; private set; } = "";
    public bool testMode { get; private set; }

    public void Initialize(string gameId, bool testMode, IVexaInitializationListener listener)
    {
        this.gameId = gameId ?? "";
        this.testMode = testMode;
        if (string.IsNullOrEmpty(gameId))
        {
            kit.log.Write(NetworkName, "initialize_failed", detail: "no game id");
            Post(() => listener.OnInitializationFailed(VexaInitializationError.INVALID_ARGUMENT, "The game id is empty."));
            return;
        }
        if (!isSupported)
        {
            kit.log.Write(NetworkName, "initialize_failed", detail: "unsupported device");
            Post(() => listener.OnInitializationFailed(VexaInitializationError.INTERNAL_ERROR, "This device is not supported."));
            return;
        }
        if (initializing && !isInitialized) return;
        initializing = true;
        network.Initialize(listener.OnInitializationComplete);
    }

    /// <summary>Loads <paramref name="placementId"/>; a placement asked again drops the ad it held.</summary>
    public void Load(string placementId, AdFormat format, IVexaLoadListener listener)
    {
        placementId ??= "";
        Drop(placementId);
        var placement = Placement(placementId);
        int req = ++placement.request;
        if (!isInitialized)
        {
            kit.log.Write(NetworkName, "load_failed", format, placementId, detail: "not initialised");
            PostNotInitialised(placementId, listener);
            return;
        }
        // Only the placement's newest request is answered, so it keeps that request's listener.
        placement.listener = listener;
        // The consent the player gave on this device decides whether the ads may be personalised.
        network.Load(format, placementId, !kit.consent.canRequestAds, placement.answer, req);
    }

    // Apart from Load: a closure over its arguments would be made on every load, answered or not.
    static void PostNotInitialised(string placementId, IVexaLoadListener listener) =>
        Post(() => listener.OnVexaAdsFailedToLoad(placementId, VexaLoadError.INITIALIZE_FAILED, "The SDK is not initialised."));

    /// <summary>A placement's requests, and the one answer delegate all its loads share.</summary>
    sealed class PlacementLoads
    {
        public readonly string id;
        public readonly Action<SimAd?, SimAdError?, int> answer;
        public int request;
        public IVexaLoadListener? listener;

        public PlacementLoads(VexaSdk sdk, string id)
        {
            this.id = id;
            answer = (ad, error, req) => sdk.Answered(this, ad, error, req);
        }
    }

    readonly Dictionary<string, PlacementLoads> placements = new();

    PlacementLoads Placement(string placementId)
    {
        if (!placements.TryGetValue(placementId, out var p)) placements[placementId] = p = new PlacementLoads(this, placementId);
        return p;
    }

    void Answered(PlacementLoads placement, SimAd? ad, SimAdError? error, int req)
    {
        string placementId = placement.id;
        if (placement.request != req)
        {
            network.Destroy(ad);
            return;
        }
        var listener = placement.listener!;
        if (ad == null)
        {
            listener.OnVexaAdsFailedToLoad(placementId, error!.code == 1 ? VexaLoadError.INVALID_ARGUMENT : VexaLoadError.NO_FILL, error.message);
            return;
        }
        loaded[placementId] = ad;
        listener.OnVexaAdsAdLoaded(placementId);
    }

    /// <summary>The placement holds an ad that can go on screen now.</summary>
    public bool IsReady(string placementId) => loaded.TryGetValue(placementId ?? "", out var ad) && network.CanShow(ad);

    /// <summary>Shows the ad <paramref name="placementId"/> holds; the listener hears the start, clicks and the completion (or the failure).</summary>
    public void Show(string placementId, IVexaShowListener listener)
    {
        placementId ??= "";
        if (!isInitialized)
        {
            kit.log.Write(NetworkName, "show_failed", unit: placementId, detail: "not initialised");
            Post(() => listener.OnVexaAdsShowFailure(placementId, VexaShowError.NOT_INITIALIZED, "The SDK is not initialised."));
            return;
        }
        if (!loaded.Remove(placementId, out var ad) || !network.CanShow(ad))
        {
            kit.log.Write(NetworkName, "show_failed", unit: placementId, detail: "not ready");
            if (ad != null) network.Destroy(ad);
            Post(() => listener.OnVexaAdsShowFailure(placementId, VexaShowError.NOT_READY, "No ad is loaded for this placement."));
            return;
        }
        ad.onOpened = () => listener.OnVexaAdsShowStart(placementId);
        ad.onClicked = () => listener.OnVexaAdsShowClick(placementId);
        ad.onFailedToShow = message =>
        {
            network.Destroy(ad);
            listener.OnVexaAdsShowFailure(placementId, VexaShowError.VIDEO_PLAYER_ERROR, message);
        };
        bool watched = false;
        ad.onClosed = () =>
        {
            network.Destroy(ad);
            bool complete = ad.format != AdFormat.rewarded || watched;
            listener.OnVexaAdsShowComplete(placementId, complete ? VexaShowCompletionState.COMPLETED : VexaShowCompletionState.SKIPPED);
        };
        network.Show(ad, ad.format == AdFormat.rewarded ? () => watched = true : null);
    }

    void Drop(string placementId)
    {
        if (loaded.Remove(placementId, out var old)) network.Destroy(old);
    }

    static void Post(Action action) => World.Current?.Post(action);
}
