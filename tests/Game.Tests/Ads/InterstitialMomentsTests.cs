using Curbside.Engine;

namespace Curbside.Game.Tests.Ads;

/// <summary>
/// Where the level's end and the calendar ask for an interstitial: the level-complete and level-failed screens
/// and the three dialog buttons (the calendar's among them) ask once each, subject to the capping; the calendar
/// opening by itself at the level's start, its closing, "Next" and "Try Again" ask nothing.
/// </summary>
public sealed class InterstitialMomentsTests
{
    public static TheoryData<string, int> Moments => new()
    {
        { "level start with the calendar opening by itself", 0 },
        { "calendar button", 1 },
        { "calendar closed", 0 },
        { "settings button", 1 },
        { "replay button", 1 },
        { "level complete", 1 },
        { "next", 0 },
        { "level failed", 1 },
        { "try again", 0 },
    };

    [Theory]
    [MemberData(nameof(Moments))]
    public void Each_moment_asks_for_an_interstitial_where_the_rules_say(string moment, int requests)
    {
        // The calendar's day not yet opened and level 3 played: the calendar opens by itself at the start.
        using var run = new AdsRun(("Ads:Sim:All:FillRate", "0"));
        Engine.Storage.PlayerPrefs.SetInt("OpenDaily0", 0);
        run.Start(m => m.timeCappingInterstitial = 0);
        var ui = run.ui;
        run.driver.RunSeconds(0.5f);
        int Asked() => run.serverEvents.Count(e => e == "ShowInterAd");
        Assert.True(MngUI.Shown(ui.dailyLogin), "the calendar did not open by itself");
        if (moment == "level start with the calendar opening by itself")
        {
            Assert.Equal(requests, Asked());
            return;
        }

        // The lead-up, with any house ad it brings closed as a player would; then the moment alone is counted.
        void Lead(Action a)
        {
            a();
            run.driver.RunSeconds(0.2f);
            if (run.houseVideo != null) run.CloseHouseVideo();
            run.driver.RunSeconds(1f);
        }
        Action step = moment switch
        {
            "calendar button" => () => ui.uiplay.DailyReward(),
            "calendar closed" => () => ui.dailyLogin.Exit(),
            "settings button" => () => ui.uiplay.Setting(),
            "replay button" => () => ui.uiplay.Replay(),
            "level complete" => () => ui.levelComplete.gameObject.SetActive(true),
            "next" => () => ui.levelComplete.Next(),
            "level failed" => () => ui.failed.gameObject.SetActive(true),
            "try again" => () => ui.failed.Replay(),
            _ => throw new ArgumentException(moment),
        };
        if (moment != "calendar closed") Lead(ui.dailyLogin.Exit);
        if (moment == "next") Lead(() => ui.levelComplete.gameObject.SetActive(true));
        if (moment == "try again") Lead(() => ui.failed.gameObject.SetActive(true));
        // "Try again" goes through the loading screen; here it is an empty scene.
        if (!SceneManager.IsRegistered(LoadScene.SceneName)) SceneManager.Register(LoadScene.SceneName, () => { });
        int before = Asked();
        step();
        // Before the manager's second attempt half a second later, which reports again.
        run.driver.RunSeconds(0.1f);
        Assert.Equal(requests, Asked() - before);
    }
}
