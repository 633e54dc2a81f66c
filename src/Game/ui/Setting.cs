using Curbside.Engine;
using Curbside.Engine.Rendering;
using Curbside.Engine.Storage;
using Curbside.Engine.UI;
using Device = Curbside.Engine.Platform.Platform;

namespace Curbside.Game;

/// <summary>The settings dialog: sound effects, music, vibration and colour symbols, each a stored switch (1 on, 0 off).</summary>
public partial class Setting : Behaviour
{
    /// <summary>How long the confirming buzz lasts when vibration is switched on.</summary>
    public const int defaultVibrationMs = 400;

    public Transform popup = null!;
    public Image sound = null!;
    public Image music = null!;
    public Image vibration = null!;
    /// <summary>Switch pictures: index 0 on, index 1 off.</summary>
    public Sprite[] spSounds = [];
    public Sprite[] spMusics = [];
    public Sprite[] spVibrations = [];
    /// <summary>The colour-symbol switch (a shape for each colour on buses and passengers), if the dialog has one.</summary>
    public Image? colorSymbol;
    public Sprite[] spColorSymbols = [];
    /// <summary>The privacy-choices button: it reopens the advertising consent form; hidden in a build without advertising.</summary>
    public GameObject? privacy;
    /// <summary>Quit: the desktop build's way out of the game from its own screens (Ctrl+Q does the same).</summary>
    public GameObject? quit;

    static int Get(string key) => PlayerPrefs.GetInt(key, PrefKeys.DefaultSetting);

    protected override void Start()
    {
        Show(sound, spSounds, Get(PrefKeys.Sound) == 1);
        Show(music, spMusics, Get(PrefKeys.Music) == 1);
        Show(vibration, spVibrations, Get(PrefKeys.Vibration) == 1);
        if (colorSymbol != null) Show(colorSymbol, spColorSymbols, ColorSymbols.on);
        privacy?.SetActive(WaterfallAds.Mng.ins is { isEnabledByBuild: true });
        // Alone on its row without the privacy choices: centred.
        if (privacy != null && !privacy.activeSelf && quit?.GetComponent<RectTransform>() is { } q)
            q.anchoredPosition = new System.Numerics.Vector2(0f, q.anchoredPosition.Y);
    }

    /// <summary>The consent form again, so a player can change the answer the first launch asked for.</summary>
    public void Privacy()
    {
        MngSound.ins?.PlayOneShot(GameSounds.Button);
        var ump = WaterfallAds.Mng.ins is { isEnabledByBuild: true } ads ? ads.admob?.ump : null;
        if (ump == null)
        {
            Log.Info("Privacy choices: no advertising in this build.");
            return;
        }
        ump.ShowPrivacyOptionsForm(null);
    }

    /// <summary>Leaves the game at once, saving as closing the window does.</summary>
    public void Quit()
    {
        MngSound.ins?.PlayOneShot(GameSounds.Button);
        Log.Info("Quit from the settings.");
        World.Current?.RequestQuit();
    }

    protected override void OnEnable()
    {
        UiKit.PopupOpen(popup);
        MngSound.ins?.PlayOneShot(GameSounds.DialogOpen);
    }

    static void Show(Image image, Sprite[] pictures, bool on)
    {
        int i = on ? 0 : 1;
        if (i < pictures.Length) image.sprite = pictures[i];
    }

    public void Sound()
    {
        bool wasOn = Get(PrefKeys.Sound) == 1;
        Show(sound, spSounds, !wasOn);
        PlayerPrefs.SetInt(PrefKeys.Sound, wasOn ? 0 : 1);
        MngSound.ins?.MuteSounds(wasOn);
        // After the change, so the click is heard only when sound has just come on.
        MngSound.ins?.PlayOneShot(GameSounds.Button);
    }

    public void Music()
    {
        MngSound.ins?.PlayOneShot(GameSounds.Button);
        bool wasOn = Get(PrefKeys.Music) == 1;
        Show(music, spMusics, !wasOn);
        PlayerPrefs.SetInt(PrefKeys.Music, wasOn ? 0 : 1);
        if (MngSound.ins?.music is { } source) source.mute = wasOn;
    }

    public void Vibration()
    {
        MngSound.ins?.PlayOneShot(GameSounds.Button);
        if (Get(PrefKeys.Vibration) == 1)
        {
            Show(vibration, spVibrations, false);
            PlayerPrefs.SetInt(PrefKeys.Vibration, 0);
        }
        else
        {
            Show(vibration, spVibrations, true);
            PlayerPrefs.SetInt(PrefKeys.Vibration, 1);
            Device.current.Vibrate(defaultVibrationMs);
        }
    }

    /// <summary>Switches the colour-symbol mode; the board follows at once.</summary>
    public void ColorSymbol()
    {
        MngSound.ins?.PlayOneShot(GameSounds.Button);
        ColorSymbols.Set(!ColorSymbols.on);
        if (colorSymbol != null) Show(colorSymbol, spColorSymbols, ColorSymbols.on);
    }

    public void Exit()
    {
        MngSound.ins?.PlayOneShot(GameSounds.Button);
        gameObject.SetActive(false);
        var ads = WaterfallAds.Mng.ins;
        ads?.HideMRec();
        ads?.ShowBanner();
    }
}
