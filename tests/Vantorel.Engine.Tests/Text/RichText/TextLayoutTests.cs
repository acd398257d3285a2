/*
 * Checks how TextLayout turns parsed rich text into lines, character positions, link boxes and
 * preferred sizes. A test passes text through a Layout helper, which parses it with a base style
 * of size 10 and builds it with a fake font whose advances are simple fractions of the size, so
 * expected coordinates can be worked out by hand. LineTexts turns the result's line ranges back
 * into strings for the wrapping tests. Font and base style are shared by all tests, while the
 * helper makes a new TextLayout per call, because a layout hands out the same result object again
 * when it is rebuilt.
 */
using System.Numerics;
using Vantorel.Engine.Text;

namespace Vantorel.Engine.Tests.Text;

public class TextLayoutTests
{
    /// <summary>
    /// The expected numbers follow from this font at size 10: Latin letters advance 5, spaces 2.5
    /// and Han characters 10, while a line is 12 high with its baseline 9 below its top. Changing
    /// those metrics shifts nearly every expectation here.
    /// </summary>
    private static readonly FakeFont s_Font = new();
    private static readonly RichTextStyle s_Base = new(Color.White, 10f);

    private static TextLayoutResult Layout(string text, TextLayoutSettings settings, bool richText = true) =>
        new TextLayout().Build(settings, s_Font, RichTextMarkup.Parse(text, s_Base, richText));

    /// <summary>
    /// Leaves everything but Width at its default, under which the callers expect wrapping, left
    /// and top alignment and no dropped lines.
    /// </summary>
    private static TextLayoutResult Layout(string text, float width) => Layout(text, new TextLayoutSettings { Width = width });

    private static string[] LineTexts(TextLayoutResult result)
    {
        var lines = new string[result.LineCount];
        for (int l = 0; l < lines.Length; l++)
        {
            TextLine line = result.Lines[l];
            // EndCharacter is exclusive, so the range covers the whole line, including trailing
            // spaces and the line break that ended it. Expected strings must therefore spell those
            // out.
            var chars = result.Characters[line.FirstCharacter..line.EndCharacter].ToArray();
            lines[l] = string.Concat(chars.Select(c => char.ConvertFromUtf32(c.CodePoint)));
        }

        return lines;
    }

    /// <summary>
    /// Tags leave no entry behind, so the text yields a, b, space, c, line break, d. The space and
    /// the break keep their entries but are not visible, which is why c sits at index 3.
    /// </summary>
    [Fact]
    public void Characters_exclude_tags_and_include_spaces_and_line_breaks()
    {
        TextLayoutResult result = Layout("<b>ab</b> <color=red>c</color>\nd", 1000f);

        Assert.Equal(6, result.CharacterCount);
        Assert.Equal("ab c\nd", string.Concat(result.Characters.ToArray().Select(c => (char)c.CodePoint)));
        Assert.Equal([true, true, false, true, false, true], result.Characters.ToArray().Select(c => c.IsVisible));
        Assert.True(result.Characters[0].Style.Bold);
        Assert.Equal(new Color(1, 0, 0), result.Characters[3].Style.Color);
    }

    /// <summary>
    /// Width 35 holds three characters of 10, and 40 holds exactly four, so a line that is
    /// precisely full still fits. At width 9 not even one character fits, yet each line takes one,
    /// which keeps the wrapping from stalling.
    /// </summary>
    [Theory]
    [InlineData(35f, new[] { "一二三", "四五六", "七八九", "十" })]
    [InlineData(40f, new[] { "一二三四", "五六七八", "九十" })]
    [InlineData(9f, new[] { "一", "二", "三", "四", "五", "六", "七", "八", "九", "十" })]
    [InlineData(1000f, new[] { "一二三四五六七八九十" })]
    public void Chinese_wraps_between_any_two_characters(float width, string[] lines)
    {
        Assert.Equal(lines, LineTexts(Layout("一二三四五六七八九十", width)));
    }

    /// <summary>
    /// Trailing spaces do not count against the width: "aa bb" is 22.5 wide, so it fits 25 but not
    /// 22, and "aa" with three spaces stays on a line of 12. A word too long for any line first
    /// moves to a new line and is split there, so "ab " stands alone although one more letter would
    /// fit. A final line break opens an empty last line.
    /// </summary>
    [Theory]
    [InlineData("aa bb cc", 25f, new[] { "aa bb ", "cc" })]
    [InlineData("aa bb cc", 22f, new[] { "aa ", "bb ", "cc" })]
    [InlineData("aa   bb", 12f, new[] { "aa   ", "bb" })]
    [InlineData("abcdefghij", 22f, new[] { "abcd", "efgh", "ij" })]
    [InlineData("ab abcdefghij", 22f, new[] { "ab ", "abcd", "efgh", "ij" })]
    [InlineData("ab中文cd", 22f, new[] { "ab中", "文cd" })]
    [InlineData("ab\n\ncd", 1000f, new[] { "ab\n", "\n", "cd" })]
    [InlineData("ab\n", 1000f, new[] { "ab\n", "" })]
    public void Latin_wraps_between_words_and_splits_words_longer_than_the_line(string text, float width, string[] lines)
    {
        Assert.Equal(lines, LineTexts(Layout(text, width)));
    }

    /// <summary>
    /// A break that would put closing punctuation first is moved back by a character. At width 30,
    /// 一二三 would fit, but the comma would then start the next line, so 三 goes down with it. An
    /// opening bracket that fits at the end moves down to join what it opens.
    /// </summary>
    [Theory]
    [InlineData("一二三，四", 30f, new[] { "一二", "三，四" })]
    [InlineData("一二三。」四", 30f, new[] { "一二", "三。」", "四" })]
    [InlineData("一二（三", 30f, new[] { "一二", "（三" })]
    [InlineData("一二三，四", 40f, new[] { "一二三，", "四" })]
    public void Kinsoku_keeps_closing_punctuation_off_line_starts_and_opening_off_line_ends(string text, float width, string[] lines)
    {
        Assert.Equal(lines, LineTexts(Layout(text, width)));
    }

    [Fact]
    public void Without_wrapping_only_line_breaks_end_lines()
    {
        TextLayoutResult result = Layout("aaaa bbbb\ncc", new TextLayoutSettings { Width = 10f, Wrap = false });

        Assert.Equal(["aaaa bbbb\n", "cc"], LineTexts(result));
        // Eight letters of 5 and one space of 2.5 make 42.5. The line keeps its real width even
        // though it runs past the 10 allowed.
        Assert.Equal(42.5f, result.Lines[0].Width);
    }

    /// <summary>
    /// The offset comes from the width without trailing spaces: 100 - 10 leaves 90, halved to 45
    /// for centring. Counting the three spaces would give 41.25 instead.
    /// </summary>
    [Theory]
    [InlineData(TextHorizontalAlignment.Left, 0f)]
    [InlineData(TextHorizontalAlignment.Center, 45f)]
    [InlineData(TextHorizontalAlignment.Right, 90f)]
    public void Horizontal_alignment_ignores_trailing_spaces(TextHorizontalAlignment alignment, float offset)
    {
        TextLayoutResult result = Layout("ab   ", new TextLayoutSettings { Width = 100f, HorizontalAlignment = alignment });

        Assert.Equal(10f, result.Lines[0].Width);
        Assert.Equal(offset, result.Lines[0].OffsetX);
        Assert.Equal(offset, result.Characters[0].Pen.X);
        Assert.Equal(offset + 5f, result.Characters[1].Pen.X);
    }

    /// <summary>
    /// Two lines of 12 fill 24 of the 100 available, leaving 76 to place above the block, or 38
    /// when it is centred.
    /// </summary>
    [Theory]
    [InlineData(TextVerticalAlignment.Top, 0f)]
    [InlineData(TextVerticalAlignment.Middle, 38f)]
    [InlineData(TextVerticalAlignment.Bottom, 76f)]
    public void Vertical_alignment_moves_the_block_of_lines(TextVerticalAlignment alignment, float top)
    {
        TextLayoutResult result = Layout("a\nb", new TextLayoutSettings { Width = 100f, Height = 100f, VerticalAlignment = alignment });

        Assert.Equal(top, result.Lines[0].Top);
        Assert.Equal(top + 12f, result.Lines[1].Top);
        // Index 2 is b, since the line break holds index 1. Its pen lies on the second baseline,
        // 12 + 9 below the top of the block.
        Assert.Equal(top + 12f + 9f, result.Characters[2].Pen.Y);
    }

    [Fact]
    public void Justified_lines_fill_the_width_except_a_paragraphs_last_line()
    {
        TextLayoutResult result = Layout("aa bb cc dd", new TextLayoutSettings { Width = 30f, HorizontalAlignment = TextHorizontalAlignment.Justified });

        Assert.Equal(["aa bb ", "cc dd"], LineTexts(result));
        // "aa bb" is 22.5 wide: the single inner space takes the 7.5 left over.
        Assert.Equal(20f, result.Characters[3].Pen.X);
        // Index 9 is the first d. The last line keeps its natural space, so d starts at 10 + 2.5
        // rather than being pushed to the right edge.
        Assert.Equal(12.5f, result.Characters[9].Pen.X);
    }

    /// <summary>
    /// Extra line spacing is split evenly above and below the text: doubling the height from 12 to
    /// 24 adds 12, of which 6 goes above, moving the baseline from 9 to 15.
    /// </summary>
    [Theory]
    [InlineData(1f, 12f, 9f)]
    [InlineData(2f, 24f, 15f)]
    public void Line_table_holds_ranges_baselines_heights_and_widths(float spacing, float height, float baseline)
    {
        TextLayoutResult result = Layout("ab\ncde", new TextLayoutSettings { Width = 100f, LineSpacing = spacing });

        Assert.Equal(2, result.LineCount);
        TextLine first = result.Lines[0], second = result.Lines[1];
        // The first range ends at 3 because it includes the line break, which adds nothing to the
        // width of 10.
        Assert.Equal((0, 3, 0f, baseline, height, 10f), (first.FirstCharacter, first.EndCharacter, first.Top, first.Baseline, first.Height, first.Width));
        Assert.Equal((3, 6, height, height + baseline, height, 15f), (second.FirstCharacter, second.EndCharacter, second.Top, second.Baseline, second.Height, second.Width));
        Assert.Equal([0, 0, 0, 1, 1, 1], result.Characters.ToArray().Select(c => c.Line));
        Assert.Equal(2 * height, result.PreferredHeight);
    }

    /// <summary>
    /// The Han box runs from 8 above the baseline to 2 below it, so with the baseline at 9 it spans
    /// 1 to 11. Bold widens the advance by 1/32 of the size, 0.3125 here, and the line width
    /// includes that.
    /// </summary>
    [Fact]
    public void Character_boxes_are_ink_boxes_around_the_pen_on_the_baseline()
    {
        TextLayoutResult result = Layout("a一<b>b</b>", 100f);

        TextCharacter han = result.Characters[1];
        Assert.Equal(new Vector2(5f, 9f), han.Pen);
        Assert.Equal(10f, han.Advance);
        Assert.Equal(new Vector2(5f, 1f), han.TopLeft);
        Assert.Equal(new Vector2(15f, 1f), han.TopRight);
        Assert.Equal(new Vector2(15f, 11f), han.BottomRight);
        Assert.Equal(new Vector2(5f, 11f), han.BottomLeft);
        Assert.Equal(5f + 10f / 32f, result.Characters[2].Advance);
        Assert.Equal(20f + 10f / 32f, result.Lines[0].Width);
    }

    /// <summary>
    /// The largest size on a line sets its height and baseline, here 24 and 18 from size 20, and
    /// the smaller a sits on that same baseline. The next line goes back to 12 high.
    /// </summary>
    [Fact]
    public void Size_tags_change_the_line_height_and_share_the_baseline()
    {
        TextLayoutResult result = Layout("a<size=20>b</size>\nc", 100f);

        Assert.Equal(24f, result.Lines[0].Height);
        Assert.Equal(18f, result.Lines[0].Baseline);
        Assert.Equal(18f, result.Characters[0].Pen.Y);
        Assert.Equal(18f, result.Characters[1].Pen.Y);
        Assert.Equal(new Vector2(5f, 2f), result.Characters[1].TopLeft);
        Assert.Equal(12f, result.Lines[1].Height);
        Assert.Equal(24f + 9f, result.Lines[1].Baseline);
    }

    /// <summary>
    /// The fallback box is 5 wide and stands on the baseline, from 1 to 9, without the descent a
    /// Han box has. Its advance counts like any other, so b starts at 10.
    /// </summary>
    [Fact]
    public void A_missing_glyph_gets_a_fallback_box_half_a_size_wide()
    {
        TextLayoutResult result = Layout("a" + FakeFont.Missing + "b", 100f);

        TextCharacter fallback = result.Characters[1];
        Assert.True(fallback.IsFallback);
        Assert.False(result.Characters[0].IsFallback);
        Assert.Equal(5f, fallback.Advance);
        Assert.Equal(new Vector2(5f, 1f), fallback.TopLeft);
        Assert.Equal(new Vector2(10f, 9f), fallback.BottomRight);
        Assert.Equal(10f, result.Characters[2].Pen.X);
    }

    [Theory]
    [InlineData(15f, 6f, "x")]
    [InlineData(10f, 0f, "x")]
    [InlineData(5f, 6f, null)]
    [InlineData(25f, 6f, null)]
    [InlineData(15f, 13f, null)]
    public void Links_are_found_by_point(float x, float y, string? id)
    {
        TextLayoutResult result = Layout("ab<link=x>cd</link>ef", 100f);

        Assert.Equal(id, result.FindLinkAt(new Vector2(x, y)));
    }

    [Fact]
    public void A_link_over_two_lines_has_one_box_per_line()
    {
        TextLayoutResult result = Layout("一二<link=\"w\">三四</link>五", 30f);

        LinkInfo link = Assert.Single(result.Links.ToArray());
        // LastCharacter is inclusive, unlike a line's EndCharacter: indices 2 and 3 are 三 and 四.
        Assert.Equal(("w", 2, 3), (link.Id, link.FirstCharacter, link.LastCharacter));
        // Wrapping at 30 puts 三 at the end of the first line and 四 at the start of the second.
        // Link boxes take the full line height of 12, not the ink height.
        Assert.Equal([new Rect(20f, 0f, 10f, 12f), new Rect(0f, 12f, 10f, 12f)], result.GetLinkBoxes(0).ToArray());
        Assert.Equal("w", result.FindLinkAt(new Vector2(5f, 18f)));
        Assert.Null(result.FindLinkAt(new Vector2(15f, 18f)));
    }

    /// <summary>
    /// The line break counts as a character, so c is index 3. Points right of a line's text or
    /// below the last line give -1, not the nearest character.
    /// </summary>
    [Theory]
    [InlineData(2f, 6f, 0)]
    [InlineData(7f, 6f, 1)]
    [InlineData(3f, 14f, 3)]
    [InlineData(30f, 6f, -1)]
    [InlineData(3f, 40f, -1)]
    public void Characters_are_found_by_point(float x, float y, int index)
    {
        Assert.Equal(index, Layout("ab\ncd", 100f).FindCharacterAt(new Vector2(x, y)));
    }

    /// <summary>
    /// Four lines need 48 but only two of 12 fit into 30. PreferredHeight still reports the full
    /// 48, so a caller can size a box from it, while ContentHeight and the character count cover
    /// just what was kept.
    /// </summary>
    [Fact]
    public void Truncate_drops_lines_that_do_not_fit()
    {
        TextLayoutResult result = Layout("一二三四五六七八九十", new TextLayoutSettings { Width = 30f, Height = 30f, Overflow = TextOverflow.Truncate });

        Assert.Equal(["一二三", "四五六"], LineTexts(result));
        Assert.Equal(6, result.CharacterCount);
        Assert.True(result.IsTruncated);
        Assert.Equal(48f, result.PreferredHeight);
        Assert.Equal(24f, result.ContentHeight);
    }

    [Fact]
    public void Ellipsis_ends_the_last_kept_line()
    {
        TextLayoutResult result = Layout("一二三四五六七八九十", new TextLayoutSettings { Width = 30f, Height = 30f, Overflow = TextOverflow.Ellipsis });

        Assert.Equal(["一二三", "四五…"], LineTexts(result));
        Assert.Equal(-1, result.Characters[^1].SourceIndex);
        Assert.Equal(25f, result.Lines[1].Width);
    }

    /// <summary>
    /// Wrapping at 10 splits abcd, yet the preferred width is measured as if only line breaks ended
    /// lines: four letters make 20, without the spaces after them.
    /// </summary>
    [Fact]
    public void Preferred_width_is_the_widest_hard_line_without_trailing_spaces()
    {
        TextLayoutResult result = Layout("ab\nabcd  \nc", 10f);

        Assert.Equal(20f, result.PreferredWidth);
    }

    /// <summary>
    /// The returned result belongs to the layout and is overwritten by its next Build, so `first`
    /// no longer describes the first text afterwards. The link must vanish too, or hit tests would
    /// find it in text that has none.
    /// </summary>
    [Fact]
    public void Rebuilding_reuses_the_result_and_forgets_the_previous_text()
    {
        var layout = new TextLayout();
        var settings = new TextLayoutSettings { Width = 30f };
        TextLayoutResult first = layout.Build(settings, s_Font, RichTextMarkup.Parse("<link=a>一二三四五六七</link>", s_Base, true));

        TextLayoutResult second = layout.Build(settings, s_Font, RichTextMarkup.Parse("ab", s_Base, true));

        Assert.Same(first, second);
        Assert.Equal((2, 1, 0), (second.CharacterCount, second.LineCount, second.Links.Length));
        Assert.Null(second.FindLinkAt(new Vector2(5f, 5f)));
    }

    /// <summary>
    /// Empty text differs from text ending in a line break, which does get an empty last line.
    /// </summary>
    [Fact]
    public void Empty_text_has_no_lines()
    {
        TextLayoutResult result = Layout("", 100f);

        Assert.Equal((0, 0, 0f, 0f), (result.CharacterCount, result.LineCount, result.PreferredWidth, result.PreferredHeight));
    }
}
