using System.Numerics;
using Curbside.Engine.UI;

namespace Curbside.Engine.Tests.UI;

public class PointerTests
{
    // 540x960 window over a 1080x1920 canvas: half a pixel per unit, canvas centre at (270, 480).
    static readonly Vector2 Centre = new(270, 480);

    [Fact]
    public void Topmost_of_two_overlapping_buttons_takes_the_click_and_the_board_sees_the_pointer_over_ui()
    {
        using var world = new World();
        var canvas = UiFixture.NewCanvas(world, 540, 960);
        int lower = 0, upper = 0;
        var lowerButton = UiFixture.ButtonBox(canvas.transform, "lower", Vector2.Zero, 200, () => lower++);
        UiFixture.ButtonBox(canvas.transform, "upper", new(100, 0), 200, () => upper++);
        var probe = new GameObject("board").AddComponent<PointerProbe>();

        // Overlap is canvas x 0..100, i.e. screen x 270..295.
        var overlap = Centre + new Vector2(10, 0);
        // 10 pixels right of centre is canvas x 20, inside both the lower button (-100 to 100) and
        // the upper one (0 to 200).
        world.inputState.SetPointer(overlap, true);
        world.Step(1 / 60f);
        Assert.True(probe.sawOverUI);
        world.inputState.SetPointer(overlap, false);
        world.Step(1 / 60f);
        Assert.Equal((0, 1), (lower, upper));

        // Only the lower one covers its left half.
        UiFixture.Tap(world, Centre - new Vector2(40, 0), Centre - new Vector2(40, 0));
        Assert.Equal((1, 1), (lower, upper));

        // Sibling order alone decides who is on top: moved last, the lower button now wins at the
        // same point.
        lowerButton.transform.SetAsLastSibling();
        UiFixture.Tap(world, overlap, overlap);
        Assert.Equal((2, 1), (lower, upper));

        // A corner outside both buttons, so the flag must go back to false and not stick from
        // earlier steps.
        world.inputState.SetPointer(new Vector2(5, 5), false);
        world.Step(1 / 60f);
        Assert.False(probe.sawOverUI);
    }

    [Theory]
    [InlineData(false, true, true, 1, 0)]   // group passes the pointer through to the button below
    [InlineData(true, true, true, 0, 1)]    // group blocks: its own button takes it
    [InlineData(true, false, true, 0, 0)]   // group blocks but its buttons are switched off
    [InlineData(false, true, false, 1, 0)]  // invisible and see-through: as if absent
    public void Canvas_group_decides_whether_its_subtree_catches_the_pointer(bool blocks, bool interactable, bool visible, int below, int inGroup)
    {
        using var world = new World();
        var canvas = UiFixture.NewCanvas(world, 540, 960);
        int belowClicks = 0, groupClicks = 0;
        UiFixture.ButtonBox(canvas.transform, "below", Vector2.Zero, 200, () => belowClicks++);
        // The group covers the whole canvas and comes after the button below, so it is in front
        // wherever the pointer lands.
        var group = UiFixture.Rect(canvas.transform, "group", Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero)
            .gameObject.AddComponent<CanvasGroup>();
        group.blocksRaycasts = blocks;
        group.interactable = interactable;
        group.alpha = visible ? 0.5f : 0f;
        UiFixture.ButtonBox(group.transform, "inGroup", Vector2.Zero, 200, () => groupClicks++);
        var probe = new GameObject("board").AddComponent<PointerProbe>();

        world.inputState.SetPointer(Centre, true);
        world.Step(1 / 60f);
        // Holds in every row, since some button catches the pointer. With the group blocking but
        // not interactable, the press is still swallowed and does not fall through to the button
        // below.
        Assert.True(probe.sawOverUI);
        world.inputState.SetPointer(Centre, false);
        world.Step(1 / 60f);
        Assert.Equal((below, inGroup), (belowClicks, groupClicks));

        // The group's opacity reaches its children's draw colour.
        var items = UiFixture.Draw(world).items;
        // At zero opacity the group's button yields no draw item, leaving just the one below.
        Assert.Equal(visible ? 2 : 1, items.Count);
        if (visible) Assert.Equal(0.5f, items[1].color.a, 3);
    }

    [Theory]
    [InlineData(0, 0, 1, 0)]       // press and release on A
    [InlineData(0, 1, 0, 0)]       // slide from A to B
    [InlineData(0, 2, 0, 0)]       // slide from A off every button
    [InlineData(2, 0, 0, 0)]       // press on nothing, release on A
    [InlineData(1, 1, 0, 1)]
    public void A_click_needs_press_and_release_on_the_same_button(int pressAt, int releaseAt, int clicksA, int clicksB)
    {
        using var world = new World();
        var canvas = UiFixture.NewCanvas(world, 540, 960);
        int a = 0, b = 0;
        UiFixture.ButtonBox(canvas.transform, "A", new(-300, 0), 200, () => a++);
        UiFixture.ButtonBox(canvas.transform, "B", new(300, 0), 200, () => b++);
        // In pixels, A spans x 70 to 170 and B 370 to 470 around the first two spots; the third
        // lies above both.
        Vector2[] spots = [Centre + new Vector2(-150, 0), Centre + new Vector2(150, 0), Centre + new Vector2(0, 300)];

        UiFixture.Tap(world, spots[pressAt], spots[releaseAt]);
        Assert.Equal((clicksA, clicksB), (a, b));
    }

    [Fact]
    public void A_held_button_darkens_and_a_switched_off_one_ignores_the_press()
    {
        using var world = new World();
        var canvas = UiFixture.NewCanvas(world, 540, 960);
        int clicks = 0;
        var button = UiFixture.ButtonBox(canvas.transform, "A", Vector2.Zero, 200, () => clicks++);

        world.inputState.SetPointer(Centre, true);
        world.Step(1 / 60f);
        Assert.True(button.isPressed);
        var held = UiFixture.Draw(world).items[0].color;
        // Only the colour darkens; the opacity must stay full.
        Assert.True(held.r < 1f && held.a == 1f);
        world.inputState.SetPointer(Centre, false);
        world.Step(1 / 60f);
        Assert.Equal(1f, UiFixture.Draw(world).items[0].color.r);

        // Three ways of switching off, tried one at a time: each is undone before the next so that
        // it alone must stop the tap. The count of 1 comes from the press and release above.
        button.interactable = false;
        UiFixture.Tap(world, Centre, Centre);
        button.interactable = true;
        button.enabled = false;
        UiFixture.Tap(world, Centre, Centre);
        button.enabled = true;
        button.gameObject.SetActive(false);
        UiFixture.Tap(world, Centre, Centre);
        Assert.Equal(1, clicks);
    }

    sealed class BoardProbe : Behaviour
    {
        public int presses, escapes;
        protected override void Update()
        {
            if (Input.GetMouseButtonDown(0)) presses++;
            if (Input.GetKeyDown(Key.Escape)) escapes++;
        }
    }

    /// <summary>
    /// A modal screen takes every key and tap while it is up: the game under it reads no press and no key, also
    /// on the frame a tap on the modal's own button closes it; once it is gone both reach the game again.
    /// </summary>
    [Fact]
    public void A_modal_canvas_takes_every_tap_and_key_until_it_closes()
    {
        using var world = new World();
        var modal = UiFixture.NewCanvas(world, 540, 960, sortingOrder: 10);
        modal.modal = true;
        UiFixture.ButtonBox(modal.transform, "answer", Vector2.Zero, 200, () => modal.gameObject.SetActive(false));
        var board = new GameObject("board").AddComponent<BoardProbe>();

        world.inputState.QueueKey(Key.Escape, true);
        world.Step(1 / 60f);
        world.inputState.QueueKey(Key.Escape, false);
        UiFixture.Tap(world, Centre, Centre);
        Assert.False(modal.gameObject.activeSelf);
        Assert.Equal((0, 0), (board.presses, board.escapes));

        world.inputState.QueueKey(Key.Escape, true);
        world.Step(1 / 60f);
        world.inputState.QueueKey(Key.Escape, false);
        UiFixture.Tap(world, Centre, Centre);
        Assert.Equal((1, 1), (board.presses, board.escapes));
    }
}

