using System.Numerics;
using Curbside.Engine;
using Curbside.Engine.Storage;

namespace Curbside.Game;

/// <summary>
/// The loss test that runs each time boarding stops, with the one-space-left warning and the first-level
/// tutorial it drives; the loss display two seconds later. The win is the bus's own check when the last
/// full bus has driven off (Bus.Depart.cs), which opens the level-complete screen.
/// </summary>
public partial class MngLogic
{
    /// <summary>A stuck board is shown this long after the test found it.</summary>
    public const float failDisplayDelay = 2f;
    /// <summary>The slot lesson comes back this long after the warning.</summary>
    public const float slotTutorialDelay = 3f;

    /// <summary>
    /// The loss test. Stuck: passengers remain and either no slot is free for parking or no bus in the lot
    /// can leave. Only the moment boarding stops is judged; a board that clears within the two seconds is
    /// still shown as lost.
    /// </summary>
    public void CheckFail()
    {
        // A bus that parked in the 0.15 s before this test has started boarding again: the board is not
        // standing still, and that boarding schedules its own test when it stops.
        if (isFilling) return;
        bool anyLotBusFree = false;
        foreach (var bus in Mng.ins.pool.buss)
        {
            if (bus == null || !bus.gameObject.activeInHierarchy || InAnySlot(bus)) continue;
            bus.CanMove();
            // A full bus on its way out has left its slot but takes nobody: it is no way forward.
            if (bus.countBlocked == 0 && !bus.isDone) anyLotBusFree = true;
        }

        int free = CountSlotsFreeForParking();
        int tutorial = PlayerPrefs.GetInt(PrefKeys.Tutorial, 0);
        if (countHuman > 0 && (free == 0 || !anyLotBusFree))
        {
            Invoke(nameof(WaitDisplayFailed), failDisplayDelay);
        }
        else if (free == 1 && indexLevel > 1)
        {
            var notice = Mng.ins.ui.oneSpaceLeft;
            if (notice != null) notice.gameObject.SetActive(true);
            if (tutorial == 1)
            {
                CancelInvoke(nameof(WaitTutorial));
                Invoke(nameof(WaitTutorial), slotTutorialDelay);
            }
        }

        if (indexLevel == 1 && tutorial == 0)
        {
            var overlay = Mng.ins.ui.tutorials;
            if (humans.Count > 0)
            {
                if (overlay != null && overlay.gameObject.activeInHierarchy) overlay.ShowTutorial();
            }
            else
            {
                if (overlay != null) overlay.gameObject.SetActive(false);
                PlayerPrefs.SetInt(PrefKeys.Tutorial, 1);
            }
        }
    }

    /// <summary>
    /// Shows a stuck board: the offer of a locked slot while one remains, else the level-failed screen.
    /// The board is not judged again; only a queue emptied meanwhile holds the failed screen back.
    /// </summary>
    public void WaitDisplayFailed()
    {
        var ui = Mng.ins.ui;
        Slot? locked = null;
        foreach (var s in slots)
            if (s != null && s.isLock) { locked = s; break; }

        if (locked == null)
        {
            if (countHuman <= 0) return;
            WaterfallAds.Mng.ins?.ShowMRec();
            WaterfallAds.Mng.ins?.HideBanner();
            if (ui.failed != null) ui.failed.gameObject.SetActive(true);
            return;
        }

        var overlay = ui.tutorials;
        if (indexLevel > 1 && overlay != null && overlay.hand != null)
        {
            foreach (var s in slots)
            {
                if (s == null || !s.isLock || s.isVip) continue;
                var hand = overlay.hand.transform;
                var at = s.transform.position;
                // Where the camera sees the slot from the hand's height: the slots lie far below the board.
                hand.position = Tutorials.OverOnScreen(at, hand.position.Y);
                overlay.hand.SetActive(true);
                break;
            }
        }
        locked.Parking(true);
        if (overlay != null) overlay.gameObject.SetActive(false);
    }

    /// <summary>Opens the tutorial overlay; a delayed call by this name is the lesson's timer.</summary>
    public void WaitTutorial()
    {
        var overlay = Mng.ins.ui.tutorials;
        if (overlay != null) overlay.gameObject.SetActive(true);
    }

    /// <summary>
    /// Slots a tapped bus could still park in: open to ordinary parking and either empty or being left by a
    /// full bus. A slot a bus is driving to but has not reached counts as free.
    /// </summary>
    public int CountSlotsFreeForParking()
    {
        int n = 0;
        foreach (var s in slots)
            // A full bus standing in its slot is as good as gone. But once it has started off, a new bus may park in
            // the same slot while busLast still names the old one: that slot is taken, or a dead board is never judged.
            if (s != null && !s.isLock && !s.isVip && (s.bus == null || (s.bus == s.busLast && s.busLast.isDone))) n++;
        return n;
    }

    /// <summary>True when <paramref name="bus"/> stands in one of the slots.</summary>
    public bool InAnySlot(Bus bus)
    {
        foreach (var s in slots)
            if (s != null && s.bus == bus) return true;
        return false;
    }
}
