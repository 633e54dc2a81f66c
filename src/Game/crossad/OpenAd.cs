using System.Numerics;
using Curbside.Engine;
using Curbside.Engine.Audio;
using Curbside.Engine.UI;

namespace Curbside.Game.CrossAd;

/// <summary>
/// The house app-open screen, over the loading screen at start-up: the creative at the top, the game's icon on
/// its marker, and a "Continue" button that lets the loading finish. It counts as loaded only once its
/// creative has arrived while it was off screen.
/// </summary>
public sealed class OpenAd : Presenter
{
    public const float framesPerSecond = 10f;

    public AudioSource audioSource = null!;
    public RectTransform posAd = null!;
    /// <summary>Centred in the screen; the layout moves it onto <see cref="posAd"/>.</summary>
    public RectTransform iconAd = null!;
    public RectTransform topVideo = null!;
    public RectTransform topAd = null!;
    public Transform bg = null!;
    public Action? onLoaded;
    /// <summary>The picture on <see cref="iconAd"/>: the game's icon beside the offer.</summary>
    public Image? iconImage;
    public bool isOnScreen;

    public void Initialized(DataCrossAd data)
    {
        SetUp(data);
        PlayAudioFromUrl(data.urlAudio, audioSource);
    }

    protected override void Start()
    {
        // A creative whose top would run past the room left for it is shrunk to fit, with its backdrop.
        float video = topVideo.anchoredPosition.Y, room = topAd.anchoredPosition.Y;
        // A zero height gives no ratio: the layout is left as built.
        if (video > room && video != 0f)
        {
            float r = room / video;
            proGif.transform.localScale = new Vector3(r, r, 1f);
            bg.localScale = new Vector3(1f, r, 1f);
        }
        var parent = iconAd.transform.parent?.gameObject.GetComponent<RectTransform>();
        if (parent != null && parent.ScreenToLocalPoint(ToVector2(posAd.GetWorldCenterOnScreen()), out var local))
            iconAd.anchoredPosition = local;
    }

    static Vector2 ToVector2(Vector3 v) => new(v.X, v.Y);

    protected override void IconArrived(Engine.Rendering.Sprite sprite)
    {
        base.IconArrived(sprite);
        if (iconImage != null) iconImage.sprite = sprite;
    }

    protected override void OnLoaded()
    {
        // Up already (the show did not wait): it stays up and counts as loaded when it is next off screen.
        if (canvasGroup.alpha != 0f)
        {
            isWatching = true;
            return;
        }
        if (!hasContent)
        {
            // No creative: the icon decides. With neither there is nothing to put over the loading screen, and a
            // screen of nothing would only hold the game up; it never counts as loaded, and stays off screen.
            if (!isIconDone)
            {
                isWatching = true;
                return;
            }
            // Without a backend there is no media to have: an expected state, not a fault.
            string why = $"Cross: app-open screen {idVideo} has neither its creative nor its icon; it is not shown.";
            if (CrossMedia.IsNoBackend(proGif.problem ?? "")) Log.Info(why);
            else Log.Error(why);
            gameObject.SetActive(false);
            return;
        }
        base.OnLoaded();
        var then = onLoaded;
        onLoaded = null;
        then?.Invoke();
    }

    public void Show()
    {
        isOnScreen = true;
        EnterFullScreen(audioSource, framesPerSecond);
        LogShown("show_cross_open_ad");
    }

    public void Continue()
    {
        isOnScreen = false;
        LeaveFullScreen(audioSource);
        if (LoadScene.ins != null) LoadScene.ins.End();
        Mng.ins?.LoadOpenAd();
        gameObject.SetActive(false);
    }

    public void ClickAds() => OpenStore("click_cross_open_ad");
}
