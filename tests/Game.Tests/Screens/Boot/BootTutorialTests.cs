/*
 * Checks the tutorial lessons: when the screen opens, what it says, where its hand points and what
 * ends it. The stored tutorial value picks the lesson: 0 points at a bus, 1 at a locked slot, and
 * 2 shows none. The first test waits for the screen to open by itself; the others store the value
 * beforehand and open it through ScreensRun.
 */
using System.Numerics;
using Curbside.Engine;
using Curbside.Engine.Storage;
using Curbside.Game.Tests.Board;

namespace Curbside.Game.Tests.Screens.Boot;

public sealed class BootTutorialTests
{
    /// <summary>The hand shows where the target shows, at its own height.</summary>
    static void AssertOver(Vector3 target, GameObject hand, float height = Tutorials.handHeight)
    {
        var cam = Mng.ins.logic.camera3D;
        // Compared as screen points because the hand floats above its target: their world
        // positions differ although the camera shows them at the same place.
        var want = cam.WorldToScreenPoint(target);
        var got = cam.WorldToScreenPoint(hand.transform.position);
        Assert.Equal(want.X, got.X, 1);
        Assert.Equal(want.Y, got.Y, 1);
        Assert.Equal(height, hand.transform.position.Y, 3);
    }

    [Fact]
    public void First_lesson_opens_two_seconds_into_level_one_points_at_the_matching_bus_and_shrinks_once_started()
    {
        var level = LevelOf.Lot(LevelOf.Bus(-1, 0, 0, 1), LevelOf.Bus(0, 0, 0, 2), LevelOf.Bus(1, 0, 0, 2));
        using var run = new ScreensRun(savedLevel: 1, level).Load();
        // The head of the queue wants colour 2: the first such bus in pool order is the middle one.
        var head = new GameObject("Passenger").AddComponent<Human>();
        head.index = 2;
        // Put in at index 0 so that it stands ahead of anyone already queued; the colour of the
        // head decides which bus is pointed at.
        run.board.logic.humans.Insert(0, head);
        var tutorials = run.ui.tutorials;

        // This step and the next one place the opening between 1.9 and 2.1 seconds after loading.
        run.driver.RunSeconds(1.9f);
        Assert.False(tutorials.gameObject.activeSelf);
        run.driver.RunSeconds(0.2f);
        Assert.True(tutorials.gameObject.activeSelf);
        Assert.Equal(0, tutorials.index);
        Assert.Equal(Tutorials.Lesson0, tutorials.text.text);
        Assert.Equal(Tutorials.sizeLesson0, tutorials.popup.sizeDelta);
        Assert.True(tutorials.icon.gameObject.activeSelf);
        var target = run.board.pool.buss.First(b => b.indexColor == 2);
        Assert.Equal(0f, target.transform.position.X, 3);
        Assert.True(tutorials.hand!.activeSelf);
        AssertOver(target.transform.position, tutorials.hand);

        // Despite its name, this call hides the hand here, together with the text; the popup is
        // then given 0.3 s to reach its small size.
        tutorials.ActiveHand();
        Assert.False(tutorials.hand.activeSelf);
        Assert.False(tutorials.text.gameObject.activeSelf);
        run.driver.RunSeconds(0.3f);
        Assert.Equal(new Vector2(663.13f, 70.7f), tutorials.popup.sizeDelta);
        Assert.Equal(0f, tutorials.icon.anchoredPosition.Y);
        // Starting the lesson does not complete it, so the stored value stays at 0.
        Assert.Equal(0, PlayerPrefs.GetInt(PrefKeys.Tutorial));
    }

    [Fact]
    public void Second_lesson_points_at_a_locked_slot_and_tapping_it_completes_the_tutorials()
    {
        using var run = new ScreensRun(savedLevel: 3, prefs: (PrefKeys.Tutorial, 1)).Load();
        var tutorials = run.Open(run.ui.tutorials);
        Assert.Equal(1, tutorials.index);
        Assert.Equal(Tutorials.Lesson1, tutorials.text.text);
        Assert.Equal(Tutorials.sizeLesson1, tutorials.popup.sizeDelta);
        // The hand's place is a constant, and AssertOver below ties it to the first locked slot:
        // moving the slot or the camera without the constant fails there.
        Assert.Equal(Tutorials.handLesson1, tutorials.hand!.transform.localPosition);
        var locked = run.board.logic.slots.First(s => s.isLock);
        AssertOver(locked.transform.position, tutorials.hand);

        // The tap lands on the board and not on the tutorial screen; unlocking by touch is what
        // moves the stored value from 1 to 2 and closes the lesson.
        run.board.Tap(locked.transform.position);
        Assert.Equal(2, PlayerPrefs.GetInt(PrefKeys.Tutorial));
        Assert.False(tutorials.gameObject.activeSelf);
        Assert.False(tutorials.hand.activeSelf);
    }

    [Fact]
    public void With_both_lessons_done_the_screen_shows_no_lesson()
    {
        using var run = new ScreensRun(savedLevel: 3, prefs: (PrefKeys.Tutorial, 2)).Load();
        var tutorials = run.Open(run.ui.tutorials);
        Assert.Equal(2, tutorials.index);
        Assert.Equal("", tutorials.text.text);
        Assert.False(tutorials.hand!.activeSelf);
        Assert.False(tutorials.icon.gameObject.activeSelf);
    }
}
