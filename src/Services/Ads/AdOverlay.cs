using System.Globalization;
using System.Numerics;
using Curbside.Engine;
using Curbside.Engine.UI;

namespace Curbside.Services.Ads;

/// <summary>
/// The window's full-screen ad: a canvas above every screen that swallows every tap, with the "Ad" label,
/// the network, format and unit, a creative drawn in code, a countdown, a close button that appears when
/// the countdown ends, and the creative as the click area. Built once and kept switched off between ads;
/// while an ad is up its texts change only when the whole second does, so a frame allocates nothing.
/// </summary>
public sealed class AdOverlay : IAdPresenter
{
    public const int SortingOrder = 5000;

    GameObject? root;
    Text? source, unit, countdown, title, tagline, hint;
    Image? card, sky, stripe, progress, busBody, chipBack;
    Button? close;
    int shownSecond = -1;
    AdSession? current;

    static readonly string[] titles = ["Parking Rush", "Metro Tycoon", "Taxi Town", "Harbour Drift", "Ferry Fever", "Tram Tales"];
    static readonly string[] taglines = ["Tap to play for free!", "Build the busiest city!", "Over 1,000 levels", "Relax and sort it out"];
    static readonly Color[] skies = [AdUi.Hex("#5BC0F8"), AdUi.Hex("#FF9F6B"), AdUi.Hex("#7ED957"), AdUi.Hex("#B98CF2")];
    static readonly Color[] bodies = [AdUi.Hex("#EE5448"), AdUi.Hex("#3D6FE0"), AdUi.Hex("#FFC83D"), AdUi.Hex("#3FBF5A")];

    /// <summary>The overlay's objects, once built (tests and the shot tool look at them).</summary>
    public GameObject? gameObject => root != null && !root.isDestroyed ? root : null;
    public Button? closeButton => close;
    public Text? countdownText => countdown;
    /// <summary>The click area: the creative's card.</summary>
    public RectTransform? clickArea => card?.rectTransform;

    /// <summary>Builds the overlay now (switched off), so the first ad of a run does not build it in the frame it opens.</summary>
    public void Prepare()
    {
        if (root == null || root.isDestroyed) Build();
        // The countdown's texts too: a rewarded video's seconds would each make theirs in the frame they first show.
        for (int i = 0; i < rewardIn.Length; i++) RewardIn(i);
        // In the window its texts are laid out now too, once with each creative's title and tagline, so the first
        // ad's frame lays out on kept lists and pieces rather than making them.
        var ui = World.Current?.ui;
        if (ui?.textMeasurer == null || current != null) return;
        var scratch = new UiDrawList();
        root!.SetActive(true);
        for (int i = 0; i < Math.Max(titles.Length, taglines.Length); i++)
        {
            source!.text = "admob \u00b7 interstitial";
            title!.text = titles[i % titles.Length];
            tagline!.text = taglines[i % taglines.Length];
            countdown!.text = NumberText.Of(i + 1);
            hint!.text = i == 0 ? "Watch to the end to earn your reward" : "";
            ui.BuildDrawList(scratch);
        }
        root.SetActive(false);
    }

    public void Present(AdSession session)
    {
        if (root == null || root.isDestroyed) Build();
        current = session;
        int look = session.ad.serial;
        source!.text = Source(session.ad);
        unit!.text = session.ad.unitId;
        title!.text = titles[look % titles.Length];
        tagline!.text = taglines[look % taglines.Length];
        sky!.color = skies[look % skies.Length];
        busBody!.color = bodies[(look / 2) % bodies.Length];
        hint!.text = session.isRewarded ? "Watch to the end to earn your reward" : "";
        close!.gameObject.SetActive(false);
        shownSecond = -1;
        progress!.fillAmount = 0f;
        root!.SetActive(true);
        Tick(session, session.startedAt);
    }

    // "network · format" for each pair shown, made once: every full-screen ad names its network.
    readonly Dictionary<(string, AdFormat), string> sources = new();

    string Source(SimAd ad)
    {
        if (!sources.TryGetValue((ad.network, ad.format), out var text))
            sources[(ad.network, ad.format)] = text = $"{ad.network} \u00b7 {Describe(ad.format)}";
        return text;
    }

    static string Describe(AdFormat f) => f switch
    {
        AdFormat.appOpen => "app open",
        AdFormat.rewarded => "rewarded video",
        _ => f.ToString(),
    };

    public void Tick(AdSession session, double now)
    {
        if (root == null || current != session) return;
        double end = session.isRewarded ? Math.Max(session.rewardAt, session.closeAt) : session.closeAt;
        double length = Math.Max(0.001, end - session.startedAt);
        progress!.fillAmount = (float)Math.Clamp((now - session.startedAt) / length, 0, 1);
        bool canClose = session.CanClose(now);
        if (canClose != close!.gameObject.activeSelf) close.gameObject.SetActive(canClose);
        double left = session.isRewarded && !session.rewardEarned ? session.rewardAt - now : session.closeAt - now;
        int second = (int)Math.Ceiling(Math.Max(0, left));
        if (second == shownSecond) return;
        shownSecond = second;
        if (session.isRewarded)
        {
            countdown!.text = session.rewardEarned ? "Reward earned" : RewardIn(second);
            if (session.rewardEarned) hint!.text = "";
        }
        else countdown!.text = second > 0 ? NumberText.Of(second) : "";
        chipBack!.gameObject.SetActive(countdown.text.Length > 0);
    }

    // The countdown's texts, made once each: a rewarded ad counts down every second it is up.
    static readonly string?[] rewardIn = new string?[64];

    static string RewardIn(int second)
    {
        if ((uint)second >= rewardIn.Length) return "Reward in " + second.ToString(CultureInfo.InvariantCulture);
        return rewardIn[second] ??= "Reward in " + second.ToString(CultureInfo.InvariantCulture);
    }

    public void Dismiss(AdSession session)
    {
        if (current != session) return;
        current = null;
        if (root != null && !root.isDestroyed) root.SetActive(false);
    }

    void Build()
    {
        var canvas = AdUi.Canvas("AdOverlay", SortingOrder);
        canvas.modal = true;
        root = canvas.gameObject;
        var t = root.transform;
        // The backdrop catches every tap, so nothing underneath is pressed while the ad is up.
        var back = AdUi.Fill("Backdrop", t).gameObject.AddComponent<Image>();
        back.color = AdUi.Hex("#10142A");
        back.raycastTarget = true;

        var top = new Vector2(0.5f, 1f);
        var badge = AdUi.Panel("AdBadge", t, new Vector2(0f, 1f), new Vector2(40, -40), new Vector2(120, 70), AdUi.Hex("#FFC83D"), 18f);
        AdUi.Label("Text", badge.transform, "Ad", 44, AdUi.Hex("#2B3A67"));
        var sourceBox = AdUi.Rect("Source", t, new Vector2(0f, 1f), new Vector2(190, -30), new Vector2(640, 56));
        source = AdUi.Label("Network", sourceBox, "", 38, Color.white, TextAlign.MiddleLeft);
        var unitBox = AdUi.Rect("Unit", t, new Vector2(0f, 1f), new Vector2(190, -84), new Vector2(640, 40));
        unit = AdUi.Label("Id", unitBox, "", 30, AdUi.Hex("#9AA3C0"), TextAlign.MiddleLeft);

        chipBack = AdUi.Panel("Countdown", t, new Vector2(1f, 1f), new Vector2(-40, -40), new Vector2(300, 80), new Color(1, 1, 1, 0.16f), 40f);
        countdown = AdUi.Label("Text", chipBack.transform, "", 40, Color.white);
        close = AdUi.Button("Close", t, new Vector2(1f, 1f), new Vector2(-40, -140), new Vector2(110, 110),
            Color.white, AdUi.Hex("#6A7390"), "X", 56, AdUi.Hex("#2B3A67"), () => current?.Close());
        close.gameObject.SetActive(false);

        // The creative: a promotional card for a made-up game, the whole card a click area.
        card = AdUi.Panel("Creative", t, new Vector2(0.5f, 0.5f), new Vector2(0, 40), new Vector2(900, 1300), AdUi.Hex("#FFF8EC"), 48f, true);
        var cardButton = card.gameObject.AddComponent<Button>();
        cardButton.onClick.AddListener(() => current?.Click());
        var c = card.transform;
        sky = AdUi.Panel("Sky", c, top, new Vector2(0, -30), new Vector2(840, 700), skies[0], 36f);
        var s = sky.transform;
        AdUi.Panel("Sun", s, new Vector2(1f, 1f), new Vector2(-60, -60), new Vector2(150, 150), AdUi.Hex("#FFE08A"), 75f);
        AdUi.Panel("Hill", s, new Vector2(0.5f, 0f), new Vector2(-150, 120), new Vector2(460, 220), new Color(1, 1, 1, 0.28f), 130f);
        var road = AdUi.Panel("Road", s, new Vector2(0.5f, 0f), new Vector2(0, 0), new Vector2(840, 170), AdUi.Hex("#2B3A67"), 0f);
        stripe = AdUi.Panel("Stripe", road.transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(700, 14), AdUi.Hex("#FFC83D"), 7f);
        // A bus on the road, from rounded boxes.
        busBody = AdUi.Panel("Bus", s, new Vector2(0.5f, 0f), new Vector2(0, 120), new Vector2(520, 230), bodies[0], 46f);
        var b = busBody.transform;
        for (int i = 0; i < 4; i++)
            AdUi.Panel("Window" + i, b, new Vector2(0f, 1f), new Vector2(40 + i * 115, -34), new Vector2(95, 90), AdUi.Hex("#D8F1FF"), 16f);
        AdUi.Panel("WheelL", b, new Vector2(0f, 0f), new Vector2(70, -50), new Vector2(100, 100), AdUi.Hex("#1B2140"), 50f);
        AdUi.Panel("WheelR", b, new Vector2(1f, 0f), new Vector2(-70, -50), new Vector2(100, 100), AdUi.Hex("#1B2140"), 50f);

        var titleBox = AdUi.Rect("Title", c, top, new Vector2(0, -760), new Vector2(840, 120));
        title = AdUi.Label("Text", titleBox, "", 86, AdUi.Hex("#2B3A67"));
        var tagBox = AdUi.Rect("Tagline", c, top, new Vector2(0, -880), new Vector2(840, 70));
        tagline = AdUi.Label("Text", tagBox, "", 46, AdUi.Hex("#6A7390"));
        var stars = AdUi.Rect("Stars", c, top, new Vector2(0, -960), new Vector2(840, 60));
        AdUi.Label("Text", stars, "4.8 rating \u00b7 10M+ players", 36, AdUi.Hex("#E08F12"));
        AdUi.Button("Install", c, new Vector2(0.5f, 0f), new Vector2(0, 60), new Vector2(560, 150),
            AdUi.Hex("#3FBF5A"), AdUi.Hex("#23873A"), "INSTALL", 64, Color.white, () => current?.Click());

        var hintBox = AdUi.Rect("Hint", t, new Vector2(0.5f, 0f), new Vector2(0, 120), new Vector2(1000, 60));
        hint = AdUi.Label("Text", hintBox, "", 36, AdUi.Hex("#C9D0E8"));
        var track = AdUi.Panel("Progress", t, new Vector2(0.5f, 0f), new Vector2(0, 60), new Vector2(1000, 24), new Color(1, 1, 1, 0.18f), 12f);
        progress = AdUi.Fill("Fill", track.transform).gameObject.AddComponent<Image>();
        progress.color = AdUi.Hex("#FFC83D");
        progress.cornerRadius = 12f;
        progress.type = ImageType.Filled;
        progress.fillMethod = FillMethod.Horizontal;
        progress.raycastTarget = false;
        root.SetActive(false);
    }
}
