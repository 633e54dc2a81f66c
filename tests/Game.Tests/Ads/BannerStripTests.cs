/*
 * Starts the real ad manager with one banner unit on the small gameplay board, then compares
 * screen rectangles in pixels, with y growing upwards. The first test puts a banner on screen at
 * either edge and checks camera viewports, board pieces and buttons against its rectangle. The
 * second asks for no banner itself: it opens the first lesson and checks that the bottom bar is
 * lifted and that the lesson overlaps none of its parts. Both wait for Admob to initialise before
 * going on.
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
        // A fill rate of 1 makes the simulated load succeed, so the wait for a showing banner does
        // not hang on chance.
        using var run = new AdsRun(("Ads:Sim:All:FillRate", "1")).Start(m =>
        {
            m.bannerAdIds = AdsRun.Units(("banner", 1));
            m.posBanner = pos;
        });
        var ads = run.ads;
        Assert.True(run.RunUntil(() => ads.admob.isInitialized));
        ads.LoadBannerAd();
        ads.ShowBanner();
        Assert.True(run.RunUntil(() => run.kit.views.Showing(AdFormat.banner) != null));
        run.driver.RunSeconds(3f);

        var views = (AdViews)run.kit.views;
        var banner = views.bannerRect!.GetScreenRect();
        float w = Screen.width, h = Screen.height;
        Assert.Equal(AdViews.BannerPixels(w, h), banner.height, 1);
        Assert.Equal(w, banner.width, 1);
        // A top banner must end at the screen height; a bottom one must end at its own height,
        // which puts its lower edge at y 0.
        Assert.Equal(pos == PosBanner.top ? h : AdViews.BannerPixels(w, h), pos == PosBanner.top ? banner.yMax : banner.yMax, 1);
        // Half a pixel of slack absorbs rounding: with a bottom banner ending at 100, a span
        // starting at 99.5 passes and one at 99 fails.
        bool Clear(float yMin, float yMax) => pos == PosBanner.top ? yMax <= banner.y + 0.5f : yMin >= banner.yMax - 0.5f;

        var logic = Game.Mng.ins.logic;
        foreach (var cam in logic.allCamearas)
        {
            var r = cam.pixelRect;
            Assert.True(Clear(r.y, r.yMax), $"camera {cam.gameObject.name} draws under the banner ({r})");
        }
        var cam3D = logic.allCamearas[0];
        var board = Game.Mng.ins.pool.buss.Where(b => b.gameObject.activeInHierarchy).Select(b => ("bus", b.transform))
            .Concat(logic.slots.Select(s => ("slot", s.transform)))
            .Concat(logic.humans.Where(p => p.gameObject.activeInHierarchy).Select(p => ("passenger", p.transform)))
            .ToList();
        Assert.NotEmpty(board);
        foreach (var (kind, t) in board)
        {
            float y = cam3D.WorldToScreenPoint(t.position).Y;
            // A piece is tested as a single point, its projected position, so both ends of the
            // span are the same y.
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

    [Fact]
    public void The_first_lesson_stands_over_the_bars_stock_counters_with_the_banner_strip_under_the_bar()
    {
        using var run = new AdsRun(("Ads:Sim:All:FillRate", "1")).Start(m => m.bannerAdIds = AdsRun.Units(("banner", 1)));
        Assert.True(run.RunUntil(() => run.ads.admob.isInitialized));
        // Set before the tutorials object is activated, so that it opens on lesson 0, as asserted
        // below.
        Engine.Storage.PlayerPrefs.SetInt(PrefKeys.Tutorial, 0);
        var tutorials = run.ui.tutorials;
        tutorials.gameObject.SetActive(true);
        run.driver.RunSeconds(1f);
        Assert.Equal(0, tutorials.index);
        var lesson = tutorials.popup.GetScreenRect();
        var bar = run.ui.uiplay.bottom!;
        Assert.True(bar.GetScreenRect().y > 0f, "the banner's strip does not lift the bar");
        foreach (var part in bar.gameObject.GetComponentsInChildren<RectTransform>())
        {
            var r = part.GetScreenRect();
            // Strict comparisons let edges touch: a part ending at y 200 under a lesson starting
            // at 200 is no overlap.
            bool overlap = r.x < lesson.xMax && lesson.x < r.xMax && r.y < lesson.yMax && lesson.y < r.yMax;
            Assert.False(overlap, $"the lesson ({lesson}) covers {part.gameObject.name} ({r})");
        }
    }
}

