/*
 * Checks by screen geometry that ads do not cover what the player needs. The first test shows a
 * banner at the bottom or top and compares its rectangle with the cameras, the board's objects and
 * the play screen's buttons. The second opens a dialog together with a medium rectangle, checks
 * that the panel stands between the rectangle and the window's top and that its buttons take taps,
 * then closes it and expects the starting position and scale. Screen y grows upward, so a bottom
 * ad must end below the things it is compared with.
 */
using Curbside.Engine;
using Curbside.Engine.UI;
using Curbside.Game.WaterfallAds;
using Curbside.Services.Ads;

namespace Curbside.Game.Tests.Ads;

/// <summary>The banner's strip is kept free: no bus, slot, passenger or button of the play screen lies under it.</summary>
public sealed class BannerStripTests
{
    [Theory]
    [InlineData(PosBanner.bottom)]
    [InlineData(PosBanner.top)]
    public void A_banner_on_screen_covers_nothing_of_the_board_or_the_play_screen(PosBanner pos)
    {
        using var run = new AdsRun(("Ads:Sim:All:FillRate", "1")).Start(m =>
        {
            m.bannerAdIds = AdsRun.Units(("banner", 1));
            m.posBanner = pos;
        });
        var ads = run.ads;
        Assert.True(run.RunUntil(() => ads.admob.isInitialized));
        ads.LoadBannerAd();
        // The show is asked for before the load has answered, so the banner comes up on arrival
        // and the wait below covers both.
        ads.ShowBanner();
        Assert.True(run.RunUntil(() => run.kit.views.Showing(AdFormat.banner) != null));
        run.driver.RunSeconds(3f);

        var views = (AdViews)run.kit.views;
        var banner = views.bannerRect!.GetScreenRect();
        float w = Screen.width, h = Screen.height;
        // The last argument is a number of decimals, so heights and widths must agree to a tenth
        // of a pixel.
        Assert.Equal(AdViews.BannerPixels(w, h), banner.height, 1);
        Assert.Equal(w, banner.width, 1);
        Assert.Equal(pos == PosBanner.top ? h : AdViews.BannerPixels(w, h), pos == PosBanner.top ? banner.yMax : banner.yMax, 1);
        // Tests a vertical span against the banner's inner edge with half a pixel of slack. With a
        // 100 pixel banner on a 960 pixel screen, a span must start at 99.5 or higher for a bottom
        // banner, and end at 860.5 or lower for a top one.
        bool Clear(float yMin, float yMax) => pos == PosBanner.top ? yMax <= banner.y + 0.5f : yMin >= banner.yMax - 0.5f;

        var logic = Game.Mng.ins.logic;
        foreach (var cam in logic.allCamearas)
        {
            var r = cam.pixelRect;
            Assert.True(Clear(r.y, r.yMax), $"camera {cam.gameObject.name} draws under the banner ({r})");
        }
        var cam3D = logic.allCamearas[0];
        // Inactive buses and passengers are left out, since they are not drawn and their positions
        // say nothing about the layout.
        var board = Game.Mng.ins.pool.buss.Where(b => b.gameObject.activeInHierarchy).Select(b => ("bus", b.transform))
            .Concat(logic.slots.Select(s => ("slot", s.transform)))
            .Concat(logic.humans.Where(p => p.gameObject.activeInHierarchy).Select(p => ("passenger", p.transform)))
            .ToList();
        // Without this an empty list would let the loop below pass having checked nothing.
        Assert.NotEmpty(board);
        foreach (var (kind, t) in board)
        {
            // Only the object's position is projected, not its outline, so the span handed to
            // Clear is a single point.
            float y = cam3D.WorldToScreenPoint(t.position).Y;
            Assert.True(Clear(y, y), $"{kind} {t.gameObject.name} at screen y {y} is under the banner");
        }
        var buttons = run.ui.uiplay.gameObject.GetComponentsInChildren<Button>().Where(b => b.gameObject.activeInHierarchy).ToList();
        Assert.NotEmpty(buttons);
        foreach (var b in buttons)
        {
            var r = b.GetComponent<RectTransform>()!.GetScreenRect();
            Assert.True(Clear(r.y, r.yMax), $"button {b.gameObject.name} ({r}) is under the banner ({banner})");
        }
    }

    /// <summary>
    /// Dialog name and window size for each case. The test treats "calendar" as the daily login
    /// dialog and any other name as the sort offer.
    /// </summary>
    public static TheoryData<string, int, int> Dialogs => new()
    {
        { "sort offer", 540, 960 },
        // The calendar is the tallest dialog: it must fit between the rectangle and the top counters.
        { "calendar", 540, 960 },
        { "calendar", 1080, 1920 },
        { "calendar", 1280, 720 },
    };

    [Theory]
    [MemberData(nameof(Dialogs))]
    public void A_dialog_asking_for_a_rectangle_is_lifted_clear_of_it_and_goes_back_when_it_closes(string which, int width, int height)
    {
        using var run = new AdsRun(("Ads:Sim:All:FillRate", "1"));
        // The window size is set before Start loads the board, so the screens are built at the
        // size under test.
        run.driver.world.screenWidth = width;
        run.driver.world.screenHeight = height;
        run.Start(m => m.mrecAdIds = AdsRun.Units(("mrec", 2)));
        var ads = run.ads;
        Assert.True(run.RunUntil(() => ads.admob.isInitialized));
        ads.LoadMrecAd();
        Assert.True(run.RunUntil(() => ads.isMrecLoaded == StatusAds.loaded));
        (Behaviour dialog, RectTransform popup, Action exit) = which == "calendar"
            ? (run.ui.dailyLogin, run.ui.dailyLogin.popup.gameObject.GetComponent<RectTransform>()!, run.ui.dailyLogin.Exit)
            : ((Behaviour)run.ui.sort, run.ui.sort.popup, (Action)run.ui.sort.Exit);
        // Taken before the dialog opens, because the lift changes the popup and the last check
        // needs its resting place.
        var home = (popup.anchoredPosition, popup.transform.localScale);

        dialog.gameObject.SetActive(true);
        UiCalls.DialogAds();
        run.driver.RunSeconds(1f);
        var views = (AdViews)run.kit.views;
        var mrec = views.mrecRect!.GetScreenRect();
        Assert.Equal("mrec", run.kit.views.Showing(AdFormat.mrec)?.unitId);
        // Every part of the panel: its frame, the title ribbon standing over its top edge, the close button.
        foreach (var part in popup.gameObject.GetComponentsInChildren<RectTransform>())
        {
            var r = part.GetScreenRect();
            Assert.True(r.y >= mrec.yMax - 0.5f, $"{which}: {part.gameObject.name} ({r}) stands on the rectangle ({mrec})");
            Assert.True(r.yMax <= height + 0.5f, $"{which}: {part.gameObject.name} ({r}) runs off the top of the {width}×{height} window");
        }
        foreach (var b in popup.gameObject.GetComponentsInChildren<Button>())
        {
            // What is drawn is what takes the tap: a tap on the middle of each button reaches it.
            var r = b.GetComponent<RectTransform>()!.GetScreenRect();
            var hit = run.driver.world.ui.Raycast(new System.Numerics.Vector2(r.x + r.width / 2, r.y + r.height / 2));
            // A hit on something beneath the button counts as well, since a label or icon may lie
            // on top of its own graphic.
            Assert.True(hit != null && hit.transform.IsChildOf(b.transform), $"{which}: a tap on {b.gameObject.name} reaches {hit?.gameObject.name ?? "nothing"}");
        }

        // The exit must both take the rectangle down and undo the lift; the second that follows
        // leaves time for that.
        exit();
        run.driver.RunSeconds(1f);
        Assert.Null(run.kit.views.Showing(AdFormat.mrec));
        Assert.Equal(home, (popup.anchoredPosition, popup.transform.localScale));
    }
}
