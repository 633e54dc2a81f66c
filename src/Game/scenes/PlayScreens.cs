/*
 * Builds the UI tree in code and records each screen in the MngUI registry, through which the rest
 * of the game reaches it. Build makes the canvas, then calls one builder per screen. A dialog
 * builder gets a shell from UiKit, adds the screen's behaviour to its root, hands over the popup
 * and wires buttons to that behaviour's methods. Other builders may then add screens under the
 * returned canvas. Finish must come last, because it fills only the entries still null and settles
 * the final drawing order. The class itself keeps no state beyond constants.
 */
using System.Numerics;
using Curbside.Engine;
using Curbside.Engine.UI;

namespace Curbside.Game;

/// <summary>
/// Builds the play screen's canvas: the heads-up display, the booster offers and notices, the level-end screens
/// and the flying ticket, each wired into the screen registry.
/// </summary>
public static class PlayScreens
{
    /// <summary>
    /// Taken from the gameplay scene's constant rather than typed again, so the bar here and the
    /// prompt placed above it follow any change made there.
    /// </summary>
    public const float bottomBarHeight = GameplayScene.bottomBarHeight;

    /// <summary>
    /// Anchor points as fractions of the parent: x runs from 0 at the left to 1 at the right, y
    /// from 0 at the bottom to 1 at the top.
    /// </summary>
    static readonly Vector2 topLeft = new(0f, 1f), topRight = new(1f, 1f), top = new(0.5f, 1f), bottomMid = new(0.5f, 0f);

    /// <summary>The canvas and every screen of this builder; returns the canvas for the other screens.</summary>
    public static Transform Build(MngUI ui)
    {
        var canvasGo = new GameObject("Canvas");
        var canvas = canvasGo.AddComponent<Canvas>();
        // Sizes and offsets in the builders below are in units of this 1080 by 1920 portrait
        // layout, not in window pixels.
        canvas.referenceResolution = new Vector2(1080, 1920);
        canvas.matchWidthOrHeight = 0.5f;
        canvasGo.AddComponent<RectTransform>().Stretch();
        canvasGo.AddComponent<CanvasFit>().canvas = canvas;
        canvasGo.AddComponent<BackKey>();
        var root = canvasGo.transform;

        // The order of these calls is the sibling order under the canvas, and later siblings draw
        // over earlier ones. The play screen therefore comes first, so that the dialogs cover it.
        ui.uiplay = BuildPlay(root, ui);
        // The price is passed only to be printed on the ticket button; BuyTicket receives no
        // amount. Reading it from the offer class keeps a second copy of the number out of this
        // builder.
        ui.sort = Offer<Sort>(root, "Sort", "Sort", Icons.sort, "Line the queue up with the colours of the parked buses.", Sort.priceTicket);
        ui.shuffle = Offer<Shuffle>(root, "Shuffle", "Shuffle", Icons.shuffle, "Deal new colours to the buses still in the lot.", Shuffle.priceTicket);
        ui.slotVIP = Offer<SlotVIP>(root, "SlotVIP", "VIP Slot", Icons.slotVIP, "Lift any bus straight into the VIP slot.", SlotVIP.priceTicket);
        ui.parking = BuildParking(root);
        ui.oneSpaceLeft = BuildOneSpaceLeft(root);
        ui.levelHard = BuildLevelHard(root);
        ui.replay = BuildReplay(root);
        ui.failed = BuildFailed(root);
        ui.levelComplete = BuildLevelComplete(root);
        ui.ticketCollected = BuildTicketCollected(root);
        return root;
    }

    /// <summary>
    /// Gives every registry entry no builder has filled a closed placeholder, and keeps the flying ticket and
    /// the message box drawn over all the dialogs built before them.
    /// </summary>
    public static void Finish(MngUI ui, Transform canvas)
    {
        // Only a null entry is filled, so a screen built earlier is kept. Were this run before the
        // other builders, a later assignment would replace the placeholder in the registry but
        // leave its object under the canvas.
        ui.setting ??= Closed<Setting>("Setting", canvas);
        ui.dailyLogin ??= Closed<DailyLogin>("DailyLogin", canvas);
        // Written out instead of using the shorter null assignment, because this placeholder also
        // needs a hand object. A tutorial screen that is already registered keeps its own hand.
        if (ui.tutorials == null)
        {
            ui.tutorials = Closed<Tutorials>("Tutorials", canvas);
            ui.tutorials.hand = new GameObject("Hand", ui.tutorials.transform);
        }
        ui.message ??= Closed<Message>("Message", canvas);
        ui.rate ??= Closed<Rate>("Rate", canvas);
        // Each call moves its object to the end, so the message, moved second, finishes above the
        // ticket. The ticket entry is used without a null check, so Build must have run first.
        ui.ticketCollected.transform.SetAsLastSibling();
        ui.message.transform.SetAsLastSibling();
    }

    static T Closed<T>(string name, Transform canvas) where T : Behaviour, new() =>
        UiKit.Screen(name, canvas).gameObject.AddComponent<T>();

    // ---- the play screen ----

    static UIPlay BuildPlay(Transform canvas, MngUI ui)
    {
        var play = UiKit.Rect("UIPlay", canvas);
        play.Stretch();
        // Added before any widget exists, because the buttons below take this component's methods
        // as their click handlers.
        var p = play.gameObject.AddComponent<UIPlay>();

        // The top edge of the booster bar: nothing of the lot may sit under it.
        var bottom = UiKit.Rect("Bottom", play.transform);
        // Both anchors lie on the screen's bottom edge and span its width, so a width delta of 0
        // means full width. With the pivot on the top edge and the position raised by the bar's
        // height, the box fills the strip from 0 to that height, and its own position marks the
        // bar's top edge.
        bottom.anchorMin = new Vector2(0f, 0f);
        bottom.anchorMax = new Vector2(1f, 0f);
        bottom.pivot = new Vector2(0.5f, 1f);
        bottom.sizeDelta = new Vector2(0f, bottomBarHeight);
        bottom.anchoredPosition = new Vector2(0f, bottomBarHeight);
        p.bottom = bottom;
        var bar = UiKit.Rect("Bar", bottom.transform);
        bar.Stretch();
        var barImg = bar.gameObject.AddComponent<Image>();
        barImg.color = UiPalette.hudBar;
        barImg.raycastTarget = false;

        // The tiles are 200 wide with centres 250 apart, which leaves 50 units between neighbours.
        // Each out argument hands UIPlay the label that shows that booster's stock.
        p.btnSort = Booster(bottom.transform, "BtnSort", Icons.sort, "Sort", -250, p.Sort, out p.countSort);
        p.btnShuffle = Booster(bottom.transform, "BtnShuffle", Icons.shuffle, "Shuffle", 0, p.Shuffle, out p.countShuffle);
        p.btnSlotVIP = Booster(bottom.transform, "BtnSlotVIP", Icons.slotVIP, "VIP", 250, p.SlotVIP, out p.countVIPSlot);
        var row = bottom.gameObject.AddComponent<BoosterRow>();
        row.buttons = [p.btnSort.GetComponent<RectTransform>()!, p.btnShuffle.GetComponent<RectTransform>()!, p.btnSlotVIP.GetComponent<RectTransform>()!];

        // The VIP pick's prompt, over the veiled board just above the bar.
        var prompt = UiKit.Framed("VipPrompt", play.transform, new Vector2(760, 110), UiPalette.gold, UiPalette.panelEdge, 55f, 6f);
        prompt.raycastTarget = false;
        prompt.rectTransform!.Place(bottomMid, new Vector2(0, bottomBarHeight + 90), new Vector2(760, 110));
        UiKit.Label("Text", prompt.transform, "Tap a bus for the VIP slot", 52, UiPalette.ink);
        prompt.gameObject.SetActive(false);
        // This component sits on the play screen rather than on the prompt, so it stays active
        // while the prompt object is switched off.
        play.gameObject.AddComponent<VipPrompt>().prompt = prompt.gameObject;

        // Level badge, top centre.
        var level = UiKit.Rect("GroupLevel", play.transform);
        level.anchorMin = level.anchorMax = top;
        level.pivot = top;
        level.sizeDelta = new Vector2(360f, 140f);
        level.anchoredPosition = new Vector2(0f, -40f);
        p.groupLevel = level.gameObject.AddComponent<CanvasGroup>();
        var pill = UiKit.Framed("Pill", level.transform, new Vector2(360f, 120f), UiPalette.header, UiPalette.panelEdge, 60f, 7f, 8f);
        pill.raycastTarget = false;
        p.level = UiKit.Label("Level", pill.transform, "Level 1", 64, UiPalette.light);
        p.level.rectTransform!.offsetMin = new Vector2(0, 8);

        // Tickets, top left; the box is what other screens lift over their dialogs.
        p.ticket = UiKit.Chip("TicketBox", play.transform, Icons.ticket, "0", topLeft, new Vector2(36, -50), new Vector2(280, 100), out var ticketIcon);
        p.iconTicket = ticketIcon.transform;

        // The top right stays clear for the door and its passenger counter; the slot row runs under the
        // middle. Settings sit under the tickets, the daily calendar and the replay flank the boosters.
        UiKit.RoundButton("BtnSetting", play.transform, Icons.gear, topLeft, new Vector2(40, -180), 120, ButtonStyle.Secondary, p.Setting);
        // At the 1080-unit layout width the outer booster tiles stop 190 units from the screen's
        // sides (540 − 250 − 100). The daily and replay buttons have to fit in those strips, so
        // widening the booster row would run into them.
        var daily = UiKit.RoundButton("BtnDaily", bottom.transform, Icons.calendar, new Vector2(0f, 0.5f), new Vector2(18, 4), 124, ButtonStyle.Plain, p.DailyReward);
        var noti = UiKit.Badge("NotiDaily", daily.transform, "!", topRight, new Vector2(-6, -6), 56);
        // Badge returns the text inside the badge, so its parent is kept instead: switching that
        // off hides the badge and its mark together.
        p.notiDaily = noti.transform.parent!.gameObject;
        p.notiDaily.SetActive(false);
        UiKit.RoundButton("BtnReplay", bottom.transform, Icons.replay, new Vector2(1f, 0.5f), new Vector2(-18, 4), 124, ButtonStyle.Primary, p.Replay);
        return p;
    }

    /// <summary>A booster button: white tile, icon, caption, and its stock on a red badge.</summary>
    static Button Booster(Transform bar, string name, Engine.Rendering.Sprite icon, string caption, float x, Action click, out Text count)
    {
        var tile = UiKit.Framed(name, bar, new Vector2(200, 200), UiPalette.boosterFace, UiPalette.panelEdge, 44, 6, 12);
        tile.rectTransform!.Place(new Vector2(0.5f, 0.5f), new Vector2(x, 4), new Vector2(200, 200));
        UiKit.Icon("Icon", tile.transform, icon, new Vector2(0, 22), 120);
        var cap = UiKit.Label("Caption", tile.transform, caption, 38, UiPalette.ink, TextAlign.LowerCenter);
        cap.rectTransform!.offsetMin = new Vector2(0, 22);
        count = UiKit.Badge("Count", tile.transform, "0", topRight, new Vector2(22, 22), 80);
        var btn = tile.gameObject.AddComponent<Button>();
        // The framed tile has an edge and an inner face; the button is given the face as its
        // graphic, so the edge is left out of its visual states.
        btn.targetGraphic = UiKit.FaceOf(tile);
        btn.onClick.AddListener(click);
        return btn;
    }

    // ---- booster offers ----

    static T Offer<T>(Transform canvas, string name, string title, Engine.Rendering.Sprite icon, string blurb, int price) where T : BoosterOffer, new()
    {
        // The dialog needs its close handler before the component can exist, since the component
        // is added to the dialog's own root. The lambda captures the variable, not its present
        // null, and reads it when the player closes the dialog, by which time it is set. Dialog
        // must therefore not call the handler while it is building.
        T? offer = null;
        var d = UiKit.Dialog(name, canvas, title, new Vector2(900, 960), () => offer!.Exit());
        offer = d.root.gameObject.AddComponent<T>();
        offer.popup = d.popup;
        Hero(d.body, icon, 120);
        Blurb(d.body, blurb, -110);
        // The two buttons are 360 wide and centred at −195 and 195, so their inner edges lie at
        // −15 and 15, a gap of 30 units.
        UiKit.Button("BtnTicket", d.body.transform, price.ToString(System.Globalization.CultureInfo.InvariantCulture), new Vector2(-195, -330), new Vector2(360, 150), ButtonStyle.Primary, offer.BuyTicket, Icons.ticket);
        UiKit.Button("BtnAds", d.body.transform, "Free", new Vector2(195, -330), new Vector2(360, 150), ButtonStyle.Ads, offer.BuyAds, Icons.video);
        return offer;
    }

    /// <summary>The dialog's picture on a soft disc.</summary>
    static void Hero(RectTransform body, Engine.Rendering.Sprite icon, float y, float size = 300)
    {
        // A corner radius of half the side turns the square panel into a circle. At the default
        // size of 300 the radius is 150 and the icon is 234 units across.
        var disc = UiKit.Panel("Hero", body.transform, new Vector2(size, size), UiPalette.inset, size / 2);
        disc.rectTransform!.anchoredPosition = new Vector2(0, y);
        disc.raycastTarget = false;
        UiKit.Icon("Icon", disc.transform, icon, Vector2.Zero, size * 0.78f);
    }

    static Text Blurb(RectTransform body, string text, float y, float height = 160)
    {
        // The label gets a box of its own to bound its text: 760 units leave a margin of 70 on
        // each side of a 900-wide dialog and 50 on each side of the 860-wide replay dialog.
        var box = UiKit.Rect("Blurb", body.transform).Center(new Vector2(0, y), new Vector2(760, height));
        return UiKit.Label("Text", box.transform, text, 50, UiPalette.ink);
    }

    static Parking BuildParking(Transform canvas)
    {
        // Declared ahead of the dialog so the close handler can capture it, as in Offer.
        Parking? parking = null;
        var d = UiKit.Dialog("Parking", canvas, "Extra Slot", new Vector2(900, 900), () => parking!.Exit());
        parking = d.root.gameObject.AddComponent<Parking>();
        parking.popup = d.popup;
        Hero(d.body, Icons.parking, 110);
        Blurb(d.body, "Open one more parking space for your buses?", -120);
        UiKit.Button("BtnGet", d.body.transform, "Get it!", new Vector2(0, -300), new Vector2(480, 150), ButtonStyle.Ads, parking.BuyAds, Icons.video);
        return parking;
    }

    /// <summary>
    /// A toast is given no close handler and no buttons here, so the component receives the popup
    /// but nothing built in this method lets the player dismiss it.
    /// </summary>
    static OneSpaceLeft BuildOneSpaceLeft(Transform canvas)
    {
        // Over the roads above the slot row: the lot stays in sight while it shows.
        var d = UiKit.Toast("OneSpaceLeft", canvas, "Only one space left!", Icons.warning, 600f);
        var n = d.root.gameObject.AddComponent<OneSpaceLeft>();
        n.popup = d.popup;
        return n;
    }

    static LevelHard BuildLevelHard(Transform canvas)
    {
        var d = UiKit.Toast("LevelHard", canvas, "Hard level ahead!", Icons.warning, 600f);
        // This toast shares its icon and height with the one-space warning, so the gold face is
        // what sets it apart besides its words. FaceOf wants the popup's Image, hence the
        // component lookup.
        UiKit.FaceOf(d.popup.gameObject.GetComponent<Image>()!).color = UiPalette.gold;
        var n = d.root.gameObject.AddComponent<LevelHard>();
        n.popup = d.popup;
        return n;
    }

    // ---- level end ----

    static Replay BuildReplay(Transform canvas)
    {
        Replay? replay = null;
        var d = UiKit.Dialog("Replay", canvas, "Replay", new Vector2(860, 720), () => replay!.Exit());
        replay = d.root.gameObject.AddComponent<Replay>();
        replay.popup = d.popup;
        // The text has a forced line break and may wrap as well, so it gets 260 units of height
        // instead of the usual 160. Centred at 80 it reaches down to −50, clear of the buttons,
        // whose tops are at −125.
        Blurb(d.body, "Start this level again?\nThe lot goes back to how it began.", 80, 260);
        // No and the dialog's close control both run Exit; only Yes reaches the restart handler.
        UiKit.Button("BtnNo", d.body.transform, "No", new Vector2(-190, -200), new Vector2(330, 150), ButtonStyle.Secondary, replay.Exit);
        UiKit.Button("BtnYes", d.body.transform, "Yes", new Vector2(190, -200), new Vector2(330, 150), ButtonStyle.Primary, replay.YES);
        return replay;
    }

    static Failed BuildFailed(Transform canvas)
    {
        // The null close handler leaves Try Again as the only action wired on this screen. It also
        // means the component need not be declared ahead of the dialog.
        var d = UiKit.Dialog("Failed", canvas, "Level Failed", new Vector2(900, 900), null);
        d.ribbon!.color = UiPalette.danger;
        var failed = d.root.gameObject.AddComponent<Failed>();
        failed.popup = d.popup;
        Hero(d.body, Icons.sad, 110);
        Blurb(d.body, "The lot is jammed!", -110);
        UiKit.Button("BtnReplay", d.body.transform, "Try Again", new Vector2(0, -300), new Vector2(520, 150), ButtonStyle.Primary, failed.Replay, Icons.replay);
        return failed;
    }

    static LevelComplete BuildLevelComplete(Transform canvas)
    {
        var d = UiKit.Dialog("LevelComplete", canvas, "Level Complete!", new Vector2(900, 1000), null);
        d.ribbon!.color = UiPalette.primary;
        var done = d.root.gameObject.AddComponent<LevelComplete>();
        done.popup = d.popup;
        var body = d.body.transform;

        // The column is spaced by hand, each item centred on its y: star 370 to 130, passengers
        // 120 to 20, reward −10 to −130, buttons −215 to −365. Enlarging one item means moving its
        // neighbours.
        done.star = UiKit.Icon("Star", body, Icons.star, new Vector2(0, 250), 240).rectTransform!;
        // Parented to the screen's root rather than the dialog body, so the confetti is not tied
        // to the dialog's box.
        done.confetti = Confetti.Make(d.root.transform);

        var people = UiKit.Panel("Passengers", body, new Vector2(420, 100), UiPalette.header, 50);
        people.rectTransform!.anchoredPosition = new Vector2(0, 70);
        people.raycastTarget = false;
        UiKit.Icon("Icon", people.transform, Icons.person, new Vector2(-150, 0), 76);
        done.passenger = UiKit.Label("Count", people.transform, "0/0", 58, UiPalette.light);
        // Pulling in the left edge by 80 moves the middle of the label's box 40 units right,
        // making room for the icon on the left. The reward amount below does the same with 100 and
        // 50.
        done.passenger.rectTransform!.offsetMin = new Vector2(80, 0);

        var reward = UiKit.Panel("Reward", body, new Vector2(420, 120), UiPalette.inset, 60);
        reward.rectTransform!.anchoredPosition = new Vector2(0, -70);
        reward.raycastTarget = false;
        done.iconTicketCenter = UiKit.Icon("Ticket", reward.transform, Icons.ticket, new Vector2(-120, 0), 120).transform;
        var plus = UiKit.Label("Amount", reward.transform, "+" + LevelComplete.rewardLevel, 72, UiPalette.goldDark);
        plus.rectTransform!.offsetMin = new Vector2(100, 0);

        // Video, amount, ticket: what the advertisement pays, read left to right.
        var ads = UiKit.Button("BtnAds", body, "+" + LevelComplete.rewardAds, new Vector2(-195, -290), new Vector2(360, 150), ButtonStyle.Ads, done.TicketAds);
        // Both icons are added by hand because the button needs one on each side of its amount, at
        // −112 and 112.
        UiKit.Icon("Video", ads.transform, Icons.video, new Vector2(-112, 6), 84);
        done.iconTicketAds = UiKit.Icon("Ticket", ads.transform, Icons.ticket, new Vector2(112, 6), 90).transform;
        UiKit.Button("BtnNext", body, "Next", new Vector2(195, -290), new Vector2(360, 150), ButtonStyle.Primary, done.Next);
        return done;
    }

    static TicketCollected BuildTicketCollected(Transform canvas)
    {
        var root = UiKit.Screen("TicketCollected", canvas);
        var t = root.gameObject.AddComponent<TicketCollected>();
        t.icon = UiKit.Icon("Icon", root.transform, Icons.ticket, Vector2.Zero, 120).rectTransform!;
        // With both anchors on the parent's lower left corner, the icon's anchored position is a
        // plain offset from that corner, not from the middle of the screen. Code that moves the
        // icon has to use the same origin.
        t.icon.anchorMin = t.icon.anchorMax = Vector2.Zero;
        return t;
    }
}
