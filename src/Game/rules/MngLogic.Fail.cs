using System.Numerics;
using Curbside.Engine;
using Curbside.Engine.Storage;

namespace Curbside.Game;

/// <summary>
/// The loss test that runs each time boarding stops, with the one-space-left warning and the first-level
/// tutorial it drives; the loss display two seconds later. The win is the bus's own check when the last
/// full bus has driven off (Bus.Depart.cs); both ends meet in <see cref="LevelEndFallback"/> for now.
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
                // TODO(screens): overlay.ShowTutorial() once the tutorial screen has its lessons.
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
            // TODO(ads): WaterfallAds.Mng.ins.ShowMRec() and HideBanner() once the waterfall manager exists.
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
                hand.position = new Vector3(at.X, hand.position.Y, at.Z);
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
            if (s != null && !s.isLock && !s.isVip && (s.bus == null || (s.busLast != null && s.busLast.isDone))) n++;
        return n;
    }

    /// <summary>True when <paramref name="bus"/> stands in one of the slots.</summary>
    public bool InAnySlot(Bus bus)
    {
        foreach (var s in slots)
            if (s != null && s.bus == bus) return true;
        return false;
    }

    // ---------------- level end, until the level-end screens exist ----------------

    /// <summary>How long the finished board stays before the next play loads.</summary>
    public const float levelEndFallbackDelay = 1.5f;

    bool isLevelEnded;

    protected override void LateUpdate() => LevelEndFallback();

    /// <summary>
    /// Stand-in for the level-end screens, kept in this one place so they can replace it whole: once the
    /// level-complete screen opens the saved level goes up by one and the gameplay scene loads again; once
    /// the level-failed screen or the extra-slot offer of a lost board opens, the same level loads again.
    /// Those screens have no content yet, so without this the game would stop at the first level's end.
    /// </summary>
    public void LevelEndFallback()
    {
        if (isLevelEnded) return;
        var ui = Mng.ins.ui;
        bool won = IsShown(ui.levelComplete);
        bool lost = !won && (IsShown(ui.failed) || (IsShown(ui.parking) && ui.parking.isFailed));
        if (!won && !lost) return;

        isLevelEnded = true;
        if (won)
            PlayerPrefs.SetInt(PrefKeys.Level, PlayerPrefs.GetInt(PrefKeys.Level, PrefKeys.DefaultLevel) + 1);
        Log.Info(won ? $"level {indexLevel} won: next level" : $"level {indexLevel} lost: again");
        Invoke(nameof(ReloadGameplay), levelEndFallbackDelay);
    }

    /// <summary>Loads a fresh gameplay scene; the level-end fallback's last step.</summary>
    public void ReloadGameplay()
    {
        if (!SceneManager.IsRegistered(GameplayScene.Name))
        {
            Log.Error("level end: no gameplay scene registered to load again");
            return;
        }
        SceneManager.LoadScene(GameplayScene.Name);
    }

    static bool IsShown(Component? screen) => screen != null && !screen.isDestroyed && screen.gameObject.activeInHierarchy;
}
