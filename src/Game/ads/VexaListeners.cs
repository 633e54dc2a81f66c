using Curbside.Engine;
using Curbside.Game.Analytics;
using Curbside.Services.Ads;
using Curbside.Services.Analytics;

namespace Curbside.Game.WaterfallAds;

/// <summary>Hears the end of the Vexa SDK's start-up.</summary>
public sealed class VexaInitializedListener : IVexaInitializationListener
{
    public Action? callback;

    public VexaInitializedListener(Action? callback) => this.callback = callback;

    public void OnInitializationComplete()
    {
        callback?.Invoke();
        Log.Info("Vexa Ads initialization complete.");
    }

    public void OnInitializationFailed(VexaInitializationError error, string message) =>
        Log.Info("Vexa Ads Initialization Failed: " + error + " - " + message);
}

/// <summary>
/// Hears one load and one show of a Vexa placement. Each action may be empty. A show that fails runs
/// <see cref="onShowFailed"/>, so the adapter can drop the broken ad instead of offering it again.
/// </summary>
public class VexaInterstitialListener : IVexaLoadListener, IVexaShowListener
{
    public Action? onLoaded;
    public Action? onFailed;
    public Action? onComplete;
    public Action? onShowFailed;

    public VexaInterstitialListener(Action? onLoaded, Action? onFailed, Action? onComplete, Action? onShowFailed = null)
    {
        this.onLoaded = onLoaded;
        this.onFailed = onFailed;
        this.onComplete = onComplete;
        this.onShowFailed = onShowFailed;
    }

    /// <summary>The placement of the load answer being heard, for a listener kept for many loads.</summary>
    public string answeredPlacement { get; private set; } = "";

    public void OnVexaAdsAdLoaded(string placementId)
    {
        answeredPlacement = placementId;
        onLoaded?.Invoke();
        Log.Info(AdText.Join("Interstitial Loaded Vexa ", placementId));
    }

    public void OnVexaAdsFailedToLoad(string placementId, VexaLoadError error, string message)
    {
        answeredPlacement = placementId;
        onFailed?.Invoke();
        Log.Info("Error loading Ad Unit: " + placementId + " - " + error + " - " + message);
    }

    public void OnVexaAdsShowFailure(string placementId, VexaShowError error, string message)
    {
        Log.Info("Error showing Ad Unit " + placementId + ": " + error + " - " + message);
        onShowFailed?.Invoke();
    }

    public virtual void OnVexaAdsShowStart(string placementId) =>
        GameEvents.Analytics("start_inter_show_all_game_para", [new AnalyticsParameter("version", Engine.Platform.Platform.current.appVersion)]);

    public void OnVexaAdsShowClick(string placementId) { }

    /// <summary>Whatever the completion state: a skipped video counts as complete too.</summary>
    public void OnVexaAdsShowComplete(string placementId, VexaShowCompletionState state) => onComplete?.Invoke();
}

/// <summary>As the interstitial listener, but the start of a show is not an interstitial's start.</summary>
public sealed class VexaRewaredlListener : VexaInterstitialListener
{
    public VexaRewaredlListener(Action? onLoaded, Action? onFailed, Action? onComplete, Action? onShowFailed = null)
        : base(onLoaded, onFailed, onComplete, onShowFailed) { }

    public override void OnVexaAdsShowStart(string placementId) { }
}
