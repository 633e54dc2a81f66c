using Curbside.Engine.Storage;
using Curbside.Game.Tests.Screens.Boot;

namespace Curbside.Game.Tests.Screens;

public sealed class TicketCounterTests
{
    [Fact]
    public void A_count_under_way_ends_on_its_own_target_so_a_reward_paid_meanwhile_waits_for_its_ticket()
    {
        using var run = new ScreensRun().Load();
        var play = run.ui.uiplay;
        PlayerPrefs.SetInt(PrefKeys.Ticket, 0);
        play.ticket.text = "0";

        // A full bus pays 6 and the counter starts counting; the level's 50 are paid before it ends.
        PlayerPrefs.SetInt(PrefKeys.Ticket, 6);
        play.DisplayTicket();
        PlayerPrefs.SetInt(PrefKeys.Ticket, 56);
        run.driver.RunSeconds(UIPlay.countSeconds + 0.2f);
        Assert.Equal("6", play.ticket.text);

        // The flying ticket lands: now the counter counts up to the reward.
        play.DisplayTicket();
        run.driver.RunSeconds(UIPlay.countSeconds + 0.2f);
        Assert.Equal("56", play.ticket.text);
    }
}
