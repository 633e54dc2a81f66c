using System.Numerics;
using Curbside.Engine;
using Curbside.Engine.Rendering;
using Curbside.Engine.UI;
using Color = Curbside.Engine.Color;

namespace Curbside.Game;

/// <summary>
/// Builds the content of the gameplay scene's dialogs and meta screens: the daily-login calendar, the tutorial overlay,
/// the settings, rate and message dialogs. Each goes into the screen object the registry already holds, so
/// the order the screens are drawn in stays the scene's.
/// </summary>
public static class GameplayDialogs
{
    public static void Build(MngUI ui, Transform canvas)
    {
        // The lesson sits just over the play screen, under every dialog; the notice box over them all.
        ui.tutorials = BuildTutorials(Shell(ui.tutorials, "Tutorials", canvas));
        ui.tutorials.transform.SetAsFirstSibling();
        ui.uiplay.transform.SetAsFirstSibling();
        ui.dailyLogin = BuildDailyLogin(Shell(ui.dailyLogin, "DailyLogin", canvas));
        ui.setting = BuildSetting(Shell(ui.setting, "Setting", canvas));
        ui.rate = BuildRate(Shell(ui.rate, "Rate", canvas));
        ui.message = BuildMessage(Shell(ui.message, "Message", canvas));
    }

    /// <summary>The registry's closed screen object, or a new one at the top of the canvas when it has none.</summary>
    static T Shell<T>(T? screen, string name, Transform canvas) where T : Behaviour, new()
    {
        if (screen != null && !screen.isDestroyed) return screen;
        return UiKit.Screen(name, canvas).gameObject.AddComponent<T>();
    }

    /// <summary>A dialog's look inside its screen object; the screen object stays the one that opens and closes.</summary>
    static DialogParts Dialog(Component screen, string title, Vector2 size, Action? onClose)
    {
        var parts = UiKit.Dialog("Dialog", screen.transform, title, size, onClose);
        parts.root.gameObject.SetActive(true);
        return parts;
    }

    // ---------------- message ----------------

    static Message BuildMessage(Message message)
    {
        var parts = Dialog(message, "Notice", new Vector2(860, 560), message.Exit);
        var text = UiKit.Label("Text", parts.body.transform, "", 64, UiPalette.ink);
        text.rectTransform!.offsetMin = new Vector2(0, 150);
        UiKit.Button("Ok", parts.body.transform, "OK", new Vector2(0, -150), new Vector2(360, 130), ButtonStyle.Primary, message.Exit);
        message.popup = parts.popup.transform;
        message.text = text;
        return message;
    }

    // ---------------- settings ----------------

    static Setting BuildSetting(Setting setting)
    {
        var parts = Dialog(setting, "Settings", new Vector2(880, 1240), setting.Exit);
        var on = BootArt.Switch(true);
        var off = BootArt.Switch(false);
        setting.sound = Row(parts.body.transform, 0, "Sound", BootArt.Speaker, setting.Sound);
        setting.music = Row(parts.body.transform, 1, "Music", BootArt.Note, setting.Music);
        setting.vibration = Row(parts.body.transform, 2, "Vibration", BootArt.Phone, setting.Vibration);
        setting.colorSymbol = Row(parts.body.transform, 3, "Symbols", ColorSymbols.For(4)!, setting.ColorSymbol);
        setting.spSounds = [on, off];
        setting.spMusics = [on, off];
        setting.spVibrations = [on, off];
        setting.spColorSymbols = [on, off];
        // The last row: the privacy choices (a build with advertising) and, on the desktop, Quit.
        setting.privacy = UiKit.Button("Privacy", parts.body.transform, "Privacy choices", new Vector2(-175, -460), new Vector2(420, 96),
            ButtonStyle.Plain, setting.Privacy, fontSize: 44).gameObject;
        setting.quit = UiKit.Button("Quit", parts.body.transform, "Quit", new Vector2(235, -460), new Vector2(300, 96),
            ButtonStyle.Plain, setting.Quit, fontSize: 44).gameObject;
        // Which build is on this machine, for a player writing to us about it.
        var version = UiKit.Label("Version", parts.body.transform, "Version " + Engine.Platform.Platform.current.appVersion, 36, UiPalette.inkSoft);
        version.rectTransform!.Center(new Vector2(0, -548), new Vector2(760, 44));
        setting.popup = parts.popup.transform;
        return setting;
    }

    static Image Row(Transform body, int i, string label, Sprite icon, Action onClick)
    {
        var row = UiKit.Panel("Row" + label, body, new Vector2(760, 200), UiPalette.inset, 40f);
        row.raycastTarget = false;
        row.rectTransform!.anchoredPosition = new Vector2(0, 390 - i * 230);
        UiKit.Icon("Icon", row.transform, icon, new Vector2(-290, 0), 130);
        var text = UiKit.Label("Label", row.transform, label, 64, UiPalette.ink, TextAlign.MiddleLeft);
        text.rectTransform!.offsetMin = new Vector2(190, 0);
        var toggle = UiKit.IconButton("Switch", row.transform, BootArt.Switch(true), new Vector2(1f, 0.5f), new Vector2(-20, 0), 190f, onClick);
        return toggle.GetComponent<Image>()!;
    }

    // ---------------- rate ----------------

    static Rate BuildRate(Rate rate)
    {
        var parts = Dialog(rate, "Rate Us", new Vector2(920, 1020), null);
        for (int i = 0; i < 5; i++)
            UiKit.Icon("Star" + i, parts.body.transform, Icons.star, new Vector2(-300 + i * 150, 250), 140);
        var text = UiKit.Label("Text", parts.body.transform, "Enjoying Curbside?\nTell us in the store!", 60, UiPalette.ink);
        text.rectTransform!.Center(new Vector2(0, 40), new Vector2(760, 200));
        UiKit.Button("Yes", parts.body.transform, "Rate", new Vector2(0, -150), new Vector2(460, 140), ButtonStyle.Primary, rate.Yes, Icons.star);
        var noThanks = UiKit.Button("NoThanks", parts.body.transform, "No thanks", new Vector2(0, -310), new Vector2(380, 110), ButtonStyle.Plain, rate.Exit, fontSize: 48);
        rate.popup = parts.popup.transform;
        rate.noThanks = noThanks.gameObject;
        noThanks.gameObject.SetActive(false);
        return rate;
    }

    // ---------------- tutorials ----------------

    static Tutorials BuildTutorials(Tutorials tutorials)
    {
        // No backdrop: the board under the lesson stays in play.
        var panel = UiKit.Framed("Popup", tutorials.transform, Tutorials.sizeLesson0, UiPalette.panel, UiPalette.panelEdge, 36f, 6f);
        panel.raycastTarget = false;
        var popup = panel.rectTransform!;
        // Just above the bottom bar, over the road under the lot: clear of the queue the lesson talks about.
        popup.Place(new Vector2(0.5f, 0f), new Vector2(0, GameplayScene.bottomBarHeight + 150), Tutorials.sizeLesson0);
        popup.pivot = new Vector2(0.5f, 0.5f);
        var text = UiKit.Label("Text", popup.transform, "", 38, UiPalette.ink);
        text.rectTransform!.Center(Vector2.Zero, new Vector2(620, 100));
        text.richText = true;
        var icon = UiKit.Icon("Icon", popup.transform, BootArt.PassengerToBus, new Vector2(0, -48), 84).rectTransform!;
        icon.gameObject.SetActive(false);

        if (tutorials.hand != null && !tutorials.hand.isDestroyed) Behaviour.Destroy(tutorials.hand);
        tutorials.hand = BuildHand(tutorials.transform);
        tutorials.popup = popup;
        tutorials.text = text;
        tutorials.icon = icon;
        return tutorials;
    }

    /// <summary>
    /// The hand lies flat over the lot, facing the camera above it, in a holder turned so that the holder's
    /// x and y run along the board; the screen moves the holder for the second lesson's spot.
    /// </summary>
    static GameObject BuildHand(Transform parent)
    {
        var holder = new GameObject("HandSpace", parent);
        holder.transform.rotation = MathUtil.Euler(90, 0, 0);
        holder.transform.position = new Vector3(0f, Tutorials.handHeight, 0f);

        var hand = new GameObject("Hand", holder.transform);
        var sr = hand.AddComponent<SpriteRenderer>();
        sr.sprite = BootArt.HandPointer;
        sr.sortingOrder = 50;
        hand.SetActive(false);
        return hand;
    }

    // ---------------- daily login ----------------

    /// <summary>Rewards by tile, as the tile's pictures and amounts.</summary>
    static readonly (Sprite icon, string amount)[][] rewards =
    [
        [(Icons.ticket, "100")],
        [(Icons.ticket, "300")],
        [(Icons.slotVIP, "x1")],
        [(Icons.sort, "x1")],
        [(Icons.shuffle, "x1")],
        [(Icons.ticket, "500")],
        [(Icons.sort, "x1"), (Icons.shuffle, "x1"), (Icons.ticket, "800")],
    ];

    // Four days to a row, the seventh as wide as two: the calendar fits between a medium rectangle at the
    // bottom of the screen and the counters at the top, so it can be lifted clear of the rectangle.
    static readonly Vector2 tileSize = new(210, 300);
    static readonly Color takenCard = new(0.86f, 0.87f, 0.84f);
    static readonly Vector2 wideTileSize = new(435, 300);
    const float tilePitch = 225f;

    static DailyLogin BuildDailyLogin(DailyLogin daily)
    {
        var parts = Dialog(daily, "Daily Reward", new Vector2(960, 880), daily.Exit);
        var note = UiKit.Label("Note", parts.body.transform, "Come back every day for a new reward!", 44, UiPalette.inkSoft);
        note.rectTransform!.Place(new Vector2(0.5f, 1f), new Vector2(0, -45), new Vector2(860, 70));
        daily.spSelect1 = BootArt.Tile((int)tileSize.X, (int)tileSize.Y, "daily-today");
        daily.spSelect2 = BootArt.Tile((int)wideTileSize.X, (int)wideTileSize.Y, "daily-today-7");
        for (int i = 0; i < 7; i++)
        {
            var size = i < 6 ? tileSize : wideTileSize;
            var pos = i < 6
                ? new Vector2((i % 4 - 1.5f) * tilePitch, i < 4 ? 120 : -205)
                : new Vector2(tilePitch, -205);
            BuildTile(parts.body.transform, i, pos, size);
        }
        daily.popup = parts.popup.transform;
        return daily;
    }

    static void BuildTile(Transform body, int index, Vector2 pos, Vector2 size)
    {
        var rt = UiKit.Rect("Day" + (index + 1), body).Center(pos, size);
        var bg = rt.gameObject.AddComponent<Image>();
        bg.color = Color.white;
        bg.sprite = BootArt.Tile((int)size.X, (int)size.Y, "daily-tile" + (index < 6 ? "" : "-7"), today: false);
        var title = UiKit.Label("Title", rt.transform, "", 46, UiPalette.ink);
        title.rectTransform!.Place(new Vector2(0.5f, 1f), new Vector2(0, -14), new Vector2(size.X, 70));

        var items = rewards[index];
        Transform? ticketIcon = null;
        float step = items.Length > 1 ? 140 : 0;
        for (int k = 0; k < items.Length; k++)
        {
            var (icon, amount) = items[k];
            float x = (k - (items.Length - 1) / 2f) * step;
            var img = UiKit.Icon("Icon" + k, rt.transform, icon, new Vector2(x, 10), items.Length > 1 ? 120 : 140);
            if (icon == Icons.ticket) ticketIcon = img.transform;
            var label = UiKit.Label("Amount" + k, rt.transform, amount, 50, UiPalette.ink);
            label.rectTransform!.Place(new Vector2(0.5f, 0f), new Vector2(x, 14), new Vector2(items.Length > 1 ? 140 : 200, 70));
        }

        // A taken day looks the same whenever it was taken: an opaque card under the day's title that hides
        // the reward, with the check mark on it.
        var done = UiKit.Panel("Rewarded", rt.transform, size - new Vector2(16, 86), takenCard, 28f);
        done.raycastTarget = false;
        done.rectTransform!.anchoredPosition = new Vector2(0, -35);
        UiKit.Icon("Check", done.transform, BootArt.Check, Vector2.Zero, 150);
        done.gameObject.SetActive(false);

        var button = rt.gameObject.AddComponent<Button>();
        var tile = rt.gameObject.AddComponent<EleDailyLogin>(t =>
        {
            t.index = index;
            t.title = title;
            t.bg = bg;
            t.rewarded = done.gameObject;
            t.iconTicket = ticketIcon ?? rt.transform;
        });
        button.onClick.AddListener(tile.Receive);
    }
}
