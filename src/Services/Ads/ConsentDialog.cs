/*
 * Asks the player for a yes or no on personalised ads and hands the answer to a callback. The
 * first Show builds the canvas with both pages; later ones reuse it, unless it was destroyed, and
 * only reset its state. Consent, refusal and the confirm button of the manage page all end in
 * Answer, which hides the form and reports one bool. Moving to the manage page or flipping its
 * toggle reports nothing.
 */
using System.Numerics;
using Curbside.Engine;
using Curbside.Engine.UI;

namespace Curbside.Services.Ads;

/// <summary>
/// The consent form: a modal above everything, including an ad, with "Consent", "Do not consent" and
/// "Manage options"; managing shows the one choice that matters here (personalised ads) with a confirm.
/// </summary>
public sealed class ConsentDialog
{
    /// <summary>
    /// Higher than the 4000 of AdViews, so the form covers banners and medium rectangles.
    /// </summary>
    public const int SortingOrder = 6000;

    GameObject? root;
    GameObject? mainPage, managePage;
    Text? toggleText;
    bool toggle;
    /// <summary>
    /// Holds the callback while a question is open and is null otherwise, so an answer is reported
    /// at most once per Show.
    /// </summary>
    Action<bool>? onAnswer;

    public bool isShowing => root != null && !root.isDestroyed && root.activeSelf;
    public Button? consentButton { get; private set; }
    public Button? refuseButton { get; private set; }
    public Button? manageButton { get; private set; }
    public Button? toggleButton { get; private set; }
    public Button? confirmButton { get; private set; }

    /// <summary>
    /// Calling this while the form is up replaces the waiting callback and returns to the main
    /// page.
    /// </summary>
    internal void Show(Action<bool> answer)
    {
        if (root == null || root.isDestroyed) Build();
        onAnswer = answer;
        // Personalisation starts off at each showing, so confirming without touching the toggle
        // answers false. The label is set along with it because Build leaves it empty.
        toggle = false;
        toggleText!.text = "Personalised ads: Off";
        mainPage!.SetActive(true);
        managePage!.SetActive(false);
        root!.SetActive(true);
    }

    /// <summary>
    /// The callback is taken out and the form hidden before the call, so a callback may call Show
    /// again: clearing or hiding afterwards would wipe the new question.
    /// </summary>
    void Answer(bool yes)
    {
        var a = onAnswer;
        onAnswer = null;
        root?.SetActive(false);
        a?.Invoke(yes);
    }

    void Build()
    {
        var canvas = AdUi.Canvas("ConsentForm", SortingOrder);
        // The player must choose: Esc and every other key stop here.
        canvas.modal = true;
        root = canvas.gameObject;
        var t = root.transform;
        var back = AdUi.Fill("Backdrop", t).gameObject.AddComponent<Image>();
        back.color = new Color(0.05f, 0.07f, 0.16f, 0.7f);
        back.raycastTarget = true;
        var ink = AdUi.Hex("#2B3A67");
        var panel = AdUi.Panel("Panel", t, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(940, 1180), AdUi.Hex("#FFF8EC"), 48f, true);
        var p = panel.transform;
        var header = AdUi.Panel("Header", p, new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(940, 170), AdUi.Hex("#3D6FE0"), 48f);
        AdUi.Label("Title", header.transform, "Your privacy", 70, Color.white);

        mainPage = AdUi.Fill("Main", p).gameObject;
        var m = mainPage.transform;
        var body = AdUi.Rect("Body", m, new Vector2(0.5f, 1f), new Vector2(0, -210), new Vector2(820, 420));
        AdUi.Label("Text", body,
            "Curbside and its advertising partners would like to use data from this device to show ads that suit you and to measure how they do.\n\nYou can change your choice at any time in the settings.",
            40, ink);
        consentButton = AdUi.Button("Consent", m, new Vector2(0.5f, 0f), new Vector2(0, 380), new Vector2(720, 140),
            AdUi.Hex("#3FBF5A"), AdUi.Hex("#23873A"), "Consent", 56, Color.white, () => Answer(true));
        refuseButton = AdUi.Button("DoNotConsent", m, new Vector2(0.5f, 0f), new Vector2(0, 210), new Vector2(720, 140),
            Color.white, AdUi.Hex("#6A7390"), "Do not consent", 56, ink, () => Answer(false));
        manageButton = AdUi.Button("Manage", m, new Vector2(0.5f, 0f), new Vector2(0, 50), new Vector2(720, 120),
            AdUi.Hex("#3D9BF0"), AdUi.Hex("#2168B5"), "Manage options", 48, Color.white, () =>
            {
                mainPage!.SetActive(false);
                managePage!.SetActive(true);
            });

        managePage = AdUi.Fill("Manage", p).gameObject;
        var g = managePage.transform;
        var about = AdUi.Rect("About", g, new Vector2(0.5f, 1f), new Vector2(0, -210), new Vector2(820, 300));
        AdUi.Label("Text", about, "Choose whether ads may be personalised. Ads are shown either way; without consent they are not based on your data.", 40, ink);
        toggleButton = AdUi.Button("Personalised", g, new Vector2(0.5f, 0.5f), new Vector2(0, -60), new Vector2(720, 130),
            AdUi.Hex("#F0E4CF"), AdUi.Hex("#C8B48F"), "", 48, ink, () =>
            {
                toggle = !toggle;
                toggleText!.text = toggle ? "Personalised ads: On" : "Personalised ads: Off";
            });
        // Relies on the hierarchy AdUi.Button makes, with the label as first child of the button's
        // first child; a change there must be matched here.
        toggleText = toggleButton.transform.GetChild(0).GetChild(0).gameObject.GetComponent<Text>();
        // The field is read at the press, not when the button is built: one tap on the toggle
        // answers true, two answer false.
        confirmButton = AdUi.Button("Confirm", g, new Vector2(0.5f, 0f), new Vector2(0, 80), new Vector2(720, 140),
            AdUi.Hex("#3FBF5A"), AdUi.Hex("#23873A"), "Confirm choices", 56, Color.white, () => Answer(toggle));
        root.SetActive(false);
    }
}
