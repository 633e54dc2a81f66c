using Curbside.Engine;
using Curbside.Engine.Audio;
using Curbside.Engine.UI;

namespace Curbside.Game.CrossAd;

/// <summary>
/// The full-screen house video, as an interstitial (closable after 5 seconds) or a rewarded video (20, the
/// reward a second after the count reaches 0). While it is up the game clock is stopped and the game's sound
/// object is off; closing gives both back.
/// </summary>
public sealed class VideoAd : Presenter
{
    /// <summary>The rate the creatives were made for; the hold on the last frame follows the file's own delays.</summary>
    public const float framesPerSecond = 7f;

    public AudioSource audioSource = null!;
    public Text textTimeSkip = null!;
    public GameObject youGetReweded = null!;
    public float timeSkip = -1f;
    public Action? onRewarded;
    public bool isOnScreen;

    int shownSecond = int.MinValue;
    int shownFrame = -1;
    static readonly string[] numbers = Enumerable.Range(0, 100).Select(i => i.ToString(System.Globalization.CultureInfo.InvariantCulture)).ToArray();

    public void Initialized(DataCrossAd data)
    {
        SetUp(data);
        PlayAudioFromUrl(data.urlAudio, audioSource);
    }

    public void Show(int timeSkip, Action? onRewarded)
    {
        if (!isOnScreen) Services.Ads.AdScreen.OpenedInGame();
        isOnScreen = true;
        EnterFullScreen(audioSource, framesPerSecond);
        this.timeSkip = timeSkip;
        // The frame of the show does not count: its step was spent before the ad went up, and the first number must be seen.
        shownFrame = Time.frameCount;
        shownSecond = int.MinValue;
        WriteSkip();
        this.onRewarded = onRewarded;
        youGetReweded.SetActive(false);
        LogShown(onRewarded != null ? "show_cross_rewarded_ad" : "show_cross_interstitial_ad");
    }

    protected override void Update()
    {
        base.Update();
        if (!isOnScreen || timeSkip <= -1f || Time.frameCount == shownFrame) return;
        timeSkip -= Time.unscaledDeltaTime;
        if (timeSkip > -1f)
        {
            WriteSkip();
            return;
        }
        textTimeSkip.text = "x";
        if (onRewarded != null)
        {
            youGetReweded.SetActive(true);
            onRewarded();
        }
    }

    // The text changes only when the whole second does, from ready strings: a frame of the count-down allocates nothing.
    void WriteSkip()
    {
        int second = (int)timeSkip;
        if (second == shownSecond) return;
        shownSecond = second;
        textTimeSkip.text = second >= 0 && second < numbers.Length ? numbers[second] : second.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>The close button: only once the count-down shows "x".</summary>
    public void Exit()
    {
        if (textTimeSkip.text != "x") return;
        isOnScreen = false;
        LeaveFullScreen(audioSource);
        Services.Ads.AdScreen.ClosedInGame();
        if (onRewarded == null) WaterfallAds.Mng.ins?.OnInterstitialAdClose();
        onRewarded = null;
        Mng.ins?.LoadVideoAd();
        gameObject.SetActive(false);
    }

    public void ClickAds() => OpenStore(onRewarded != null ? "click_cross_rewarded_ad" : "click_cross_interstitial_ad");
}
