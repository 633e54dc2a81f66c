using System.Globalization;
using System.Numerics;
using Curbside.Engine.Tweening;
using Curbside.Engine;
using Curbside.Engine.Storage;
using Curbside.Engine.UI;
using Curbside.Game.Analytics;

namespace Curbside.Game;

/// <summary>
/// The level-complete screen: pays the level's tickets at once, lets them fly to the counter, offers a few more
/// for a rewarded advertisement, and moves the saved level on before the player goes to the next one.
/// </summary>
public partial class LevelComplete : Behaviour
{
    public const int rewardLevel = 50;
    public const int rewardAds = 10;
    public const float collectDelay = 1f;
    /// <summary>Completing the level at this position asks for a rating before going on.</summary>
    public const int rateAfterLevel = 3;

    /// <summary>Lets the very first level end with an interstitial as well.</summary>
    public static bool showInterLv1 { get => interLv1.value; set => interLv1.value = value; }
    // A switch of the game, kept by its world across scene reloads.
    static readonly WorldValue<bool> interLv1 = new(true);

    public Text passenger = null!;
    public RectTransform popup = null!;
    /// <summary>Where the level reward flies from.</summary>
    public Transform iconTicketCenter = null!;
    /// <summary>Where the advertisement reward flies from.</summary>
    public Transform iconTicketAds = null!;
    /// <summary>Passengers of the level, given by the set-up.</summary>
    public int countHuman;
    /// <summary>The celebration: confetti at once, then the star pops in, then the ticket flies and the counter counts up.</summary>
    public RectTransform? star;
    public Confetti? confetti;
    public const float starDelay = 0.3f, starSeconds = 0.45f;

    static MngUI UI => Mng.ins.ui;

    public void SetCountHuman(int count) => countHuman = count;

    protected override void OnEnable()
    {
        UiKit.PopupOpen(popup.transform);
        UI.uiplay.SwitchTicket(transform);
        // Paid now, so leaving before the ticket lands loses nothing.
        PlayerPrefs.SetInt(PrefKeys.Ticket, PlayerPrefs.GetInt(PrefKeys.Ticket, 0) + rewardLevel);
        Invoke(nameof(WaitCollect), collectDelay);
        string n = countHuman.ToString(CultureInfo.InvariantCulture);
        passenger.text = n + "/" + n;
        UiCalls.Sound(GameSounds.LevelComplete);
        Celebrate();
    }

    void Celebrate()
    {
        confetti?.Burst();
        if (star == null) return;
        var s = star;
        s.transform.localScale = Vector3.Zero;
        s.transform.TweenScale(Vector3.One, starSeconds).SetDelay(starDelay).SetEase(Ease.OutBack).SetTarget(this);
    }

    protected override void Start()
    {
        int level = PrefKeys.SavedLevel();
        GameEvents.LevelWin(level);
        // Advanced here, so quitting on this screen still starts the next level on return.
        PlayerPrefs.SetInt(PrefKeys.Level, PrefKeys.NextLevel(level));
        if (showInterLv1 || MngLogic.indexLevel > 1) UiCalls.Interstitial(true);
    }

    public void WaitCollect() => Fly(iconTicketCenter);

    public void TicketAds()
    {
        UiCalls.Sound(GameSounds.Button);
        UiCalls.Rewarded(() =>
        {
            PlayerPrefs.SetInt(PrefKeys.Ticket, PlayerPrefs.GetInt(PrefKeys.Ticket, 0) + rewardAds);
            Fly(iconTicketAds);
        });
    }

    static void Fly(Transform from)
    {
        var ui = UI;
        if (ui.ticketCollected == null) { ui.uiplay.DisplayTicket(); return; }
        ui.ticketCollected.Initialized(TicketCollected.ScreenPoint(from), ui.uiplay.DisplayTicket);
    }

    public void Next()
    {
        if (MngLogic.indexLevel == rateAfterLevel && UI.rate != null)
        {
            UI.rate.gameObject.SetActive(true);
            return;
        }
        UiCalls.BoardAds();
        UiCalls.Sound(GameSounds.Button);
        UiCalls.LoadGameplay();
    }
}
