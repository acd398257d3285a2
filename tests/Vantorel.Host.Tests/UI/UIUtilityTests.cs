/*
 * Checks the static UIUtility helpers: screen size, name and bad word rules, string cutting,
 * formatting and splitting, and character and line positions in a laid-out label. The constructor
 * builds Panel, Box and Label plus an object named Empty without a label, so the layout helpers
 * can be called by path or with the label itself. No frames are run, so each layout query has to
 * bring the label's layout up to date. Several tests repeat the calls from Lua, and the bad word
 * tests use a static filter that they must clear themselves.
 */
using System.Numerics;
using Vantorel.Engine;
using Vantorel.Engine.Text;
using Vantorel.Engine.UI;
using Vantorel.Scripting;

namespace Vantorel.Host.Tests.UI;

public sealed class UIUtilityTests : IDisposable
{
    private readonly WidgetWorld m_World = new(1f / 60f);
    private readonly GlyphonFontAsset m_Font = WidgetWorld.LoadFont();
    private readonly RectTransform m_Panel;
    private readonly GlyphonQuillo m_Label;

    public UIUtilityTests()
    {
        m_Panel = m_World.Rect("Panel", new Vector2(400f, 300f));
        // The width of 200 units is what makes the sentence wrap at font size 30; the line tests
        // need at least three lines.
        RectTransform labelRect = m_World.Rect("Label", new Vector2(200f, 300f), m_World.Rect("Box", new Vector2(200f, 300f), m_Panel));
        m_Label = labelRect.SceneObject.AddComponent<GlyphonQuillo>();
        m_Label.Font = m_Font;
        m_Label.FontSize = 30f;
        m_Label.Text = "The witness saw a red car leave the old station at night.";
        m_World.Rect("Empty", new Vector2(10f, 10f), m_Panel);
    }

    public void Dispose() => m_Font.Dispose();

    /// <summary>
    /// The reference is 1024 by 2048. A screen narrower than 1:2 keeps the width: 1080 by 2400
    /// gives 1024 * 2400 / 1080 = 2275.6, rounded to 2276. A wider one keeps the height: 720 by
    /// 1280 gives 2048 * 720 / 1280 = 1152.
    /// </summary>
    [Theory]
    [InlineData(1080f, 2400f, 1024, 2276)]
    [InlineData(720f, 1280f, 1152, 2048)]
    [InlineData(1024f, 2048f, 1024, 2048)]
    [InlineData(1536f, 2048f, 1536, 2048)]
    [InlineData(450f, 900f, 1024, 2048)]
    [InlineData(2048f, 1024f, 4096, 2048)]
    public void Real_screen_size_keeps_the_fitting_reference_side(float screenWidth, float screenHeight, int width, int height)
    {
        UIUtility.GetRealScreenSize(screenWidth, screenHeight, out int w, out int h);
        Assert.Equal((width, height), (w, h));
    }

    /// <summary>
    /// One to eight ideographs, Latin letters, digits or underscores pass; nine characters of
    /// either script fail. A single line feed at the end is accepted, as by a regular expression
    /// ending in $, while two are not. Combining marks, full-width letters, emoji, spaces and
    /// control characters such as a tab are refused.
    /// </summary>
    public static TheoryData<string, bool> Names => new()
    {
        { "Sam_01", true },
        { "a", true },
        { "侦探青梧镇栖木书店", false },
        { "侦探青梧镇栖木书", true },
        { "ABCDEFGH", true },
        { "ABCDEFGHI", false },
        { "Sam\n", true },
        { "Sam\n\n", false },
        { "", false },
        { " ", false },
        { "   ", false },
        { "Sam Lee", false },
        { "Sam-Lee", false },
        { "Sam😀", false },
        { "😀", false },
        { "e\u0301", false },
        { "\u05E9\u05DC\u05D5\u05DD", false },
        { "\u202EmaS", false },
        { "Sam\t", false },
        { "\u0000", false },
        { "Sam\u0007", false },
        { "Ｓａｍ", false },
        { new string('a', 10_000), false },
    };

    [Theory]
    [MemberData(nameof(Names))]
    public void The_name_rule_accepts_only_short_ideograph_letter_digit_names(string name, bool accepted) =>
        Assert.Equal(accepted, UIUtility.CheckTheUserName(name));

    [Fact]
    public void A_missing_name_is_refused() => Assert.False(UIUtility.CheckTheUserName(null));

    /// <summary>
    /// A string longer than the limit keeps length - 1 characters and then gets the whole show
    /// text, so a limit of 6 gives "abcde..." with eight characters. A string that fits, even
    /// exactly, comes back unchanged, and a limit of 1 leaves only the show text.
    /// </summary>
    [Theory]
    [InlineData("abcdefghij", 6, "...", "abcde...")]
    [InlineData("abcdefghij", 10, "...", "abcdefghij")]
    [InlineData("abcdefghij", 11, "...", "abcdefghij")]
    [InlineData("abcdefghij", 1, "…", "…")]
    [InlineData("", 0, "...", "")]
    public void Overlength_strings_are_cut_before_the_show_text(string original, int length, string showText, string expected) =>
        Assert.Equal(expected, UIUtility.GetOverlengthString(original, length, showText));

    /// <summary>
    /// A limit of 0 on a longer string would ask for a prefix of -1 characters. The empty string
    /// passes with 0 because it fits.
    /// </summary>
    [Fact]
    public void Overlength_with_no_room_for_a_prefix_throws() =>
        Assert.Throws<ArgumentOutOfRangeException>(() => UIUtility.GetOverlengthString("abc", 0, "..."));

    /// <summary>
    /// Doubled braces come out as single ones, and a placeholder without a matching argument throws
    /// instead of staying in the text.
    /// </summary>
    [Fact]
    public void Formatting_fills_placeholders_and_grows_past_the_builder_capacity()
    {
        Assert.Equal("a-b", UIUtility.GetStringFormat("{0}-{1}", "a", "b"));
        Assert.Equal("{x} b", UIUtility.GetStringFormatByArray("{{x}} {0}", ["b"]));
        string longFormat = new string('x', 3000) + "{0}";
        Assert.Equal(new string('x', 3000) + "!", UIUtility.GetStringFormat(longFormat, "!"));
        Assert.Equal("short", UIUtility.GetStringFormat("short"));
        Assert.Throws<FormatException>(() => UIUtility.GetStringFormat("{1}", "only one"));
    }

    /// <summary>
    /// The result is as long as the number of pieces, empty ones included. Pieces that do not parse
    /// are skipped, later values move up and zeros fill the end: "1,x,3" gives 1, 3, 0. Each
    /// character of the delimiter separates by itself, and a number beyond the int range counts as
    /// not parsed.
    /// </summary>
    [Theory]
    [InlineData("1,x,3", ",", new[] { 1, 3, 0 })]
    [InlineData("1;2,3", ";,", new[] { 1, 2, 3 })]
    [InlineData("1,,2", ",", new[] { 1, 2, 0 })]
    [InlineData(" -4 ,+5", ",", new[] { -4, 5 })]
    [InlineData("2147483647,2147483648", ",", new[] { 2147483647, 0 })]
    public void Splitting_into_ints_keeps_the_parsed_pieces_in_order(string original, string delimiter, int[] expected) =>
        Assert.Equal(expected, UIUtility.GetStringdelimiterToIntArrays(original, delimiter));

    [Theory]
    [InlineData("1.5,x,-2e1", ",", new[] { 1.5f, -20f, 0f })]
    [InlineData("1,000.5;3", ";", new[] { 1000.5f, 3f })]
    public void Splitting_into_floats_keeps_the_parsed_pieces_in_order(string original, string delimiter, float[] expected)
    {
        // The expected values need a point as decimal sign and a comma as group sign, which
        // depends on the current culture, so the test fixes it for its duration.
        using var culture = new InvariantCultureScope();
        Assert.Equal(expected, UIUtility.GetStringdelimiterToFloatArrays(original, delimiter));
    }

    /// <summary>
    /// A null or empty text or delimiter gives null, not an empty array, so callers have to check
    /// before they index.
    /// </summary>
    [Theory]
    [InlineData(null, ",")]
    [InlineData("", ",")]
    [InlineData("1,2", null)]
    [InlineData("1,2", "")]
    public void Splitting_a_missing_input_gives_nothing(string? original, string? delimiter)
    {
        Assert.Null(UIUtility.GetStringdelimiterToIntArrays(original, delimiter));
        Assert.Null(UIUtility.GetStringdelimiterToFloatArrays(original, delimiter));
    }

    [Fact]
    public void String_length_counts_utf16_units_and_a_missing_string_throws()
    {
        // The emoji is a surrogate pair, so the length is 1 + 2 = 3.
        Assert.Equal(3, UIUtility.GetStringLength("a😀"));
        Assert.Throws<ArgumentNullException>(() => UIUtility.GetStringLength(null!));
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(2, 2)]
    [InlineData(3, 3)]
    [InlineData(4, 4)]
    [InlineData(0, 1)]
    [InlineData(7, 1)]
    public void Character_position_gives_the_asked_corner(int orientation, int corner)
    {
        // The helper counts characters from 1 and the label from 0, so character 5 there is index
        // 4 here. Orientations outside 1 to 4 fall back to the top left corner.
        CharacterCorners c = m_Label.GetCharacterCorners(4);
        Vector2 expected = corner switch { 2 => c.TopRight, 3 => c.BottomLeft, 4 => c.BottomRight, _ => c.TopLeft };
        Assert.Equal(new Vector3(expected, 0f), UIUtility.GetLocalPositionAtGlyphon(m_Panel.Transform, "Box/Label", 5, orientation));
        Assert.Equal(new Vector3(expected, 0f), UIUtility.GetLocalPositionAtGlyphon(m_Label, 5, orientation));
    }

    [Fact]
    public void The_first_character_sits_at_the_top_left_of_the_label()
    {
        Vector3 topLeft = UIUtility.GetLocalPositionAtGlyphon(m_Label, 1, 1);
        Vector3 bottomLeft = UIUtility.GetLocalPositionAtGlyphon(m_Label, 1, 3);
        Vector3 topRight = UIUtility.GetLocalPositionAtGlyphon(m_Label, 1, 2);
        // Y grows upward, so the top edge is r.Y + r.Height. The ranges leave 5 units for the
        // space before the glyph and 40 for the part of the line above it.
        Rect r = m_Label.RectTransform.Rect;
        Assert.InRange(topLeft.X, r.X - 0.01f, r.X + 5f);
        Assert.InRange(topLeft.Y, r.Y + r.Height - 40f, r.Y + r.Height + 0.01f);
        Assert.True(bottomLeft.Y < topLeft.Y, $"{bottomLeft} below {topLeft}");
        Assert.True(topRight.X > topLeft.X, $"{topRight} right of {topLeft}");
    }

    /// <summary>
    /// Character numbers below 1, an unknown path and an object without a label all give zero.
    /// "Box" shows that the label must be on the named object itself, not on its child.
    /// </summary>
    [Theory]
    [InlineData("Box/Label", 0)]
    [InlineData("Box/Label", -3)]
    [InlineData("Missing", 1)]
    [InlineData("Empty", 1)]
    [InlineData("Box", 1)]
    public void Character_position_outside_the_text_or_without_a_label_is_zero(string path, int charIndex) =>
        Assert.Equal(Vector3.Zero, UIUtility.GetLocalPositionAtGlyphon(m_Panel.Transform, path, charIndex, 3));

    [Fact]
    public void One_past_the_character_count_is_zero()
    {
        // Because counting starts at 1, the character count itself is the last valid number.
        int count = m_Label.TextInfo.CharacterCount;
        Assert.NotEqual(Vector3.Zero, UIUtility.GetLocalPositionAtGlyphon(m_Label, count, 3));
        Assert.Equal(Vector3.Zero, UIUtility.GetLocalPositionAtGlyphon(m_Label, count + 1, 3));
    }

    [Fact]
    public void Line_info_gives_where_each_next_line_starts()
    {
        int lines = UIUtility.GetGlyphonLineNumber(m_Panel.Transform, "Box/Label");
        UIUtility.GetGlyphonLineInfo(m_Panel.Transform, "Box/Label", out int[]? ends);

        Assert.True(lines >= 3, $"the sentence wraps at 200 units ({lines} lines)");
        Assert.NotNull(ends);
        Assert.Equal(lines, ends.Length);
        // Each entry is the running number of characters up to the end of its line, so the last
        // one equals the character count and entry + 1 is the first character of the next line.
        Assert.Equal(m_Label.TextInfo.CharacterCount, ends[^1]);
        for (int k = 1; k < lines; k++)
        {
            Assert.True(ends[k] > ends[k - 1]);
            // The top edge drops exactly where a line ends, so comparing the last character of one
            // line with the first of the next proves that the entry marks the break.
            Assert.True(UIUtility.GetLocalPositionAtGlyphon(m_Label, ends[k - 1] + 1, 1).Y < UIUtility.GetLocalPositionAtGlyphon(m_Label, ends[k - 1], 1).Y,
                $"character {ends[k - 1] + 1} starts line {k + 1}");
        }
    }

    [Fact]
    public void Layout_queries_follow_a_text_change()
    {
        // The queries follow directly on the change with no frame between, so they must measure
        // the new text: one line that ends at character 5.
        m_Label.Text = "Short";
        Assert.Equal(1, UIUtility.GetGlyphonLineNumber(m_Panel.Transform, "Box/Label"));
        UIUtility.GetGlyphonLineInfo(m_Label, out int[]? ends);
        Assert.Equal([5], ends!);
    }

    [Theory]
    [InlineData("Missing")]
    [InlineData("Empty")]
    public void Line_queries_without_a_label_give_nothing(string path)
    {
        // The count is 0 and the out array is null, so a caller must test for null before it reads
        // line ends.
        Assert.Equal(0, UIUtility.GetGlyphonLineNumber(m_Panel.Transform, path));
        UIUtility.GetGlyphonLineInfo(m_Panel.Transform, path, out int[]? ends);
        Assert.Null(ends);
    }

    [Fact]
    public void Scripts_get_out_results_as_extra_values()
    {
        using LuaEnv lua = ScriptBindings.CreateEnvironment();
        lua.SetGlobal("panel", m_Panel.Transform);
        lua.SetGlobal("label", m_Label);
        // An out parameter reaches the script as a return value: two for the screen size, one for
        // the line ends. The array is indexed from 1 there, so ends[#ends] is the last entry, and
        // a null array arrives as nil.
        object?[] r = lua.DoString("""
            local w, h = UIUtility.GetRealScreenSize()
            local ends = UIUtility.GetGlyphonLineInfo(panel, 'Box/Label')
            local none = UIUtility.GetGlyphonLineInfo(panel, 'Missing')
            local direct = UIUtility.GetGlyphonLineInfo(label)
            local p = UIUtility.GetLocalPositionAtGlyphon(panel, 'Box/Label', 1, 3)
            local zero = UIUtility.GetLocalPositionAtGlyphon(label, 0, 3)
            return w, h, #ends, ends[#ends], none == nil, #direct, UIUtility.GetGlyphonLineNumber(panel, 'Box/Label'),
                p.X, p.Y, zero.X, UIUtility.GetStringFormat('{0}-{1}', 'a', 'b'), UIUtility.CheckTheUserName('Sam_01'),
                UIUtility.GetStringLength('abc'), UIUtility.UI_SIZE_WIDTH
            """);

        Vector3 bottomLeft = new(m_Label.GetCharacterCorners(0).BottomLeft, 0f);
        int lines = m_Label.TextInfo.LineCount;
        // Script numbers may come back as integers or floats, so numeric values are converted to
        // double before the comparison; booleans and strings are compared as they are.
        Assert.Equal(
            new object?[] { 1024.0, 2048.0, (double)lines, (double)m_Label.TextInfo.CharacterCount, true, (double)lines, (double)lines, (double)bottomLeft.X, (double)bottomLeft.Y, 0.0, "a-b", true, 3.0, 1024.0 },
            r.Select(v => v is long or int or float or double ? Convert.ToDouble(v) : v));
    }

    [Fact]
    public void Scripts_get_errors_for_missing_strings()
    {
        using LuaEnv lua = ScriptBindings.CreateEnvironment();
        // The host's exceptions surface as script errors, and the same environment still runs the
        // next chunk afterwards.
        Assert.Throws<LuaScriptException>(() => lua.DoString("return UIUtility.GetStringLength(nil)"));
        Assert.Throws<LuaScriptException>(() => lua.DoString("return UIUtility.GetOverlengthString('abcdef', 0, '...')"));
        Assert.Equal(new object?[] { "ok" }, lua.DoString("return 'ok'"));
    }

    [Fact]
    public void The_bad_word_check_accepts_everything_with_an_empty_filter_and_says_so()
    {
        // The filter is static and can hold words from an earlier test, so it is emptied before
        // the log capture starts and BadWordInit runs.
        GameEntry.ResetForNewRun();
        IllegalWordDetection.DestroyBadWord();
        using var log = new LogCapture();
        UIUtility.BadWordInit();
        Assert.True(log.Has(LogLevel.Info, "没有 BadWord 数据表"), log.Dump());
        Assert.True(UIUtility.CheckBadWord("anything"));
        Assert.True(UIUtility.CheckBadWord(null));
        Assert.True(UIUtility.CheckBadWord(""));
        Assert.True(log.Has(LogLevel.Warning, "the word filter holds no words"), log.Dump());
        // Three checks were made, but the warning about the empty filter appears only once.
        Assert.Equal(1, log.Count("the word filter holds no words"));
    }

    /// <summary>
    /// The word is "bad". Case, spaces, underscores, tabs and line feeds do not hide it, so "B a_d"
    /// is refused. An emoji, a combining mark or another control character between the letters
    /// breaks the word, and the text passes. The long rows show that a word at the very end is
    /// still found.
    /// </summary>
    public static TheoryData<string?, bool> BadWordTexts => new()
    {
        { "Sam_01", true },
        { "B a_d", false },
        { "😀bad😀", false },
        { "b😀ad", true },
        { "ba\u0301d", true },
        { "\u202Ebad", false },
        { "\u05E9bad\u05DD", false },
        { "b\u0000a\u0007d", true },
        { "b\ta\nd", false },
        { new string('z', 10_000), true },
        { new string('z', 10_000) + "BAD", false },
        { "", true },
        { "   ", true },
        { null, true },
    };

    [Theory]
    [MemberData(nameof(BadWordTexts))]
    public void The_bad_word_check_refuses_texts_holding_a_word(string? text, bool accepted)
    {
        IllegalWordDetection.Init(["bad"]);
        try
        {
            Assert.Equal(accepted, UIUtility.CheckBadWord(text));
        }
        finally
        {
            // The words would otherwise stay in the static filter after a failed assertion and
            // change the result of later tests.
            IllegalWordDetection.DestroyBadWord();
        }
    }

    /// <summary>Runs the body with the invariant culture as the current culture.</summary>
    private sealed class InvariantCultureScope : IDisposable
    {
        /// <summary>
        /// The field initializer runs before the constructor body, so it still reads the culture
        /// that Dispose has to restore.
        /// </summary>
        private readonly System.Globalization.CultureInfo m_Saved = System.Globalization.CultureInfo.CurrentCulture;

        public InvariantCultureScope() => System.Globalization.CultureInfo.CurrentCulture = System.Globalization.CultureInfo.InvariantCulture;

        public void Dispose() => System.Globalization.CultureInfo.CurrentCulture = m_Saved;
    }
}
