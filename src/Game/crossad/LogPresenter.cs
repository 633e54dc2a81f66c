using Curbside.Engine;

namespace Curbside.Game.CrossAd;

public enum CrossKind
{
    banner,
    mrec,
    video,
    openad,
}

/// <summary>
/// Stands in for the on-screen presenters until they are built: it loads the item's creative for real (so "loaded"
/// means the file arrived), keeps the life cycle the manager and the waterfall rely on (active while loading,
/// inactive when ready, active while on screen), runs the count-downs on the real clock and pays the reward, and
/// writes to the log what it would show instead of drawing it.
/// </summary>
public sealed class LogPresenter : Behaviour
{
    /// <summary>How long the placeholder app-open screen stays up before it lets the loading screen finish.</summary>
    public const float openSeconds = 3f;

    public CrossKind kind;
    public DataCrossAd? data;
    public string idVideo = "";
    public string urlGame = "";
    /// <summary>The creative has arrived.</summary>
    public bool isLoaded;
    /// <summary>Runs once when loading has finished (the app-open show waiting for it).</summary>
    public Action? onLoaded;
    public bool isOnScreen;
    /// <summary>Seconds left before a full-screen video may close; −1 or less once it may.</summary>
    public float timeSkip = -1f;
    public Action? onRewarded;
    /// <summary>Bytes of the creative, once loaded.</summary>
    public int videoBytes;

    float openLeft;

    public void Initialized(DataCrossAd item)
    {
        data = item;
        idVideo = item.idVideo;
        urlGame = item.urlGame;
        gameObject.SetActive(true);
        CrossMedia.Load(item.urlVideo, OnVideo);
        if (item.urlIcon.Length > 0)
            CrossMedia.Load(item.urlIcon, (bytes, failure) =>
            {
                if (bytes == null && !CrossMedia.IsNoBackend(failure ?? "")) Log.Error($"Cross: icon of {idVideo} not loaded: {failure}");
            });
        if (!string.IsNullOrEmpty(item.urlAudio))
            CrossMedia.Load(item.urlAudio, (bytes, failure) =>
            {
                if (bytes == null && !CrossMedia.IsNoBackend(failure ?? "")) Log.Error("Error loading audio: " + failure);
            });
    }

    void OnVideo(byte[]? bytes, string? failure)
    {
        if (isDestroyed) return;
        if (bytes == null)
        {
            // Never loaded: it stays active and off screen, so the placement does not take it for a ready one.
            if (!CrossMedia.IsNoBackend(failure ?? "")) Log.Error($"Cross: creative {idVideo} not loaded: {failure}");
            return;
        }
        videoBytes = bytes.Length;
        if (isOnScreen)
        {
            // Already up: it stays up; an app-open screen counts as loaded only once it is off screen.
            if (kind != CrossKind.openad) isLoaded = true;
            return;
        }
        isLoaded = true;
        gameObject.SetActive(false);
        var then = onLoaded;
        onLoaded = null;
        then?.Invoke();
    }

    /// <summary>Banner and medium rectangle.</summary>
    public void Show()
    {
        gameObject.SetActive(true);
        isOnScreen = true;
        Log.Info($"Cross: would show the {kind} {idVideo} promoting {data?.idGame}.");
    }

    /// <summary>Takes a banner or medium rectangle off screen and picks the next one; does nothing when it is not up.</summary>
    public void Hide()
    {
        if (!isOnScreen) return;
        isOnScreen = false;
        if (gameObject.name.StartsWith("Banner", StringComparison.Ordinal)) Mng.ins?.LoadBannerAd();
        else if (gameObject.name.StartsWith("MREC", StringComparison.Ordinal)) Mng.ins?.LoadMrecAd();
        gameObject.SetActive(false);
    }

    /// <summary>A full-screen video: an interstitial when <paramref name="onRewarded"/> is null, else a rewarded one.</summary>
    public void ShowVideo(int timeSkip, Action? onRewarded)
    {
        gameObject.SetActive(true);
        isOnScreen = true;
        this.timeSkip = timeSkip;
        this.onRewarded = onRewarded;
        Log.Info($"Cross: would play {idVideo} promoting {data?.idGame} as {(onRewarded != null ? "a rewarded video" : "an interstitial")}, closable after {timeSkip} s.");
    }

    /// <summary>The app-open screen over the loading screen.</summary>
    public void ShowOpen()
    {
        gameObject.SetActive(true);
        isOnScreen = true;
        openLeft = openSeconds;
        Log.Info($"Cross: would show the app-open screen {idVideo} promoting {data?.idGame}.");
    }

    protected override void Update()
    {
        if (!isOnScreen) return;
        if (kind == CrossKind.video && timeSkip > -1f)
        {
            timeSkip -= Time.unscaledDeltaTime;
            if (timeSkip > -1f) return;
            var reward = onRewarded;
            if (reward != null) reward();
            CloseVideo(reward == null);
        }
        else if (kind == CrossKind.openad)
        {
            openLeft -= Time.unscaledDeltaTime;
            if (openLeft <= 0f) CloseOpen();
        }
    }

    // The placeholder has no close button: it closes itself as soon as closing is allowed.
    void CloseVideo(bool isInterstitial)
    {
        isOnScreen = false;
        onRewarded = null;
        if (isInterstitial) WaterfallAds.Mng.ins?.OnInterstitialAdClose();
        Log.Info($"Cross: {idVideo} closed.");
        Mng.ins?.LoadVideoAd();
        gameObject.SetActive(false);
    }

    void CloseOpen()
    {
        isOnScreen = false;
        if (LoadScene.ins != null) LoadScene.ins.End();
        Mng.ins?.LoadOpenAd();
        gameObject.SetActive(false);
    }
}
