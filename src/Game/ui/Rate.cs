using Curbside.Engine;
using Device = Curbside.Engine.Platform.Platform;

namespace Curbside.Game;

/// <summary>The request to rate the game in the store, shown after the level with index 3.</summary>
public partial class Rate : Behaviour
{
    public const string StoreAddress = "market://details?id=";
    public const float noThanksDelay = 3f;

    public Transform popup = null!;
    /// <summary>The decline button, held back for the first seconds.</summary>
    public GameObject noThanks = null!;

    // A desktop has no pause on leaving for the browser; coming back shows as the window's focus instead.
    bool isAtStore;

    protected override void OnEnable()
    {
        isAtStore = false;
        UiKit.PopupOpen(popup);
        noThanks.SetActive(false);
        Invoke(nameof(WaitNoThank), noThanksDelay);
    }

    public void WaitNoThank() => noThanks.SetActive(true);

    public void Yes()
    {
        isAtStore = Device.current.OpenUrl(StoreAddress + Device.current.packageId);
    }

    public void Exit()
    {
        MngSound.ins?.PlayOneShot(GameSounds.Button);
        gameObject.SetActive(false);
        NextLevel();
    }

    static void NextLevel()
    {
        var ads = WaterfallAds.Mng.ins;
        ads?.HideMRec();
        ads?.ShowBanner();
        LoadScene.Load(GameplayScene.Name);
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (!paused) NextLevel();
    }

    protected override void OnApplicationFocus(bool focused)
    {
        if (focused && isAtStore) NextLevel();
    }
}
