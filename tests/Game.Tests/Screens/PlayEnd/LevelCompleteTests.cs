using Curbside.Engine;
using Curbside.Engine.Storage;
using Curbside.Game.Analytics;
using Curbside.Game.Tests.Screens.PlayScreen;

namespace Curbside.Game.Tests.Screens.PlayEnd;

public class LevelCompleteTests
{
    [Fact]
    public void Fifty_tickets_are_paid_at_once_and_the_level_moves_on_before_Next()
    {
        using var run = ScreenTaps.Run(7);
        PlayerPrefs.SetInt(PrefKeys.Ticket, 120);
        run.Load();
        run.driver.RunSeconds(0.1f);
        var done = run.ui.levelComplete;
        var play = run.ui.uiplay;
        GameNetwork.eventServerSaves.Clear();

        done.gameObject.SetActive(true);
        Assert.Equal(170, PlayerPrefs.GetInt(PrefKeys.Ticket));
        Assert.Equal("120", play.ticket.text); // the counter waits for the flying ticket
        Assert.Equal(done.countHuman + "/" + done.countHuman, done.passenger.text);
        Assert.Same(done.transform, play.ticket.transform.parent!.parent);

        run.driver.host.Step();
        Assert.Equal(8, PlayerPrefs.GetInt(PrefKeys.Level));
        Assert.Contains(GameNetwork.eventServerSaves, e => e.name == "WinLv7");

        // The ticket flies after a second, lands a second later, and the counter counts up.
        run.driver.RunSeconds(LevelComplete.collectDelay + 0.1f);
        Assert.True(run.ui.ticketCollected.gameObject.activeSelf);
        Assert.Equal("120", play.ticket.text);
        run.driver.RunSeconds(TicketCollected.flySeconds + UIPlay.countSeconds + 0.1f);
        Assert.False(run.ui.ticketCollected.gameObject.activeSelf);
        Assert.Equal("170", play.ticket.text);
    }

    [Theory]
    // saved level (the position played), rate dialog instead of the next level
    [InlineData(3, true)]
    [InlineData(4, false)]
    public void Next_after_the_third_level_asks_for_a_rating_first(int level, bool rate)
    {
        using var run = ScreenTaps.Run(level);
        // The loading screen under its own name; what it shows is not this test's business.
        SceneManager.Register(LoadScene.SceneName, () => { });
        run.Load();
        run.driver.RunSeconds(0.1f);
        Assert.Equal(level, MngLogic.indexLevel);
        var done = run.ui.levelComplete;
        var rating = run.ui.rate;
        done.gameObject.SetActive(true);
        run.Settle();

        run.Tap(ScreenTaps.Part(done.popup.transform, "Body/BtnNext"));
        run.driver.host.Step();

        Assert.Equal(rate, !rating.isDestroyed && rating.gameObject.activeSelf);
        Assert.Equal(rate ? GameplayScene.Name : LoadScene.SceneName, SceneManager.GetActiveScene().name);
        if (!rate) Assert.Equal(GameplayScene.Name, LoadScene.sceneLoad);
    }
}
