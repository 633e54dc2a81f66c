/*
 * Presses the booster buttons on a loaded level and checks both outcomes: with stock, a press
 * spends one and holds the other stocked buttons; with the counter at 0, it opens the offer and
 * spends nothing. Both theories get their button, counter and offer from Booster, so a case needs
 * only its stock key. Stock lives in PlayerPrefs, and the counter follows what was there at Load,
 * not a later write.
 */
using Curbside.Engine.Storage;
using Curbside.Engine.UI;
using Curbside.Game.Analytics;

namespace Curbside.Game.Tests.Screens.PlayScreen;

public class BoosterButtonTests
{
    [Theory]
    // button pressed, stock (sort, shuffle, VIP), then which buttons still take presses (sort, shuffle, VIP)
    [InlineData(PrefKeys.Sort, 1, 1, 1, true, false, false)]
    [InlineData(PrefKeys.Shuffle, 2, 1, 0, false, true, true)]
    [InlineData(PrefKeys.SlotVIP, 1, 0, 3, false, true, true)]
    public void A_booster_in_stock_is_used_at_once_and_holds_the_other_stocked_buttons(
        string key, int sort, int shuffle, int vip, bool sortFree, bool shuffleFree, bool vipFree)
    {
        using var run = ScreenTaps.Run(3);
        PlayerPrefs.SetInt(PrefKeys.Sort, sort);
        PlayerPrefs.SetInt(PrefKeys.Shuffle, shuffle);
        PlayerPrefs.SetInt(PrefKeys.SlotVIP, vip);
        run.Load();
        run.driver.RunSeconds(0.1f);
        var play = run.ui.uiplay;
        var (button, counter, offer) = Booster(run, key);
        int before = PlayerPrefs.GetInt(key);
        // Drops events sent during loading, so only this press can satisfy the Contains check
        // below.
        GameNetwork.eventServerSaves.Clear();

        run.Tap(button);

        Assert.Equal(before - 1, PlayerPrefs.GetInt(key));
        Assert.Equal((before - 1).ToString(), counter.text);
        Assert.False(offer.gameObject.activeSelf);
        Assert.Contains(GameNetwork.eventServerSaves, e => e.name == "Click" + (key == PrefKeys.SlotVIP ? "SlotVIP" : key));
        // The other buttons wait while the booster works, but only those that could be used from stock.
        Assert.Equal(sortFree, play.btnSort.interactable);
        // With shuffle pressed on stock 2, 1, 0, sort is held because it has 2, VIP stays free
        // because it has 0, and shuffle itself stays free though its last one is spent.
        Assert.Equal(shuffleFree, play.btnShuffle.interactable);
        if (key == PrefKeys.SlotVIP)
        {
            // The VIP button is hidden rather than held, so this case checks that and the VIP
            // camera instead of vipFree.
            Assert.False(play.btnSlotVIP.gameObject.activeSelf);
            Assert.True(run.logic.cameraVIP.activeSelf);
        }
        else Assert.Equal(vipFree, play.btnSlotVIP.interactable);
    }

    [Theory]
    [InlineData(PrefKeys.Sort)]
    [InlineData(PrefKeys.Shuffle)]
    [InlineData(PrefKeys.SlotVIP)]
    public void The_number_shown_decides_an_empty_counter_opens_the_offer_even_with_stock_counting_in(string key)
    {
        using var run = ScreenTaps.Run(3).Load();
        run.driver.RunSeconds(0.1f);
        var (button, counter, offer) = Booster(run, key);

        // Nothing in stock: the offer opens and nothing is spent.
        run.Tap(button);
        Assert.True(offer.gameObject.activeSelf);
        Assert.Equal(0, PlayerPrefs.GetInt(key));
        Assert.True(button.interactable);
        // Closed by hand, so the offer being open again below can only come from the second tap.
        offer.gameObject.SetActive(false);

        // A reward just landed but the counter still shows 0: the press is judged by the 0.
        PlayerPrefs.SetInt(key, 1);
        Assert.Equal("0", counter.text);
        run.Tap(button);
        Assert.True(offer.gameObject.activeSelf);
        Assert.Equal(1, PlayerPrefs.GetInt(key));
    }

    static (Button button, Text counter, BoosterOffer offer) Booster(Board.BoardRun run, string key)
    {
        var p = run.ui.uiplay;
        return key switch
        {
            PrefKeys.Sort => (p.btnSort, p.countSort, run.ui.sort),
            PrefKeys.Shuffle => (p.btnShuffle, p.countShuffle, run.ui.shuffle),
            _ => (p.btnSlotVIP, p.countVIPSlot, run.ui.slotVIP),
        };
    }
}
