using Curbside.Game.CrossAd;
using Curbside.Game.Tests.Screens.Boot;
using Curbside.Backend;
using CrossMng = Curbside.Game.CrossAd.Mng;

namespace Curbside.Game.Tests.Remote;

public sealed class CrossOpenAdTests
{
    [Fact]
    public void The_house_opener_stops_the_loading_screen_once_loaded_and_lets_it_finish()
    {
        using var backend = new ServicesBackend(0, Path.Combine(AppContext.BaseDirectory, "content"), dbFile: null);
        backend.Start();
        // Slow media: the show is asked for before the creative has arrived, so it waits for it.
        backend.misbehaviour.slowSeconds = 0.3;
        using var run = new LaunchRun();
        // The launch's world starts empty: its backend address is set in it, before the managers wake.
        CrossMedia.baseAddress = backend.address;
        run.Boot();
        var cross = CrossMng.ins!;
        var opener = cross.openAdCur!;
        Assert.False(opener.isLoaded);
        cross.ShowOpenAd();
        Assert.NotNull(opener.onLoaded);

        // The creative comes over loopback and is decoded on a worker: real time, which a loaded machine
        // stretches, so the game may step a long while before it is in. A frame's worth of real time a step
        // gives the loopback answer about 30 s of real time within the 60 game seconds (2 ms a step gave 10 s,
        // which a full test run on a busy machine once used up).
        Assert.True(run.driver.RunUntil(() =>
        {
            Thread.Sleep(8);
            return opener.isOnScreen;
        }, 60f), $"the opener never came on screen (pool threads {ThreadPool.ThreadCount}, queued {ThreadPool.PendingWorkItemCount})\n{run.Log()}");
        Assert.False(run.loading.isRun); // the bar was stopped for it
        Assert.Null(run.loading.tweener);

        // The player's "Continue" lets the loading screen finish within a second.
        opener.Continue();
        Assert.True(run.driver.RunUntil(() => LaunchRun.ActiveScene == GameplayScene.Name, 2f));
        Assert.False(opener.isOnScreen);
    }
}
