/*
 * Checks two things a UI draw list reports: which of its items, if one, covers the scene, and a
 * digest that tells one drawing from another. Each test builds its own world through UiFixture,
 * alters one aspect of it and reads hidesScene, coverIndex or Digest() from the built list. The
 * canvases here map one canvas unit to half a pixel, which decides how large the small offsets
 * below really are. coverIndex is a position in list.items, so the expected numbers depend on draw
 * order.
 */
using System.Numerics;
using Curbside.Engine.UI;

namespace Curbside.Engine.Tests.UI;

/// <summary>Which UI hides the scene under it: only a flat, opaque quad over every pixel of the window.</summary>
public class CoverTests
{
    static readonly Vector2 mid = new(0.5f, 0.5f);

    /// <summary>
    /// The names are matched as plain strings in the test below. "opaque stretched" matches no
    /// branch there and gets the unaltered backdrop; a false row misspelled on one side would get
    /// it too, and fail.
    /// </summary>
    public static TheoryData<string, bool> Backdrops => new()
    {
        { "opaque stretched", true },
        { "a hair translucent", false },
        { "faded by its group", false },
        { "rounded corners", false },
        { "a picture", false },
        { "a few pixels short", false },
        { "a filled bar not full", false },
    };

    [Theory]
    [MemberData(nameof(Backdrops))]
    public void Only_an_opaque_flat_quad_over_the_whole_window_hides_the_scene(string kind, bool hides)
    {
        using var world = new World();
        var canvas = UiFixture.NewCanvas(world, 540, 960, sortingOrder: 5000);
        // The anchors stretch over the parent, so this size is added to the canvas size: -8 units
        // is 4 pixels, 2 at each side since the pivot is the centre.
        var size = kind == "a few pixels short" ? new Vector2(-8, 0) : Vector2.Zero;
        var back = UiFixture.Rect(canvas.transform, "Backdrop", Vector2.Zero, Vector2.One, mid, Vector2.Zero, size).gameObject.AddComponent<Image>();
        back.color = kind == "a hair translucent" ? new Color(0.1f, 0.1f, 0.2f, 0.99f) : new Color(0.1f, 0.1f, 0.2f, 1f);
        // The backdrop's own colour keeps alpha 1, so the cover check has to use the opacity after
        // the group's 0.5 is applied.
        if (kind == "faded by its group") canvas.gameObject.AddComponent<CanvasGroup>().alpha = 0.5f;
        if (kind == "rounded corners") back.cornerRadius = 20f;
        if (kind == "a picture") back.sprite = new Curbside.Engine.Rendering.Sprite(Curbside.Engine.Rendering.Texture2D.FromPixels(4, 4, new byte[64]), new RectF(0, 0, 4, 4));
        if (kind == "a filled bar not full")
        {
            back.type = ImageType.Filled;
            back.fillMethod = FillMethod.Horizontal;
            back.fillAmount = 0.5f;
        }
        // What is drawn over the backdrop does not matter; what is under it is hidden.
        UiFixture.Box(canvas.transform, "Card", Vector2.Zero, 300, new Color(1, 1, 1, 0.5f));

        var list = UiFixture.Draw(world);
        Assert.Equal(hides, list.hidesScene);
        // The backdrop is drawn first, hence 0, with the card after it; -1 stands for no cover.
        Assert.Equal(hides ? 0 : -1, list.coverIndex);
    }

    [Fact]
    public void The_topmost_cover_wins_and_switching_it_off_shows_the_scene_again_the_same_frame()
    {
        using var world = new World();
        var play = UiFixture.NewCanvas(world, 540, 960);
        UiFixture.Box(play.transform, "Button", Vector2.Zero, 100, Color.white);
        var ad = UiFixture.NewCanvas(world, 540, 960, sortingOrder: 5000);
        UiFixture.Rect(ad.transform, "Backdrop", Vector2.Zero, Vector2.One, mid, Vector2.Zero, Vector2.Zero).gameObject.AddComponent<Image>().color = Color.black;
        UiFixture.Box(ad.transform, "Close", Vector2.Zero, 100, Color.white);

        var list = UiFixture.Draw(world);
        // In draw order: Button 0, Backdrop 1, Close 2. The covered Button stays in the list, so
        // the count is still 3.
        Assert.Equal(1, list.coverIndex);
        Assert.Equal(3, list.items.Count);

        ad.gameObject.SetActive(false);
        // No Step runs in between and the same list is refilled, so the build itself must drop the
        // old cover and items.
        world.ui.BuildDrawList(list);
        Assert.False(list.hidesScene);
        Assert.Single(list.items);
    }

    [Theory]
    [InlineData("nothing", false)]
    [InlineData("text", true)]
    [InlineData("colour", true)]
    [InlineData("moved", true)]
    [InlineData("fill", true)]
    [InlineData("hidden", true)]
    public void The_lists_digest_holds_while_it_draws_the_same_and_moves_with_any_change(string change, bool differs)
    {
        using var world = new World();
        var canvas = UiFixture.NewCanvas(world, 540, 960);
        var bar = UiFixture.Box(canvas.transform, "Bar", Vector2.Zero, 200, Color.white);
        bar.type = ImageType.Filled;
        bar.fillMethod = FillMethod.Horizontal;
        bar.fillAmount = 0.5f;
        var label = UiFixture.Rect(canvas.transform, "Label", mid, mid, mid, new Vector2(0, 300), new Vector2(400, 80)).gameObject.AddComponent<Text>();
        label.text = "12";
        ulong before = UiFixture.Draw(world).Digest();
        Assert.Equal(before, UiFixture.Draw(world).Digest());
        // "nothing" has no case and leaves the world alone. The changes are small: "11" is as long
        // as "12", and one unit of movement is half a pixel, so a digest of text lengths or whole
        // pixels could miss them.
        switch (change)
        {
            case "text": label.text = "11"; break;
            case "colour": bar.color = Color.red; break;
            case "moved": bar.rectTransform!.anchoredPosition = new Vector2(1, 0); break;
            case "fill": bar.fillAmount = 0.51f; break;
            case "hidden": bar.gameObject.SetActive(false); break;
        }
        Assert.Equal(differs, UiFixture.Draw(world).Digest() != before);
    }
}
