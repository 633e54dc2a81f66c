/*
 * Checks in a simulated game window where the medium rectangle ad lands and that the dialogs'
 * buttons stay clear of it. The theory lets a network fill the rectangle, or fills nothing so that
 * the house ad stands in, then opens the dialogs one after another in the same run. For each it
 * compares the rectangle with a computed one and tests the active buttons for overlap, window
 * bounds and tap target. The other test taps the privacy choices while the rectangle is up. Both
 * clear full-screen ads before they measure or raycast, since such an ad would lie over the
 * dialog.
 */
using Curbside.Game.Tests.Screens.PlayScreen;
using System.Numerics;
using Curbside.Engine;
using Curbside.Engine.UI;
using Curbside.Game.WaterfallAds;
using Curbside.Services.Ads;

namespace Curbside.Game.Tests.Ads;

/// <summary>
/// The medium rectangle has one size and one place, whether a network or the house fills it, and no button of a
/// dialog that stands over the board lies under it, in portrait, landscape and a small window.
/// </summary>
public sealed class MrecPlaceTests
{
    /// <summary>Every dialog of the play screen: how to open it.</summary>
    static readonly (string name, Func<MngUI, Behaviour> open)[] dialogs =
    [
        ("level complete", ui => Open(ui.levelComplete)),
        ("level failed", ui => Open(ui.failed)),
        ("settings", ui => Open(ui.setting)),
        ("sort offer", ui => Open(ui.sort)),
        ("shuffle offer", ui => Open(ui.shuffle)),
        ("VIP offer", ui => Open(ui.slotVIP)),
        ("extra slot", ui => Open(ui.parking)),
        ("replay", ui => Open(ui.replay)),
        ("rate", ui => Open(ui.rate)),
        ("calendar", ui => Open(ui.dailyLogin)),
        ("notice", ui => { ui.message.Initialized("Video not available!"); return ui.message; }),
    ];

    /// <summary>
    /// Activates the dialog's object and nothing more; the ad side of opening is the separate
    /// UiCalls.DialogAds call that the test makes next.
    /// </summary>
    static Behaviour Open(Behaviour screen)
    {
        screen.gameObject.SetActive(true);
        return screen;
    }

    /// <summary>
    /// Columns: window width, window height, house ad instead of a network, screen edge. The bottom
    /// edge is tried in three windows, the top edge at 540×960 alone.
    /// </summary>
    public static TheoryData<int, int, bool, PosBanner> Cases => new()
    {
        { 540, 960, false, PosBanner.bottom },
        { 540, 960, true, PosBanner.bottom },
        { 1280, 720, false, PosBanner.bottom },
        { 1280, 720, true, PosBanner.bottom },
        { 360, 640, false, PosBanner.bottom },
        { 360, 640, true, PosBanner.bottom },
        { 540, 960, false, PosBanner.top },
        { 540, 960, true, PosBanner.top },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_rectangle_has_one_place_and_covers_no_button_of_any_dialog(int width, int height, bool house, PosBanner pos)
    {
        // No network fills when the house is to stand in; no full-screen ad comes up over the dialogs.
        using var run = new AdsRun(("Ads:Sim:All:FillRate", house ? "0" : "1"));
        // The size is set before Start, so whatever start-up reads is already this window.
        run.driver.world.screenWidth = width;
        run.driver.world.screenHeight = height;
        run.Start(m =>
        {
            m.mrecAdIds = AdsRun.Units(("mrec", 2));
            m.interstitialAdIds = [];
            m.posBanner = pos;
            
        });
        var ads = run.ads;
        Assert.True(run.RunUntil(() => ads.admob.isInitialized));
        ads.LoadMrecAd();
        // With the house ad the condition holds at once. Otherwise it ends when the status leaves
        // none, which a failed load does too, so the proof that a rectangle is up comes in the
        // loop.
        Assert.True(run.RunUntil(() => ads.isMrecLoaded != StatusAds.none || house, 20f));

        float k = AdViews.Scale(width, height);
        // The rectangle is 600×500 units times k, centred, with y counted from the bottom. Were k
        // 0.5 in a 540×960 window, it would be 300×250 at x = 120, with y = 710 for the top edge
        // and 0 for the bottom.
        var expected = new RectF((width - 600 * k) / 2, pos == PosBanner.top ? height - 500 * k : 0f, 600 * k, 500 * k);
        foreach (var (name, open) in dialogs)
        {
            var dialog = open(run.ui);
            UiCalls.DialogAds();
            run.driver.RunSeconds(1.5f);
            // The level's end asks for an interstitial: it is closed as a player would before the dialog is looked at.
            CloseFullScreenAds(run);
            var mrec = house ? Game.CrossAd.Mng.ins!.mrecCur?.slot?.GetScreenRect() : ((AdViews)run.kit.views).mrecRect?.GetScreenRect();
            // A house slot below full alpha counts as not up, even though it already has a
            // rectangle.
            bool up = house ? Game.CrossAd.Mng.ins!.mrecCur?.canvasGroup.alpha == 1f : run.kit.views.Showing(AdFormat.mrec) != null;
            Assert.True(up && mrec != null, $"{name}: no {(house ? "house" : "network")} rectangle on screen");
            Near(expected, mrec!.Value, $"{name}: the {(house ? "house" : "network")} rectangle");

            var buttons = dialog.gameObject.GetComponentsInChildren<Button>().Where(b => b.gameObject.activeInHierarchy).ToList();
            // Without this, a dialog with no active button would pass the loop below unchecked.
            Assert.NotEmpty(buttons);
            foreach (var b in buttons)
            {
                var r = b.GetComponent<RectTransform>()!.GetScreenRect();
                Assert.False(Overlap(r, mrec.Value), $"{name} at {width}×{height}: {b.gameObject.name} ({r}) is under the rectangle ({mrec})");
                Assert.True(r.x >= -0.5f && r.xMax <= width + 0.5f && r.y >= -0.5f && r.yMax <= height + 0.5f,
                    $"{name} at {width}×{height}: {b.gameObject.name} ({r}) is outside the window");
                // What is drawn is what takes the tap: a tap on the middle of each button reaches it.
                var hit = run.driver.world.ui.Raycast(new Vector2(r.x + r.width / 2, r.y + r.height / 2));
                // The hit may be a graphic nested inside the button, so descent from the button is
                // tested, not identity.
                Assert.True(hit != null && hit.transform.IsChildOf(b.transform), $"{name}: a tap on {b.gameObject.name} reaches {Path(hit)}");
            }
            // The dialog is closed and the board's ad state restored, so the next dialog starts
            // from the board as this one did.
            dialog.gameObject.SetActive(false);
            UiCalls.BoardAds();
            run.driver.RunSeconds(0.5f);
        }
    }

    [Fact]
    public void Privacy_choices_take_their_own_tap_with_the_rectangle_up()
    {
        using var run = new AdsRun(("Ads:Sim:All:FillRate", "1"));
        run.Start(m => m.mrecAdIds = AdsRun.Units(("mrec", 2)));
        var ads = run.ads;
        Assert.True(run.RunUntil(() => ads.admob.isInitialized));
        ads.LoadMrecAd();
        Assert.True(run.RunUntil(() => ads.isMrecLoaded == StatusAds.loaded));
        run.ui.uiplay.Setting();
        Assert.True(run.RunUntil(() => run.kit.views.Showing(AdFormat.mrec) != null));
        run.driver.RunSeconds(1f);
        // The gear asks for an interstitial first.
        CloseFullScreenAds(run);
        var privacy = run.ui.setting.privacy!.GetComponent<Button>()!;
        // Counts taken before the tap, so that what start-up opened or logged is left out. An
        // unchanged URL count and no new clicked event show that the ad did not take the tap.
        int urls = run.platform.openedUrls.Count, lines = run.kit.log.lines!.Count;
        var pr = privacy.GetComponent<RectTransform>()!.GetScreenRect();
        var hit = run.driver.world.ui.Raycast(new Vector2(pr.x + pr.width / 2, pr.y + pr.height / 2));
        Assert.True(hit != null && hit.transform.IsChildOf(privacy.transform), $"a tap on the privacy choices reaches {Path(hit)}");
        run.board.Tap(privacy);
        run.driver.RunSeconds(0.5f);
        Assert.True(run.kit.consent.isFormShowing);
        Assert.Equal(urls, run.platform.openedUrls.Count);
        Assert.DoesNotContain(run.kit.log.lines!.Skip(lines), l => l.Contains("\"event\":\"clicked\"", StringComparison.Ordinal));
    }

    /// <summary>
    /// Closes whichever full-screen ad is up, house or network, and runs 1.5 s so that a following
    /// one can appear. Three rounds is the limit, which keeps a run where each close brings another
    /// ad from looping forever.
    /// </summary>
    static void CloseFullScreenAds(AdsRun run)
    {
        for (int i = 0; i < 3 && (run.houseVideo != null || run.onScreen != null); i++)
        {
            if (run.houseVideo != null) run.CloseHouseVideo();
            else run.WatchAndClose();
            run.driver.RunSeconds(1.5f);
        }
    }

    /// <summary>
    /// Names a graphic from the root down for failure messages, as in "Canvas/Dialog/Close", by
    /// inserting each parent at the front.
    /// </summary>
    static string Path(Graphic? g)
    {
        if (g == null) return "nothing";
        var names = new List<string>();
        for (var t = g.transform; t != null; t = t.parent) names.Insert(0, t.gameObject.name);
        return string.Join("/", names);
    }

    /// <summary>
    /// Rectangles must cross by more than 0.5 on both axes. If a ends at 100, b starting at 99.6
    /// only touches it, while b starting at 99 overlaps.
    /// </summary>
    static bool Overlap(RectF a, RectF b) =>
        a.x < b.xMax - 0.5f && b.x < a.xMax - 0.5f && a.y < b.yMax - 0.5f && b.y < a.yMax - 0.5f;

    static void Near(RectF expected, RectF actual, string what) =>
        Assert.True(MathF.Abs(expected.x - actual.x) < 1f && MathF.Abs(expected.y - actual.y) < 1f
                    && MathF.Abs(expected.width - actual.width) < 1f && MathF.Abs(expected.height - actual.height) < 1f,
            $"{what} is at {actual}, not {expected}");
}
