using Curbside.Engine.UI;
using Curbside.Game.Tests.Screens.PlayScreen;
using Curbside.Services.Ads;

namespace Curbside.Game.Tests.Ads;

/// <summary>What the window would draw around a full-screen ad: the board's cameras only when the ad is not hiding them.</summary>
public sealed class HiddenSceneTests
{
    [Fact]
    public void The_scene_is_not_drawn_while_an_opaque_ad_is_up_and_is_drawn_again_the_frame_it_closes()
    {
        using var run = new AdsRun(("Ads:Sim:All:FillRate", "1"), ("Ads:Sim:All:CloseAfterSeconds", "5"), ("Ads:Sim:All:RewardAfterSeconds", "6"))
            .Start(m => m.rewardedAdIds = AdsRun.Units(("top", 20)));
        run.ads.LoadRewardedAd();
        Assert.True(run.RunUntil(() => run.ads.admob.rewardedView != null));

        // Each frame's draw step, as the window host reads it: is the scene under the UI hidden?
        var list = new UiDrawList();
        var hidden = new List<bool>();
        run.driver.host.draw = () =>
        {
            run.driver.world.ui.BuildDrawList(list);
            hidden.Add(list.hidesScene);
        };
        run.driver.host.Step(10);
        Assert.DoesNotContain(true, hidden);

        var offer = run.ui.shuffle;
        offer.gameObject.SetActive(true);
        run.board.Settle();
        Assert.DoesNotContain(true, hidden);
        run.board.Tap(ScreenTaps.Part(offer.popup.transform, "Body/BtnAds"));
        run.driver.host.Step();
        Assert.NotNull(run.onScreen);

        // Up for its whole showing (the countdown, the reward, the close button coming up), every frame hides the board.
        hidden.Clear();
        var overlay = (AdOverlay)run.kit.presenter;
        Assert.True(run.RunUntil(() => overlay.closeButton!.gameObject.activeInHierarchy, 60f), $"no close button after {hidden.Count} frames");
        Assert.True(hidden.Count > 240, $"the ad was up {hidden.Count} frames");
        Assert.DoesNotContain(false, hidden);

        // A tap is a press frame and a release frame; the release's click is read at its frame's start, and that
        // same frame draws the board again.
        hidden.Clear();
        run.board.Tap(overlay.closeButton!);
        Assert.Null(run.onScreen);
        Assert.Equal([true, false], hidden);
        run.driver.host.Step(5);
        Assert.DoesNotContain(true, hidden.Skip(hidden.Count - 5));
    }
}
