/*
 * Buys boosters from their offer dialogs by tapping the buttons where they are drawn, once for
 * tickets and once for an advertisement that is not available. Preferences are set before Load,
 * and each dialog is left to settle before the tap, because a tap goes to the button's position on
 * the screen. A refusal leaves the dialog open with a message over the game; a purchase closes it
 * and takes the price.
 */
using Curbside.Engine.Storage;

namespace Curbside.Game.Tests.Screens.PlayScreen;

public class OfferTests
{
    /// <summary>
    /// Each offer is tried at its exact price and one ticket below it, so a comparison that is off
    /// by one fails a row.
    /// </summary>
    [Theory]
    // which offer, tickets owned, bought
    [InlineData(PrefKeys.Sort, 1500, true)]
    [InlineData(PrefKeys.Sort, 1499, false)]
    [InlineData(PrefKeys.Shuffle, 1000, true)]
    [InlineData(PrefKeys.Shuffle, 999, false)]
    [InlineData(PrefKeys.SlotVIP, 2000, true)]
    [InlineData(PrefKeys.SlotVIP, 1999, false)]
    public void Buying_for_tickets_needs_the_whole_price(string key, int tickets, bool bought)
    {
        using var run = ScreenTaps.Run(3);
        PlayerPrefs.SetInt(PrefKeys.Ticket, tickets);
        PlayerPrefs.SetInt(PrefKeys.Sort, 1); // a stocked button the VIP purchase holds
        run.Load();
        run.driver.RunSeconds(0.1f);
        var play = run.ui.uiplay;
        BoosterOffer offer = key == PrefKeys.Sort ? run.ui.sort : key == PrefKeys.Shuffle ? run.ui.shuffle : run.ui.slotVIP;
        var ticketBox = play.ticket.transform.parent!;
        // Taken before the dialog opens, because opening moves the ticket box under the offer and
        // a purchase must put it back here.
        var home = ticketBox.parent;

        offer.gameObject.SetActive(true);
        Assert.Same(offer.transform, ticketBox.parent); // the counter shows over the dialog
        run.Settle();
        run.Tap(ScreenTaps.Part(offer.popup.transform, "Body/BtnTicket"));

        // The bought rows own exactly the price, so 1500 tickets less 1500 leaves 0, while a
        // refused 1499 stays whole.
        Assert.Equal(bought ? 0 : tickets, PlayerPrefs.GetInt(PrefKeys.Ticket));
        Assert.Equal(!bought, offer.gameObject.activeSelf);
        Assert.Equal(!bought, run.ui.message.gameObject.activeSelf);
        if (!bought)
        {
            Assert.Equal(BoosterOffer.notEnoughTickets, run.ui.message.text.text);
            return;
        }
        Assert.Same(home, ticketBox.parent);
        // The counter counts down to what is left.
        run.driver.RunSeconds(UIPlay.countSeconds + 0.1f);
        Assert.Equal("0", play.ticket.text);
        // Only the VIP slot holds the other stocked buttons and takes its own button away.
        Assert.Equal(key != PrefKeys.SlotVIP, play.btnSort.interactable);
        // Buying Sort or Shuffle leaves the VIP button showing; buying the VIP slot hides it.
        Assert.Equal(key != PrefKeys.SlotVIP, play.btnSlotVIP.gameObject.activeSelf);
    }

    [Fact]
    public void With_advertising_off_the_free_button_says_so_and_gives_nothing()
    {
        // A build with advertising switched off.
        using var run = ScreenTaps.Run(3, Ads.TestSettings.Of((WaterfallAds.Mng.EnabledSetting, "false"))).Load();
        new Engine.GameObject("Ads").AddComponent<WaterfallAds.Mng>();
        run.driver.RunSeconds(0.1f);
        var offer = run.ui.shuffle;
        // Read before the tap, so the check compares against whatever the count already was and
        // does not assume zero.
        int rewards = MngLogic.countReward;
        offer.gameObject.SetActive(true);
        run.Settle();
        run.Tap(ScreenTaps.Part(offer.popup.transform, "Body/BtnAds"));

        Assert.True(offer.gameObject.activeSelf);
        Assert.Equal(rewards, MngLogic.countReward);
        Assert.True(run.ui.message.gameObject.activeSelf);
        Assert.Equal(WaterfallAds.Mng.VideoNotAvailable, run.ui.message.text.text);
    }
}
