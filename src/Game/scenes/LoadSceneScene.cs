/*
 * Puts together the loading scene in code when the scene manager runs the registered builder. One
 * build starts the game services, then lays out two separate canvases: an offline popup that
 * starts hidden, and above the background a title, a road and a progress bar. Both canvases come
 * from the same helper, so they scale alike, and their sorting orders put the popup in front. The
 * layout code only creates objects and hands references to the Reconnect and LoadScene components,
 * which hold the behaviour.
 */
using System.Numerics;
using Curbside.Engine;
using Curbside.Engine.UI;

namespace Curbside.Game;

/// <summary>
/// Builds the loading scene: the process's surviving managers (made on the first pass only), the offline
/// popup, and the loading screen with its bar.
/// </summary>
public static class LoadSceneScene
{
    public const string Name = LoadScene.SceneName;

    /// <summary>
    /// Passes Build as a delegate without calling it, so registering creates no objects.
    /// </summary>
    public static void Register() => SceneManager.Register(Name, Build);

    public static void Build()
    {
        GameServices.Start();
        BuildReconnect();
        BuildLoadingScreen();
    }

    /// <summary>
    /// Sizes in both layouts are in units of a 1080 by 1920 portrait reference, with width and
    /// height weighing equally in the scaling. The higher sortingOrder draws in front: 100 for the
    /// popup against 0 for the loading screen.
    /// </summary>
    static Canvas NewCanvas(string name, int sortingOrder)
    {
        var go = new GameObject(name);
        var canvas = go.AddComponent<Canvas>();
        canvas.referenceResolution = new Vector2(1080, 1920);
        canvas.matchWidthOrHeight = 0.5f;
        canvas.sortingOrder = sortingOrder;
        go.AddComponent<RectTransform>().Stretch();
        return canvas;
    }

    static void BuildLoadingScreen()
    {
        var canvas = NewCanvas("LoadCanvas", 0);
        var root = canvas.transform;

        var sky = UiKit.Rect("Background", root);
        sky.Stretch();
        sky.gameObject.AddComponent<Image>().color = UiPalette.header;
        // A road across the lower screen, with its dashed middle line, for something to stand on.
        var road = UiKit.Panel("Road", root, new Vector2(0, 300), UiPalette.panelEdge, 0f);
        // The x anchors span the parent, so the panel's width of 0 means no extra width beyond the
        // full screen, while the equal y anchors keep its height at 300.
        road.rectTransform!.anchorMin = new Vector2(0f, 0.5f);
        road.rectTransform.anchorMax = new Vector2(1f, 0.5f);
        road.rectTransform.anchoredPosition = new Vector2(0, -120);
        // Centres run from -450 to 450 in steps of 150; each dash is 90 wide, which leaves gaps of
        // 60.
        for (int i = 0; i < 7; i++)
            UiKit.Panel("Dash" + i, road.transform, new Vector2(90, 16), UiPalette.gold, 8f).rectTransform!.anchoredPosition = new Vector2(-540 + 90 + i * 150, 0);

        var title = UiKit.Label("Title", root, "CURBSIDE", 150, UiPalette.light);
        title.rectTransform!.Place(new Vector2(0.5f, 0.5f), new Vector2(0, 470), new Vector2(1000, 200));
        var subtitle = UiKit.Label("Subtitle", root, "Get everyone home", 60, UiPalette.gold);
        subtitle.rectTransform!.Place(new Vector2(0.5f, 0.5f), new Vector2(0, 330), new Vector2(1000, 100));
        UiKit.Icon("Parking", root, Icons.parking, new Vector2(-150, 100), 240);
        UiKit.Icon("Ticket", root, Icons.ticket, new Vector2(150, 100), 240);

        var track = UiKit.Framed("Bar", root, new Vector2(800, 84), UiPalette.hudChip, UiPalette.light, 42f, 6f);
        track.rectTransform!.Place(new Vector2(0.5f, 0f), new Vector2(0, 360), new Vector2(800, 84));
        var fillRect = UiKit.Rect("Fill", track.transform);
        fillRect.Stretch();
        // An inset of 14 on each side leaves the 84-high track a fill 56 high, so the corner
        // radius of 28 below is exactly half of it and rounds the ends fully.
        fillRect.offsetMin = new Vector2(14, 14);
        fillRect.offsetMax = new Vector2(-14, -14);
        var fill = fillRect.gameObject.AddComponent<Image>();
        fill.color = UiPalette.gold;
        fill.cornerRadius = 28f;
        fill.type = ImageType.Filled;
        fill.fillMethod = FillMethod.Horizontal;
        fill.fillAmount = 0f;
        fill.raycastTarget = false;
        var loading = UiKit.Label("Loading", root, "Loading...", 52, UiPalette.light);
        loading.rectTransform!.Place(new Vector2(0.5f, 0f), new Vector2(0, 240), new Vector2(800, 90));

        // The bar starts empty; LoadScene receives the fill image here to show progress on.
        canvas.gameObject.AddComponent<LoadScene>(l => l.progess = fill);
    }

    static void BuildReconnect()
    {
        // Built on every pass; from the second on, the popup sees it is not the first and takes itself away.
        var canvas = NewCanvas("Reconnect", 100);
        var bg = UiKit.Rect("Bg", canvas.transform);
        bg.Stretch();
        bg.gameObject.AddComponent<Image>().color = UiPalette.backdrop;
        var panel = UiKit.Framed("Popup", bg.transform, new Vector2(860, 700), UiPalette.panel, UiPalette.panelEdge, 56f, 10f);
        var popup = panel.rectTransform!;
        var title = UiKit.Label("Title", popup.transform, "No Internet", 72, UiPalette.ink);
        title.rectTransform!.Place(new Vector2(0.5f, 1f), new Vector2(0, -50), new Vector2(760, 110));
        var text = UiKit.Label("Text", popup.transform, "Connect to the internet to keep playing.", 54, UiPalette.inkSoft);
        text.rectTransform!.Place(new Vector2(0.5f, 0.5f), new Vector2(0, 40), new Vector2(720, 220));
        bg.gameObject.SetActive(false);

        // Sits beside Bg rather than under it, so switching the popup off leaves the object
        // carrying Reconnect active.
        var check = new GameObject("Check", canvas.transform);
        var reconnect = check.AddComponent<Reconnect>(r =>
        {
            r.bg = bg.gameObject;
            r.popup = popup.transform;
        });
        // Comes last because the click handler needs the Reconnect instance made just above.
        UiKit.Button("Connect", popup.transform, "Connect", new Vector2(0, -210), new Vector2(480, 140), ButtonStyle.Primary, reconnect.Connect);
    }
}
