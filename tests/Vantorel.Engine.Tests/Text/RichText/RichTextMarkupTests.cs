/*
 * Checks RichTextMarkup, which strips recognised tags from a string and keeps the remaining text,
 * the style runs over it and the link ids. Most tests parse a short string on top of s_Base and
 * then ask for the style at a position in the visible text. Together they pin how tags nest, how
 * values are read, and which input stays as literal text.
 */
using Vantorel.Engine.Text;

namespace Vantorel.Engine.Tests.Text;

public class RichTextMarkupTests
{
    /// <summary>
    /// Expected sizes are worked out from this base of 20, so changing it breaks the relative and
    /// percent cases.
    /// </summary>
    private static readonly RichTextStyle s_Base = new(Color.White, 20f);

    /// <summary>
    /// The position is looked up in the visible text, not in the source with its tags, and the
    /// first match wins, so a probed letter must occur once.
    /// </summary>
    private static RichTextStyle StyleOf(RichTextMarkup markup, char c) => markup.StyleAt(markup.Text.IndexOf(c));

    /// <summary>
    /// Eight hex digits end in alpha (80 is 128) and six mean opaque; quotes around the value are
    /// accepted, and tag and colour names ignore case.
    /// </summary>
    [Theory]
    [InlineData("<color=#FF000080>x</color>", 255, 0, 0, 128)]
    [InlineData("<color=#00ff00>x</color>", 0, 255, 0, 255)]
    [InlineData("<color=\"#0000FF\">x</color>", 0, 0, 255, 255)]
    [InlineData("<color=red>x</color>", 255, 0, 0, 255)]
    [InlineData("<COLOR=Yellow>x</color>", 255, 255, 0, 255)]
    [InlineData("<color=orange>x</color>", 255, 165, 0, 255)]
    [InlineData("<color=purple>x</color>", 128, 0, 128, 255)]
    [InlineData("<color=grey>x</color>", 128, 128, 128, 255)]
    [InlineData("<color=gray>x</color>", 128, 128, 128, 255)]
    [InlineData("<color=black>x</color>", 0, 0, 0, 255)]
    public void Colour_tags_accept_hex_and_names(string text, int r, int g, int b, int a)
    {
        RichTextMarkup markup = RichTextMarkup.Parse(text, s_Base, richText: true);

        Assert.Equal("x", markup.Text);
        Color color = markup.StyleAt(0).Color;
        Assert.Equal((r, g, b, a), (color.R8, color.G8, color.B8, color.A8));
    }

    [Fact]
    public void Nested_tags_restore_the_outer_style_when_closed()
    {
        RichTextMarkup markup = RichTextMarkup.Parse("<color=red>a<color=blue>b</color>c</color>d", s_Base, true);

        Assert.Equal("abcd", markup.Text);
        Assert.Equal(new Color(1, 0, 0), StyleOf(markup, 'a').Color);
        Assert.Equal(new Color(0, 0, 1), StyleOf(markup, 'b').Color);
        Assert.Equal(new Color(1, 0, 0), StyleOf(markup, 'c').Color);
        Assert.Equal(s_Base, StyleOf(markup, 'd'));
        // 'a' and 'c' share a style but remain separate runs, because 'b' lies between them.
        Assert.Equal(4, markup.Runs.Count);
    }

    [Fact]
    public void Each_tag_kind_keeps_its_own_stack()
    {
        // The tags overlap instead of nesting: closing bold while italic is open must end only
        // bold, which a single shared stack could not do.
        RichTextMarkup markup = RichTextMarkup.Parse("<b>a<i>b</b>c<u>d</i>e</u>", s_Base, true);

        Assert.Equal("abcde", markup.Text);
        Assert.Equal(s_Base with { Bold = true }, StyleOf(markup, 'a'));
        Assert.Equal(s_Base with { Bold = true, Italic = true }, StyleOf(markup, 'b'));
        Assert.Equal(s_Base with { Italic = true }, StyleOf(markup, 'c'));
        Assert.Equal(s_Base with { Italic = true, Underline = true }, StyleOf(markup, 'd'));
        Assert.Equal(s_Base with { Underline = true }, StyleOf(markup, 'e'));
    }

    /// <summary>
    /// Relative and percent values apply to the enclosing size, not to the base: +4 gives 20 + 4 =
    /// 24, and +10 followed by 50% gives (20 + 10) / 2 = 15.
    /// </summary>
    [Theory]
    [InlineData("<size=40>x</size>", 40f)]
    [InlineData("<size=+4>x</size>", 24f)]
    [InlineData("<size=-4>x</size>", 16f)]
    [InlineData("<size=150%>x</size>", 30f)]
    [InlineData("<size=+10><size=50%>x</size></size>", 15f)]
    [InlineData("<size=12.5>x</size>", 12.5f)]
    public void Size_tags_are_absolute_relative_or_percent(string text, float size)
    {
        RichTextMarkup markup = RichTextMarkup.Parse(text, s_Base, true);

        Assert.Equal("x", markup.Text);
        Assert.Equal(size, markup.StyleAt(0).Size);
    }

    /// <summary>
    /// A refused opening tag leaves its closing tag without a partner, so both stay visible. A size
    /// of -30 is refused because 20 - 30 is below zero. A stray '&lt;' does not stop later tags
    /// from working, and a valid tag that is never closed is still removed from the text.
    /// </summary>
    [Theory]
    [InlineData("a<b", "a<b")]
    [InlineData("<color=nonsense>x</color>", "<color=nonsense>x</color>")]
    [InlineData("<color=#12345>x", "<color=#12345>x")]
    [InlineData("</b>x", "</b>x")]
    [InlineData("<foo>x</foo>", "<foo>x</foo>")]
    [InlineData("<b=1>x</b>", "<b=1>x</b>")]
    [InlineData("<size=-30>x</size>", "<size=-30>x</size>")]
    [InlineData("<size=big>x", "<size=big>x")]
    [InlineData("<link>x</link>", "<link>x</link>")]
    [InlineData("<>", "<>")]
    [InlineData("a < b <b>c</b>", "a < b c")]
    [InlineData("<b>x</b></b>", "x</b>")]
    [InlineData("<b>unclosed", "unclosed")]
    public void Malformed_or_unknown_markup_stays_literal(string text, string visible)
    {
        RichTextMarkup markup = RichTextMarkup.Parse(text, s_Base, true);

        Assert.Equal(visible, markup.Text);
        // Run lengths must add up to the visible text, so literal tags are covered by runs as
        // well.
        Assert.Equal(visible.Length, markup.Runs.Sum(r => r.Length));
    }

    [Fact]
    public void Rich_text_off_keeps_every_tag_as_text_in_the_base_style()
    {
        const string text = "<b>bold</b> <color=red>x</color>";
        RichTextMarkup markup = RichTextMarkup.Parse(text, s_Base, richText: false);

        Assert.Equal(text, markup.Text);
        Assert.Equal([new RichTextRun(0, text.Length, s_Base)], markup.Runs);
    }

    [Fact]
    public void Links_are_numbered_in_opening_order_with_quoted_or_bare_ids()
    {
        RichTextMarkup markup = RichTextMarkup.Parse("<link=\"first\">a</link>b<link=second>c<link='inner'>d</link></link>", s_Base, true);

        Assert.Equal("abcd", markup.Text);
        Assert.Equal(["first", "second", "inner"], markup.LinkIds);
        // Text outside links has index -1, and in nested links the innermost wins, so 'd' gets 2
        // and not 1.
        Assert.Equal([0, -1, 1, 2], markup.Text.Select((_, i) => markup.StyleAt(i).LinkIndex));
    }

    [Fact]
    public void Reparsing_replaces_the_previous_content()
    {
        RichTextMarkup markup = RichTextMarkup.Parse("<link=a><b>long text</b></link>", s_Base, true);

        // The same instance is reused, so text, runs and link ids must all be replaced; the run
        // below would differ if bold or the link index carried over.
        markup.Reparse("<i>x</i>", s_Base, true);

        Assert.Equal("x", markup.Text);
        Assert.Empty(markup.LinkIds);
        Assert.Equal([new RichTextRun(0, 1, s_Base with { Italic = true })], markup.Runs);
    }
}
