using Curbside.Engine;
using Curbside.Engine.Storage;
using static Curbside.Game.Tests.Board.LevelOf;

namespace Curbside.Game.Tests.Rules;

public class FailTests
{
    const string display = nameof(MngLogic.WaitDisplayFailed);

    static BusData Free(float x, int color) => Bus(x, 1f, 0, color);

    /// <summary>
    /// Lays one board on the fixture (open slots 1 and 2, queue head colour 0, ten passengers left) and tells
    /// whether the loss test finds it stuck.
    /// </summary>
    [Theory]
    [InlineData("both open slots hold buses of other colours", true)]
    [InlineData("every lot bus is blocked", true)]
    [InlineData("one slot free and a lot bus can leave", false)]
    [InlineData("the only free slot is being driven to", false)]
    [InlineData("the only free slot is being left by a full bus", false)]
    [InlineData("nobody left to board", false)]
    [InlineData("both slots taken but a bus parked since and boarding runs again", false)]
    [InlineData("the only bus out of a slot is a full one driving off", true)]
    [InlineData("a new bus parked where a full one is still driving off", true)]
    public void The_board_is_stuck_when_passengers_remain_and_no_slot_is_free_or_no_lot_bus_can_leave(string board, bool stuck)
    {
        // Two buses nose to nose block each other; a single one at z 1 is free.
        BusData[] lot = board == "every lot bus is blocked"
            ? [Bus(0f, -1f, 0, 0), Bus(0f, 1f, 0, 0, angle: 180f)]
            : [Free(0f, 0)];
        using var b = new RulesBoard(30, lot);
        b.Queue(0);
        b.logic.countHuman = 10;
        b.Park(1, 0, 2);
        switch (board)
        {
            case "both open slots hold buses of other colours": b.Park(2, 0, 3); break;
            case "the only free slot is being driven to": b.slots[2].busMoving = b.Lot(0); break;
            case "the only free slot is being left by a full bus":
                var leaving = b.Park(2, 0, 3, seated: 4);
                leaving.isDone = true;
                b.slots[2].busLast = leaving;
                break;
            case "the only bus out of a slot is a full one driving off": b.Lot(0).isDone = true; break;
            case "a new bus parked where a full one is still driving off":
                var gone = b.Park(2, 0, 3, seated: 4);
                gone.isDone = true;
                b.slots[2].busLast = gone;
                b.Park(2, 0, 4); // the departure cleared the slot's bus; another bus has parked there since
                break;
            case "both slots taken but a bus parked since and boarding runs again":
                b.Park(2, 0, 3);
                b.logic.isFilling = true;
                break;
            case "nobody left to board":
                b.Park(2, 0, 3);
                b.logic.countHuman = 0;
                break;
        }

        b.logic.CheckFail();

        Assert.Equal(stuck, b.logic.IsInvoking(display));
    }

    [Theory]
    // locked slot left, passengers left when the display runs, what shows
    [InlineData(true, 10, "offer")]
    [InlineData(false, 10, "failed")]
    [InlineData(false, 0, "nothing")]
    [InlineData(true, 0, "offer")]
    public void A_stuck_board_shows_two_seconds_later_as_the_locked_slot_offer_or_the_failed_screen(bool locked, int leftThen, string shows)
    {
        using var b = new RulesBoard(30, Free(0f, 0));
        if (!locked) b.Unlock(3, 4);
        for (int s = 1; s < b.slots.Count; s++) b.Park(s, 0, 2);
        b.Queue(0);
        b.logic.countHuman = 10;

        b.logic.CheckFail();
        b.Run(1.9f);
        Assert.False(Shown(b.ui.parking) || Shown(b.ui.failed));
        // Whatever happens meanwhile, the board is not judged again; only the count is looked at.
        b.logic.countHuman = leftThen;
        b.Run(0.2f);

        Assert.Equal(shows == "offer", Shown(b.ui.parking));
        Assert.Equal(shows == "failed", Shown(b.ui.failed));
        if (shows == "offer")
        {
            Assert.True(b.ui.parking.isFailed);
            Assert.Equal(b.slots[3].UnLock, b.ui.parking.callback);
            // The hand points at the first locked slot, keeping its own height; the overlay itself is closed.
            var hand = b.ui.tutorials.hand!.transform.position;
            var slot = b.slots[3].transform.position;
            Assert.Equal(slot.X, hand.X, 4);
            Assert.Equal(slot.Z, hand.Z, 4);
            Assert.False(Shown(b.ui.tutorials));
        }
    }

    [Theory]
    // level position, "Tutorial", notice shown, slot lesson scheduled
    [InlineData(2, 0, true, false)]
    [InlineData(2, 1, true, true)]
    [InlineData(1, 1, false, false)]
    public void One_slot_left_warns_from_the_second_level_and_brings_back_the_slot_lesson(int level, int tutorial, bool notice, bool lesson)
    {
        using var b = new RulesBoard(level, Free(0f, 0));
        PlayerPrefs.SetInt(PrefKeys.Tutorial, tutorial);
        b.Park(1, 0, 2);
        b.Queue(0);
        b.logic.countHuman = 10;

        b.logic.CheckFail();

        Assert.False(b.logic.IsInvoking(display));
        Assert.Equal(notice, Shown(b.ui.oneSpaceLeft));
        Assert.Equal(lesson, b.logic.IsInvoking(nameof(MngLogic.WaitTutorial)));
        b.Run(3.05f);
        // On the first level the play screen opens its own lesson as well, so only the scheduled one is checked here.
        if (lesson) Assert.True(Shown(b.ui.tutorials));
    }

    [Theory]
    [InlineData(1, 0)]
    [InlineData(0, 1)]
    public void On_the_first_level_the_lesson_ends_once_the_queue_is_empty(int waiting, int tutorialAfter)
    {
        using var b = new RulesBoard(1, Free(0f, 0));
        b.ui.tutorials.gameObject.SetActive(true);
        b.Queue(Enumerable.Repeat(0, waiting).ToArray());

        b.logic.CheckFail();

        Assert.Equal(tutorialAfter, PlayerPrefs.GetInt(PrefKeys.Tutorial, 0));
        Assert.Equal(tutorialAfter == 0, Shown(b.ui.tutorials));
    }

    static bool Shown(Component screen) => screen.gameObject.activeInHierarchy;
}
