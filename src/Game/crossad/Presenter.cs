using Curbside.Engine;
using Curbside.Engine.Audio;
using Curbside.Engine.Media;
using Curbside.Engine.Rendering;
using Curbside.Engine.UI;
using Curbside.Game.Analytics;
using Curbside.Services.Analytics;

namespace Curbside.Game.CrossAd;

/// <summary>
/// What the three house-ad presenters share: the item's ids, the animated creative in a GIF player, the still
/// icon that stands in when the creative cannot be shown, the fade group, and the downloads. A presenter is
/// active while it loads (invisible and letting taps through), inactive when ready, and active again on screen.
/// A creative that fails, or does not arrive in time, ends the load all the same, with the icon showing, so a
/// presenter is never left up and invisible for good.
/// </summary>
public abstract class Presenter : Behaviour
{
    public GifPlayer proGif = null!;
    public CanvasGroup canvasGroup = null!;
    /// <summary>The still picture, hidden until the creative fails.</summary>
    public Image icon = null!;
    /// <summary>The studio's icon art, shown in the icon's place while no picture of the promoted game has come.</summary>
    public Image? placeholder;
    /// <summary>The promoted game's name, under the icon when the icon stands in for the creative.</summary>
    public Text? gameName;
    public string idVideo = "";
    public string urlGame = "";
    /// <summary>The creative has loaded, or failed and left the icon in its place.</summary>
    public bool isLoaded;
    /// <summary>Loading: waiting for the creative's progress to reach 1.</summary>
    public bool isWatching;
    /// <summary>The icon took the creative's place.</summary>
    public bool isIconShown => icon != null && icon.gameObject.activeSelf;
    /// <summary>The icon's download has ended: with a picture, or not.</summary>
    public bool isIconDone;
    /// <summary>Something to put on screen: the creative's frames, or the icon in their place.</summary>
    public bool hasContent => proGif.frames != null || icon.sprite != null;

    /// <summary>The common set-up: ids, the icon as the decode fallback, the icon download, the creative.</summary>
    protected void SetUp(DataCrossAd data)
    {
        idVideo = data.idVideo;
        urlGame = data.urlGame;
        gameObject.SetActive(true);
        if (canvasGroup.alpha != 1f) Conceal();
        icon.gameObject.SetActive(false);
        icon.enabled = icon.sprite != null;
        if (placeholder != null) placeholder.enabled = icon.sprite == null;
        if (gameName != null) gameName.text = NameOf(data.idGame);
        proGif.onUnableToDecode = OnUnableToDecode;
        DownloadIcon(data.urlIcon);
        isWatching = true;
        proGif.Load(data.urlVideo);
    }

    void OnUnableToDecode()
    {
        // A GIF that did not come through (dropped, damaged, too slow) is shown as the game's icon.
        if (!CrossMedia.IsNoBackend(proGif.problem ?? "")) Log.Error($"Cross: creative {idVideo} not shown ({proGif.problem}); showing the icon.");
        proGif.image!.enabled = false;
        icon.gameObject.SetActive(true);
    }

    protected override void Update()
    {
        if (isWatching && proGif.progress == 1f)
        {
            isWatching = false;
            OnLoaded();
        }
    }

    /// <summary>The creative's load has ended (frames ready, or the icon in their place).</summary>
    protected virtual void OnLoaded()
    {
        isLoaded = true;
        if (canvasGroup.alpha == 0f) gameObject.SetActive(false);
    }

    protected void Reveal()
    {
        canvasGroup.alpha = 1f;
        canvasGroup.blocksRaycasts = true;
    }

    protected void Conceal()
    {
        canvasGroup.alpha = 0f;
        canvasGroup.blocksRaycasts = false;
    }

    /// <summary>Starts the creative from its first frame (the icon when it failed).</summary>
    protected void PlayGif()
    {
        proGif.Rewind();
        proGif.Play();
    }

    /// <summary>Fetches the still picture; a failure is logged and leaves the image empty.</summary>
    public void DownloadIcon(string url)
    {
        isIconDone = false;
        if (string.IsNullOrEmpty(url))
        {
            isIconDone = true;
            return;
        }
        CrossMedia.Load(url, (bytes, failure) =>
        {
            if (isDestroyed) return;
            if (bytes == null)
            {
                isIconDone = true;
                if (!CrossMedia.IsNoBackend(failure ?? "")) Log.Error($"Cross: icon of {idVideo}: {failure}");
                return;
            }
            CrossMedia.Decode(() => MediaDecoder.DecodePicture(bytes, Path.GetFileName(url), out var why) is { } t ? (t, why) : (null, why),
                (Texture2D? texture, string? why) =>
                {
                    if (isDestroyed) return;
                    if (texture == null) Log.Error($"Cross: icon of {idVideo}: {why}");
                    else IconArrived(Sprite.Whole(texture));
                    isIconDone = true;
                });
        });
    }

    protected virtual void IconArrived(Sprite sprite)
    {
        icon.sprite = sprite;
        icon.enabled = true;
        if (placeholder != null) placeholder.enabled = false;
    }

    /// <summary>"com.curbside.towtangle" → "Towtangle": the last part of the package id, capitalised.</summary>
    public static string NameOf(string idGame)
    {
        string last = idGame[(idGame.LastIndexOf('.') + 1)..];
        return last.Length == 0 ? idGame : char.ToUpperInvariant(last[0]) + last[1..];
    }

    /// <summary>Fetches the sound track into <paramref name="source"/>; a failure is logged and leaves the ad silent.</summary>
    protected void PlayAudioFromUrl(string? url, AudioSource source)
    {
        if (string.IsNullOrEmpty(url)) return;
        CrossMedia.Load(url, (bytes, failure) =>
        {
            if (isDestroyed) return;
            if (bytes == null)
            {
                if (!CrossMedia.IsNoBackend(failure ?? "")) Log.Error("Error loading audio: " + failure);
                return;
            }
            CrossMedia.Decode(() => MediaDecoder.DecodeMpeg(bytes, Path.GetFileName(url), out var why) is { } c ? (c, why) : (null, why),
                (AudioClip? clip, string? why) =>
                {
                    if (isDestroyed) return;
                    if (clip == null) Log.Error("Error loading audio: " + why);
                    else source.clip = clip;
                });
        });
    }

    /// <summary>
    /// When to pause so the creative rests on its last frame: by the file's own delays once it has loaded
    /// (a creative made at another rate than <paramref name="framesPerSecond"/> would stop on a wrong frame by the
    /// fixed rate), else (frames − 1) at that rate; never below 0, also with no frames.
    /// </summary>
    protected float HoldLastFrameAfter(float framesPerSecond) =>
        proGif.frames != null ? proGif.lastFrameTime : Math.Max(0f, (proGif.frameCount - 1) / framesPerSecond);

    /// <summary>Runs <paramref name="callback"/> after <paramref name="delay"/> seconds of real time (the game clock may be stopped).</summary>
    protected System.Collections.IEnumerator DelayUnscaledTime(float delay, Action callback)
    {
        // A creative with no frames would ask for a negative wait; it waits for nothing instead.
        yield return new WaitForSecondsRealtime(Math.Max(0f, delay));
        callback();
    }

    /// <summary>Opens the promoted game's store page; coming back from it shows no resume ad.</summary>
    protected void OpenStore(string eventName)
    {
        GameEvents.Analytics(eventName, [new AnalyticsParameter("video", idVideo)]);
        if (WaterfallAds.Mng.ins != null) WaterfallAds.Mng.ins.isSkipResumeAd = true;
        Engine.Platform.Platform.current.OpenUrl(urlGame);
    }

    protected void LogShown(string eventName) => GameEvents.Analytics(eventName, [new AnalyticsParameter("video", idVideo)]);

    /// <summary>
    /// A full-screen presenter goes up: active, the game's sound object off and its clock stopped, the creative
    /// playing until it rests on its last frame, the sound track on.
    /// </summary>
    protected void EnterFullScreen(AudioSource track, float framesPerSecond)
    {
        gameObject.SetActive(true);
        GameSound(false);
        Time.timeScale = 0f;
        PlayGif();
        Reveal();
        StartCoroutine(DelayUnscaledTime(HoldLastFrameAfter(framesPerSecond), proGif.Pause));
        if (track.clip != null) track.Play();
    }

    /// <summary>It comes down: the clock and the game's sound back, its own track and creative stopped, invisible.</summary>
    protected void LeaveFullScreen(AudioSource track)
    {
        Time.timeScale = 1f;
        GameSound(true);
        track.Stop();
        proGif.Pause();
        Conceal();
    }

    /// <summary>The sound manager's object: off while a full-screen house ad is up, so all game sound stops.</summary>
    protected static void GameSound(bool on)
    {
        if (MngSound.ins != null && !MngSound.ins.isDestroyed) MngSound.ins.gameObject.SetActive(on);
    }
}
