/*
 * Checks how the loading scene hands over to gameplay, by running whole headless launches and
 * watching which scene is active. Each LaunchRun is a world of its own, and Boot puts it on the
 * loading scene, from which the driver's simulated time carries it on. The first pass of a launch
 * holds the bar for ten seconds; later passes, started with LoadScene.Load, switch once the scene
 * is loaded. Stopping the bar suspends the switch until an ending releases it.
 */
using Curbside.Engine;
using Curbside.Engine.Storage;

namespace Curbside.Game.Tests.Screens.Boot;

public sealed class BootLoadingTests
{
    [Fact]
    public void OpenGame_counts_each_launch_once_however_many_loading_passes()
    {
        // Both launches share this store, so the second finds the 1 left by the first and raises
        // it to 2.
        var prefs = PrefsStore.InMemory();
        using (var first = new LaunchRun(prefs).Boot())
        {
            Assert.Equal(1, PlayerPrefs.GetInt(PrefKeys.OpenGame));
            Assert.True(first.driver.RunUntil(() => LaunchRun.ActiveScene == GameplayScene.Name, 15f));

            // Next level: the loading screen shows again, in the same process.
            LoadScene.Load(GameplayScene.Name);
            first.driver.host.Step();
            Assert.Equal(LoadSceneScene.Name, LaunchRun.ActiveScene);
            Assert.True(first.driver.RunUntil(() => LaunchRun.ActiveScene == GameplayScene.Name, 2f));
            Assert.Equal(1, PlayerPrefs.GetInt(PrefKeys.OpenGame));
        }
        using (new LaunchRun(prefs).Boot())
            Assert.Equal(2, PlayerPrefs.GetInt(PrefKeys.OpenGame));
    }

    [Fact]
    public void First_pass_holds_the_bar_at_30_percent_and_switches_ten_seconds_later()
    {
        using var run = new LaunchRun().Boot();
        var loading = run.loading;
        // The real load fills only the first 30 %; the hold starts from there (one frame of it has run).
        var fills = new List<float>();
        // The condition doubles as a probe: it records the fill while no tween exists, so the list
        // holds only values from the real load.
        Assert.True(run.driver.RunUntil(() => { if (loading.tweener != null) return true; fills.Add(loading.progess!.fillAmount); return false; }, 2f));
        Assert.All(fills, f => Assert.InRange(f, 0f, 0.3f));
        // The hold covers the remaining 0.7 in 600 frames (10 s at 60 a second), so one frame adds
        // at most 0.7 / 600, about 0.0012; 1e-5 allows for rounding.
        Assert.InRange(loading.progess!.fillAmount, 0.3f, 0.3f + 0.7f / 600f + 1e-5f);
        float heldAt = Time.time;
        var ads = WaterfallAds.Mng.ins!;

        run.driver.RunUntil(() => Time.time >= heldAt + 9.8f, 11f);
        Assert.Equal(LoadSceneScene.Name, LaunchRun.ActiveScene);
        Assert.InRange(loading.progess.fillAmount, 0.95f, 1f);
        Assert.False(ads.isStartLoadAd);

        // 9.8 s plus 0.4 s passes the ten-second mark, so the switch must fall within this
        // stretch.
        run.driver.RunSeconds(0.4f);
        Assert.Equal(GameplayScene.Name, LaunchRun.ActiveScene);
        Assert.Null(LoadScene.ins);
        Assert.True(ads.isStartLoadAd);
    }

    [Fact]
    public void Later_passes_switch_as_soon_as_the_scene_is_loaded()
    {
        using var run = new LaunchRun().Boot();
        Assert.True(run.driver.RunUntil(() => LaunchRun.ActiveScene == GameplayScene.Name, 15f));
        LoadScene.Load(GameplayScene.Name);
        // Gameplay is still the active scene from the first pass; without this step the wait below
        // could succeed at once and measure nothing.
        run.driver.host.Step();
        float start = Time.time;
        Assert.True(run.driver.RunUntil(() => LaunchRun.ActiveScene == GameplayScene.Name, 2f));
        Assert.InRange(Time.time - start, 0f, SceneManager.simulatedLoadSeconds + 0.2f);
    }

    /// <summary>
    /// The test compares the name with "End"; any other name takes the branch that pauses the
    /// world.
    /// </summary>
    public static TheoryData<string, float> Endings => new()
    {
        { "End", LoadScene.endSeconds },
        { "app sent to the background", LoadScene.resumeSeconds },
    };

    [Theory]
    [MemberData(nameof(Endings))]
    public void A_stopped_bar_waits_for_the_advertisement_to_end(string ending, float seconds)
    {
        using var run = new LaunchRun().Boot();
        var loading = run.loading;
        // The advertisement goes up before the load has reached 90 %.
        loading.Stop();
        float stoppedAt = loading.progess!.fillAmount;
        // Longer than the ten-second hold, so a bar that was still running would have switched by
        // now.
        run.driver.RunSeconds(15f);
        Assert.Equal(LoadSceneScene.Name, LaunchRun.ActiveScene);
        Assert.Null(loading.tweener);
        Assert.Equal(stoppedAt, loading.progess.fillAmount);
        Assert.True(LoadScene.begin);

        if (ending == "End") loading.End();
        else run.driver.world.SetPaused(true);
        Assert.True(WaterfallAds.Mng.ins!.isEndShowAOA);
        // Checking 0.1 s before and 0.1 s after the expected delay pins the switch to that moment.
        run.driver.RunSeconds(seconds - 0.1f);
        Assert.Equal(LoadSceneScene.Name, LaunchRun.ActiveScene);
        run.driver.RunSeconds(0.2f);
        Assert.Equal(GameplayScene.Name, LaunchRun.ActiveScene);
    }

    [Fact]
    public void The_loading_scene_makes_each_persistent_manager_once()
    {
        using var run = new LaunchRun().Boot();
        Assert.True(run.driver.RunUntil(() => LaunchRun.ActiveScene == GameplayScene.Name, 15f));
        // A second pass runs the loading scene again in the same world, where a manager made twice
        // would fail Assert.Single.
        LoadScene.Load(GameplayScene.Name);
        run.driver.RunSeconds(1f);
        Assert.Equal(GameplayScene.Name, LaunchRun.ActiveScene);
        Assert.Single(run.driver.FindAll<MngSound>(true));
        // The desktop game's scene shortens the pacer's spin from the component's 10 ms.
        Assert.Equal(GameServices.PacerSpinSeconds, Assert.Single(run.driver.FindAll<MngFrameRate>(true)).spinSeconds);
        Assert.Single(run.driver.FindAll<WaterfallAds.Mng>(true));
        Assert.Single(run.driver.FindAll<Reconnect>(true));
        Assert.Single(run.driver.FindAll<Curbside.Game.Analytics.GameNetwork>(true));
    }
}
