using System.Collections;
using Curbside.Engine;
using Curbside.Engine.Storage;
using Curbside.Engine.Tweening;
using Curbside.Engine.UI;

namespace Curbside.Game;

/// <summary>
/// The loading screen. Every change of level comes through here: the gameplay scene loads in the
/// background and the screen switches to it when it is ready. The first pass of a process holds its bar
/// back so that an app-open advertisement has time to go up over it.
/// </summary>
public sealed class LoadScene : Behaviour
{
    public const string SceneName = "LoadScene";

    /// <summary>The scene to load next.</summary>
    public static string sceneLoad { get => state.value.sceneLoad; set => state.value.sceneLoad = value; }
    /// <summary>False until the first background load of the launch has reached its end.</summary>
    public static bool begin { get => state.value.begin; set => state.value.begin = value; }
    /// <summary>How long the first pass takes the bar from 30 % to full. A development option may shorten it.</summary>
    public static float firstPassSeconds { get => state.value.firstPassSeconds; set => state.value.firstPassSeconds = value; }

    // The loading state of a launch, kept by its world across the scene loads, set by the screens that leave a level.
    sealed class State : WorldSlots.Copied
    {
        public string sceneLoad = GameplayScene.Name;
        public bool begin;
        public float firstPassSeconds = 10f;
    }

    static readonly WorldState<State> state = new(() => new State());
    public static LoadScene? ins { get => insSlot.value; private set => insSlot.value = value; }
    static readonly WorldSlot<LoadScene> insSlot = new();

    /// <summary>Share of the bar the real load fills on the first pass.</summary>
    public const float firstPassShare = 0.3f;
    public const float endSeconds = 1f;
    public const float resumeSeconds = 5f;

    public Image? progess;
    public AsyncOperation? operation;
    /// <summary>False once an advertisement has stopped the bar.</summary>
    public bool isRun = true;
    public Tween? tweener;

    // End or Resume may finish before the background load has even started.
    bool isActivationAllowed;

    /// <summary>Shows the loading screen at once; it then loads <paramref name="name"/>.</summary>
    public static void Load(string name)
    {
        sceneLoad = name;
        SceneManager.LoadScene(SceneName);
    }

    protected override void Awake()
    {
        ins = this;
        if (!begin) PlayerPrefs.SetInt(PrefKeys.OpenGame, PlayerPrefs.GetInt(PrefKeys.OpenGame, 0) + 1);
    }

    protected override void Start() => StartCoroutine(begin ? Progress() : ProgressBegin());

    protected override void OnDestroy()
    {
        insSlot.Release(this);
    }

    /// <summary>The fill of the bar for a load progress: the engine's background load stops at 0.9 until activation.</summary>
    static float Fraction(AsyncOperation op) => Math.Clamp(op.progress / 0.9f, 0f, 1f);

    bool StartLoad()
    {
        if (!SceneManager.IsRegistered(sceneLoad))
        {
            Log.Error($"Loading screen: no scene named \"{sceneLoad}\"; staying here.");
            return false;
        }
        operation = SceneManager.LoadSceneAsync(sceneLoad);
        operation.allowSceneActivation = isActivationAllowed;
        operation.completed += _ => begin = true;
        return true;
    }

    IEnumerator Progress()
    {
        yield return null;
        if (!StartLoad()) yield break;
        while (!operation!.isDone)
        {
            float p = Fraction(operation);
            if (progess != null) progess.fillAmount = p;
            if (p >= 1f) operation.allowSceneActivation = true;
            yield return null;
        }
    }

    IEnumerator ProgressBegin()
    {
        yield return null;
        if (!StartLoad()) yield break;
        while (!operation!.isDone)
        {
            float p = Fraction(operation);
            if (!begin && isRun && progess != null) progess.fillAmount = firstPassShare * p;
            if (p >= 1f && !begin)
            {
                begin = true;
                if (isRun)
                {
                    tweener = Tweens.Value(firstPassShare, 1f, firstPassSeconds, SetFill).SetEase(Ease.Linear).SetTarget(this).OnComplete(() =>
                    {
                        if (isRun) Activate();
                    });
                }
            }
            yield return null;
        }
    }

    void SetFill(float v)
    {
        if (progess != null) progess.fillAmount = v;
    }

    /// <summary>Lets the loaded scene in and starts loading every other kind of advertisement.</summary>
    void Activate()
    {
        var admob = WaterfallAds.Mng.ins?.admob;
        if (admob != null) admob.isNativeAdLoading = true;
        isActivationAllowed = true;
        if (operation != null) operation.allowSceneActivation = true;
        WaterfallAds.Mng.ins?.StartLoadAd();
    }

    /// <summary>An advertisement went on screen over the loading screen: the bar stops where it is.</summary>
    public void Stop()
    {
        isRun = false;
        tweener?.Kill();
        tweener = null;
    }

    /// <summary>The advertisement closed, failed or paid: finish the bar in a second and switch.</summary>
    public void End() => Finish(endSeconds);

    /// <summary>The screen was left while stopped: finish the bar in five seconds and switch.</summary>
    public void Resume() => Finish(resumeSeconds);

    void Finish(float seconds)
    {
        var ads = WaterfallAds.Mng.ins;
        if (ads != null && !ads.isEndShowAOA) ads.ShowOpenAd(false);
        float from = progess != null ? progess.fillAmount : 0f;
        Tweens.Value(from, 1f, seconds, SetFill).SetEase(Ease.Linear).SetTarget(this).OnComplete(Activate);
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (paused && !isRun) Resume();
    }
}
