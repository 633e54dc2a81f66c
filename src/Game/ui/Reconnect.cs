using Curbside.Engine;
using Curbside.Engine.Platform;
using Curbside.Engine.Tweening;
using Device = Curbside.Engine.Platform.Platform;

namespace Curbside.Game;

/// <summary>
/// The offline popup: while the device has no internet it covers the game, and there is no way past it.
/// Sits on a child of the popup's root so that a second copy can take its whole popup away with it.
/// </summary>
public sealed class Reconnect : Behaviour
{
    /// <summary>Once per launch, like the popup itself.</summary>
    public static bool isInitialized { get => initialized.value; set => initialized.value = value; }
    static readonly WorldValue<bool> initialized = new();

    /// <summary>The backdrop; the popup is open while it is active.</summary>
    public GameObject bg = null!;
    /// <summary>The panel, animated on opening.</summary>
    public Transform popup = null!;

    public const float checkSeconds = 1f;

    GameObject Root => transform.parent != null ? transform.parent.gameObject : gameObject;

    protected override void Awake()
    {
        if (isInitialized)
        {
            Destroy(Root);
            return;
        }
        isInitialized = true;
        DontDestroyOnLoad(Root);
        InvokeRepeating(nameof(CheckAgain), checkSeconds, checkSeconds);
    }

    public bool isOpen => bg != null && bg.activeSelf;

    public void CheckAgain()
    {
        if (Device.current.internetReachability == NetworkReachability.NotReachable)
        {
            Open();
            return;
        }
        if (!isOpen) return;
        bg.SetActive(false);
        CancelInvoke(nameof(CheckAgain));
        // The services that went without the network start again.
        Analytics.MngFirebase.ins?.Initialized();
        Log.Info("Back online.");
        // MAX loads what it could not while offline.
        WaterfallAds.Mng.ins?.max?.LoadAllAd();
    }

    void Open()
    {
        if (bg.activeSelf) return;
        bg.SetActive(true);
        popup.localScale = new System.Numerics.Vector3(0.8f, 0.8f, 0f);
        popup.TweenScale(System.Numerics.Vector3.One, 0.5f).SetEase(Ease.OutBounce);
        MngSound.ins?.PlayOneShot(GameSounds.DialogOpen);
        Log.Info("Offline: the reconnect popup is up.");
    }

    /// <summary>The popup's button: the system's network settings, then the check runs again every second.</summary>
    public void Connect()
    {
        // The platform opens a known settings program with fixed arguments, or logs that it cannot.
        Device.current.OpenNetworkSettings();
        CancelInvoke(nameof(CheckAgain));
        InvokeRepeating(nameof(CheckAgain), checkSeconds, checkSeconds);
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (!paused) CheckAgain();
    }

    protected override void OnApplicationFocus(bool focused)
    {
        if (focused) CheckAgain();
    }

}
