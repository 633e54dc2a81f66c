using Curbside.Engine;
using Curbside.Game.Tests.Screens.Boot;

namespace Curbside.Game.Tests.Screens;

public sealed class BackKeyTests
{
    static void PressEsc(ScreensRun run)
    {
        run.driver.world.inputState.QueueKey(Key.Escape, true);
        run.driver.host.Step();
        run.driver.world.inputState.QueueKey(Key.Escape, false);
        run.driver.host.Step();
    }

    [Fact]
    public void Esc_closes_the_dialog_on_top_and_on_the_bare_board_asks_to_replay()
    {
        using var run = new ScreensRun().Load();
        var ui = run.ui;

        // Settings, with the rating request over it: the rating goes first, then the settings.
        run.Open(ui.setting);
        run.Open(ui.rate);
        PressEsc(run);
        Assert.False(MngUI.Shown(ui.rate));
        Assert.True(MngUI.Shown(ui.setting));
        PressEsc(run);
        Assert.False(MngUI.Shown(ui.setting));

        // Nothing open: Esc asks whether to start the level again; a second Esc takes the question back.
        Assert.True(ui.IsClickObject());
        PressEsc(run);
        Assert.True(MngUI.Shown(ui.replay));
        PressEsc(run);
        Assert.False(MngUI.Shown(ui.replay));

        // The level's end screen stays until the player picks a button.
        run.Open(ui.levelComplete);
        PressEsc(run);
        Assert.True(MngUI.Shown(ui.levelComplete));
    }
}
