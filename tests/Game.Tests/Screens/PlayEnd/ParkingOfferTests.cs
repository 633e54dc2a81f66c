/*
 * Plays one level up to the last-chance offer on a locked slot, once taking it and once closing
 * it, and checks that closing brings up the failed screen and leaves the slot locked, while taking
 * it unlocks the slot after a delay.
 */
using Curbside.Engine.Storage;
using Curbside.Game.Tests.Screens.PlayScreen;

namespace Curbside.Game.Tests.Screens.PlayEnd;

public class ParkingOfferTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_last_chance_slot_opens_half_a_second_after_taking_it_and_closing_it_ends_the_level(bool take)
    {
        using var run = ScreenTaps.Run(28).Load();
        run.driver.RunSeconds(0.1f);
        var locked = run.logic.slots[3];
        Assert.True(locked.isLock);
        locked.Parking(true);
        var offer = run.ui.parking;
        Assert.True(offer.gameObject.activeSelf);
        Assert.True(offer.isFailed);
        run.Settle();

        run.Tap(ScreenTaps.Part(offer.popup.transform, take ? "Body/BtnGet" : "Close"));

        Assert.False(offer.gameObject.activeSelf);
        Assert.Equal(!take, run.ui.failed.gameObject.activeSelf);
        if (!take)
        {
            run.driver.RunSeconds(1f);
            Assert.True(locked.isLock);
            return;
        }
        Assert.False(offer.isFailed);
        Assert.Equal(Parking.tutorialDone, PlayerPrefs.GetInt(PrefKeys.Tutorial));
        // Stops 0.1 s short of the grant; the 0.2 s run below ends 0.1 s past it, so the two
        // checks bracket the delay.
        run.driver.RunSeconds(Parking.grantDelay - 0.1f);
        Assert.True(locked.isLock);
        run.driver.RunSeconds(0.2f);
        Assert.False(locked.isLock);
        Assert.False(run.ui.failed.gameObject.activeSelf);
    }
}
