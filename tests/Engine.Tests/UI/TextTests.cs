/*
 * Checks how a Text component is cut into draw items: where lines break, where each piece lands,
 * and that rebuilding a list that has already been filled costs no memory. NewText places a label
 * at a known spot, and the tests read the text, rect and colour of the items from a built list.
 * The allocation tests share a pattern: build once or more to fill what is kept between builds,
 * note the thread's allocated bytes, then change and rebuild in a loop. They must reuse one
 * UiDrawList, since a new one would itself allocate.
 */
using System.Numerics;
using Curbside.Engine.UI;

namespace Curbside.Engine.Tests.UI;

[Collection(MeasuredAllocations.Name)]
public class TextTests
{
    // 1080x1080 window, width match: one pixel per canvas unit. The headless measure is 0.55 x size per character.
    static Text NewText(World world, string s, TextAlign align, float width, float height)
    {
        var canvas = UiFixture.NewCanvas(world, 1080, 1080);
        // Zero anchors and pivot put the rect's lower left corner at (100, 100), so its right edge
        // is 100 + width and its top 100 + height, with y going up. A width of 70 and height of
        // 100 give the 170 and 200 expected below.
        var rt = UiFixture.Rect(canvas.transform, "label", Vector2.Zero, Vector2.Zero, Vector2.Zero, new(100, 100), new(width, height));
        var t = rt.gameObject.AddComponent<Text>();
        t.text = s;
        t.fontSize = 10;
        t.alignment = align;
        return t;
    }

    [Fact]
    public void Wraps_at_words_inside_the_rect_and_aligns()
    {
        using var world = new World();
        // "hello world" is 60.5 wide; with " again" it would be 93.5, over the 70 available.
        var t = NewText(world, "hello <color=red>world</color> again", TextAlign.UpperRight, 70, 100);
        var items = UiFixture.Draw(world).items;
        // The colour tag splits the first line into two items. "hello " keeps its space because
        // "world" follows on the same line, while the space at the wrap before "again" is gone.
        Assert.Equal(["hello ", "world", "again"], items.Select(i => i.text));
        Assert.Equal(Color.red, items[1].color);
        Assert.All(items, i => Assert.Equal(UiDrawKind.Text, i.kind));
        // Right-aligned, trailing space dropped: "world" ends at the right edge.
        Assert.Equal(170f, items[1].rect.xMax, 3);
        Assert.Equal(170f, items[2].rect.xMax, 3);
        // Each line is a little taller than its text; the text sits in its middle.
        float lineHeight = 10 * Text.LineHeight;
        Assert.Equal(200f - (lineHeight - 10) / 2, items[0].rect.yMax, 3);
        Assert.Equal(items[0].rect.y - lineHeight, items[2].rect.y, 3);

        t.alignment = TextAlign.LowerCenter;
        items = UiFixture.Draw(world).items;
        // "again" is 5 characters, 27.5 wide, so centring it in 70 leaves 21.25 at each side and x
        // is 121.25.
        Assert.Equal(100 + (70 - 27.5f) / 2, items[2].rect.x, 3);
        Assert.True(items[2].rect.y >= 100f && items[2].rect.y < 100f + lineHeight);
    }

    [Fact]
    public void A_settled_screen_draws_without_allocating_even_while_its_text_fades()
    {
        using var world = new World();
        var t = NewText(world, "Open <u>ONE</u> <color=#ff0000>parking</color> space for the lot", TextAlign.MiddleCenter, 200, 100);
        UiFixture.Box(t.transform, "icon", Vector2.Zero, 50, Color.white).gameObject.AddComponent<Button>();
        var list = new UiDrawList();
        world.ui.BuildDrawList(list);
        world.ui.BuildDrawList(list);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i <= 10; i++)
        {
            // The opacity falls from 1 to 0.5 at i = 10, the value checked below. The words stay
            // the same, so a fade must not cost a new layout's memory.
            t.color = new Color(0, 0, 1, 1 - i * 0.05f);
            world.ui.BuildDrawList(list);
            world.ui.Raycast(new Vector2(150, 150));
        }
        // Arguments are evaluated before the call, so what Assert.Equal allocates is not counted.
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Contains(list.items, i => i.underline && i.text == "ONE" && i.color == new Color(0, 0, 1, 0.5f));
        Assert.Contains(list.items, i => i.text == "parking" && i.color == new Color(1, 0, 0, 0.5f));
    }

    [Fact]
    public void A_countdown_of_several_words_lays_each_new_text_out_without_allocating()
    {
        using var world = new World();
        // Joined ahead of time, as each concatenation allocates a string that would count against
        // the layout.
        var texts = Enumerable.Range(0, 12).Select(i => "Reward in " + i).ToArray();
        var t = NewText(world, texts[11], TextAlign.MiddleCenter, 400, 100);
        var list = new UiDrawList();
        world.ui.BuildDrawList(list);
        // One change of text before the count, so that the costs of the first change are already
        // paid; the longest texts, 11 and 10, come first.
        t.text = texts[10];
        world.ui.BuildDrawList(list);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 9; i >= 0; i--)
        {
            t.text = texts[i];
            world.ui.BuildDrawList(list);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal("Reward in 0", Assert.Single(list.items, i => i.kind == UiDrawKind.Text).text);
    }

    /// <summary>
    /// At 5.5 per character the whole sentence is 93.5 wide: 200 holds it on one line, 70 holds
    /// "hello world" (60.5), and 30 a single word (27.5). "1234" is 22 wide and has to stay whole
    /// in a rect of 10.
    /// </summary>
    [Theory]
    [InlineData("hello world again", TextAlign.UpperLeft, 200)]
    [InlineData("hello world again", TextAlign.UpperRight, 70)]
    [InlineData("hello world again", TextAlign.MiddleCenter, 30)] // a word a line
    [InlineData("  two  spaces ", TextAlign.LowerCenter, 40)]
    [InlineData("1234", TextAlign.MiddleCenter, 10)]               // one word wider than the rect
    public void A_plain_line_lays_out_as_the_markup_reader_would(string s, TextAlign align, float width)
    {
        // A carriage return goes through the markup reader, which drops it: the same line, read the long way.
        using var world = new World();
        var t = NewText(world, s, align, width, 100);
        var quick = UiFixture.Draw(world).items.Select(i => (i.text, i.rect)).ToArray();
        t.text = s + "\r";
        var parsed = UiFixture.Draw(world).items.Select(i => (i.text, i.rect)).ToArray();
        // Two empty results would be equal too, and the comparison would prove nothing.
        Assert.NotEmpty(quick);
        Assert.Equal(parsed, quick);
    }

    [Fact]
    public void A_counter_lays_its_new_number_out_without_allocating()
    {
        using var world = new World();
        var t = NewText(world, "0", TextAlign.MiddleCenter, 100, 50);
        var list = new UiDrawList();
        world.ui.BuildDrawList(list);
        t.text = NumberText.Of(1); // the number texts are made on first use
        world.ui.BuildDrawList(list);
        long before = GC.GetAllocatedBytesForCurrentThread();
        // Passes from one digit to two and three, so the width and the centred position change
        // along with the text. NumberText.Of is called inside the count and must hand out ready
        // strings.
        for (int n = 2; n < 200; n++)
        {
            t.text = NumberText.Of(n);
            world.ui.BuildDrawList(list);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal("199", Assert.Single(list.items, i => i.kind == UiDrawKind.Text).text);
    }

    /// <summary>
    /// With 5.5 per character, "Get more coins" (77) fits in 80 and "now" wraps; in the second row
    /// each word is 11 wide and two with a space are 27.5, over 20.
    /// </summary>
    [Theory]
    [InlineData("Get <b>more</b> coins now", "Get <b>less</b> coins now", 80)] // markup: the parse is kept
    [InlineData("ab cd ef", "xy cd gh", 20)]                               // plain, a word a line
    public void A_text_growing_in_keeps_its_pieces_and_a_new_text_gets_its_own(string first, string second, float width)
    {
        using var world = new World();
        var t = NewText(world, first, TextAlign.MiddleCenter, width, 100);
        var list = new UiDrawList();
        t.transform.localScale = new Vector3(0.5f, 0.5f, 1);
        world.ui.BuildDrawList(list);
        // Copied out because the same list is refilled below; done before the count starts, since
        // the copy allocates.
        var atHalf = list.items.Select(i => i.text).ToArray();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 1; i <= 10; i++)
        {
            // Ends at scale 1, which the last comparison needs: the label in the other world is
            // not scaled, and the rects must match as well as the texts.
            t.transform.localScale = new Vector3(0.5f + i * 0.05f, 0.5f + i * 0.05f, 1);
            world.ui.BuildDrawList(list);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(atHalf, list.items.Select(i => i.text));
        // A text drawn as one piece would not show whether cut pieces are kept.
        Assert.True(list.items.Count > 1);

        // Same lengths, same breaks, other words: nothing cut from the old text may show.
        t.text = second;
        world.ui.BuildDrawList(list);
        // A world that never held the first text gives the reference, free of anything kept from
        // it.
        using var other = new World();
        NewText(other, second, TextAlign.MiddleCenter, width, 100);
        Assert.Equal(UiFixture.Draw(other).items.Select(i => (i.text, i.rect)), list.items.Select(i => (i.text, i.rect)));
    }
}
