/*
 * Checks where a story text is placed and how it is aligned, sized and coloured. Place opens the
 * story screen at a given display size, builds one text in it, steps a frame for the layout and
 * converts the screen rectangles back to slide units, so expected values can be compared with the
 * markup. The alignment table, the size formula and the colour parser are also tested directly on
 * SlideLayout, without a screen.
 */
using Engine.Rendering;
using Engine.Ui;
using StarPath.Core;
using StarPath.Story;
using StarPath.Tests.Ui;

namespace StarPath.Tests.Story;

/// <summary>The slide layout rules: position markup, alignment table, text size and colours.</summary>
[Collection(SharedStateCollection.Name)]
public class SlideLayoutTests
{
    /// <summary>
    /// A text placed on the real story screen, measured in slide units from the slide area's edges:
    /// (left inset, right inset, top gap, bottom gap, centre above the middle, height).
    /// </summary>
    static (float left, float right, float top, float bottom, float centre, float height, Text text) Place(StoryText config, float width, float height)
    {
        // The fixture is gone when the method returns, so callers read only plain properties of
        // the returned Text, such as its font and colour.
        using var f = new StoryFixture(AgeRange.Under11, audio: false, width: width, height: height);
        var player = f.Play<StoryBuilder>(StoryScreenTemplates.storyScreen, -1);
        var rt = player.BuildTextElement(config, player.container, 90)!;
        f.t.Step();
        var area = StoryTestUtil.ScreenRect(player.container!);
        var r = StoryTestUtil.ScreenRect(rt);
        float scale = player.container!.localScale.X;
        // The scale is the divisor below; at zero the measures would be infinite or not a number.
        Assert.True(scale > 0);
        var text = rt.sceneObject.GetComponentInChildren<Text>()!;
        // Screen y grows upwards: the top gap is taken between the yMax values, the bottom gap
        // between the y values, and a positive centre lies above the middle.
        return ((r.x - area.x) / scale, (area.xMax - r.xMax) / scale, (area.yMax - r.yMax) / scale, (r.y - area.y) / scale,
            (r.center.Y - area.center.Y) / scale, r.height / scale, text);
    }

    const float H = StoryScreenTemplates.TextElementHeight;

    [Theory]
    // portrait display (aspect 0.6, not wider than 3:4): offsets as written
    [InlineData("40|40|mid|-30", "center", 600, 1000, 40, 40, float.NaN, float.NaN, -30, TextAlignment.MiddleCenter)]
    [InlineData("0|0|top|12,5", "left", 600, 1000, 0, 0, 12.5f, float.NaN, float.NaN, TextAlignment.TopLeft)]
    [InlineData("10.5|20|bot|100", "right", 600, 1000, 10.5f, 20, float.NaN, 100, float.NaN, TextAlignment.BottomRight)]
    // landscape tablet (wider than 3:4): the vertical offset counts 1.5 times
    [InlineData("0|0|top|12,5", "justify", 1280, 800, 0, 0, 18.75f, float.NaN, float.NaN, TextAlignment.TopJustified)]
    [InlineData("40|40|mid|-30", "center", 1280, 800, 40, 40, float.NaN, float.NaN, -45, TextAlignment.MiddleCenter)]
    [InlineData("80|80|bot|220", "center", 1280, 800, 80, 80, float.NaN, 330, float.NaN, TextAlignment.BottomCenter)]
    [InlineData("80|60|mid|0", "left", 1280, 800, 80, 60, float.NaN, float.NaN, 0, TextAlignment.MiddleLeft)]
    public void A_text_is_placed_by_its_position_markup_and_aligned_by_the_table(string position, string alignment, float width, float height,
        float left, float right, float top, float bottom, float centre, TextAlignment expected)
    {
        // The markup reads left inset, right inset, anchor word, vertical offset, with a comma or
        // a point as decimal sign. On the 1280 by 800 display "0|0|top|12,5" gives 12.5 * 1.5 =
        // 18.75 below the top edge, while insets are not multiplied.
        var placed = Place(new StoryText { content = "T", position = position, alignment = alignment, textColor = "#FFFFFF" }, width, height);
        Assert.Equal(left, placed.left, 2);
        Assert.Equal(right, placed.right, 2);
        // NaN marks a measure the row does not state; only the one belonging to its anchor word is
        // compared.
        if (!float.IsNaN(top)) Assert.Equal(top, placed.top, 2);
        if (!float.IsNaN(bottom)) Assert.Equal(bottom, placed.bottom, 2);
        if (!float.IsNaN(centre)) Assert.Equal(centre, placed.centre, 2);
        Assert.Equal(H, placed.height, 1);
        Assert.Equal(expected, placed.text.alignment);
    }

    [Fact]
    public void Every_key_of_the_alignment_table_is_an_anchor_word_and_an_alignment_word()
    {
        var table = SlideLayout.TextAlignments();
        var rows = new[] { ("top", 0), ("mid", 1), ("bot", 2) };
        var columns = new[] { ("left", 0), ("center", 1), ("right", 2), ("justify", 3) };
        Assert.Equal(12, table.Count);
        // The enum is laid out in rows of four, so "bot" with "right" is 2 * 4 + 2 = 10.
        // Reordering its values would break this cast. With the count of 12, a key outside the
        // three by four grid is ruled out as well.
        foreach (var (word, row) in rows)
            foreach (var (align, column) in columns)
                Assert.Equal((TextAlignment)(row * 4 + column), table[word + align]);
    }

    [Theory]
    [InlineData(0.625f, 91.667f)]
    [InlineData(0.5f, 85f)]
    [InlineData(0.5625f, 85f)]
    [InlineData(0.75f, 105f)]
    [InlineData(0.8f, 105f)]
    public void The_text_size_grows_with_the_display_aspect_between_9_16_and_3_4(float aspect, float size)
    {
        // Linear between the two aspects and held at the ends: 0.625 is a third of the way from
        // 0.5625 to 0.75, so 85 + 20 / 3 = 91.667, while 0.5 stays at 85 and 0.8 at 105.
        Assert.Equal(size, SlideLayout.TextSize(aspect, 85, 105, 0.5625f, 0.75f), 2);
    }

    [Fact]
    public void On_a_landscape_display_texts_take_the_largest_size_and_the_style_font()
    {
        var placed = Place(new StoryText { content = "T", position = "0|0|top|0", alignment = "left", textColor = "#FFE9A8", haloStyle = "Outline" }, 1280, 800);
        // The aspect here is 1280 / 800 = 1.6, far above 0.75, so the size stops at its upper
        // limit.
        Assert.Equal(105, placed.text.fontSize);
        Assert.Same(StoryScreenTemplates.storyBold, placed.text.font);
        Assert.Equal(new Color(1, 0xE9 / 255f, 0xA8 / 255f, 1), placed.text.color);
    }

    [Theory]
    [InlineData("#FFF", 1, 1, 1, 1)]
    [InlineData("#0F08", 0, 1, 0, 0.5333f)]
    [InlineData("#FFE9A8", 1, 0.9137f, 0.6588f, 1)]
    [InlineData("#00000080", 0, 0, 0, 0.502f)]
    [InlineData("white", 1, 1, 1, 1)]
    [InlineData("red", 1, 0, 0, 1)]
    [InlineData("#GGGGGG", 0, 0, 0, 0)]
    [InlineData("blurple", 0, 0, 0, 0)]
    [InlineData("", 0, 0, 0, 0)]
    public void A_text_colour_reads_as_html_and_one_that_does_not_read_is_transparent(string text, float r, float g, float b, float a)
    {
        // The returned flag is ignored; the test is about the colour left in c, which is all zeros
        // when the text cannot be read. In the short form each digit is doubled: "#0F08" is 00,
        // FF, 00, 88, and 136 / 255 gives the alpha 0.5333. Without alpha digits the colour is
        // opaque.
        SlideLayout.TryParseHtmlColor(text, out var c);
        Assert.Equal(r, c.r, 3);
        Assert.Equal(g, c.g, 3);
        Assert.Equal(b, c.b, 3);
        Assert.Equal(a, c.a, 3);
    }
}
