/*
 * Checks text editing as plain values, without a scene: an InputFieldEdit holds text, anchor and
 * caret, and an operation returns the next value. Run applies a string of one-character steps in
 * turn, while the other tests call the operations directly. Positions count UTF-16 units, yet must
 * not land inside a visible character. The rules object decides what Insert and WithText keep.
 */
using Vantorel.Engine.UI;

namespace Vantorel.Engine.Tests.Widgets;

public sealed class InputFieldEditTests
{
    /// <summary>
    /// The final 0 means no character limit.
    /// </summary>
    private static readonly InputFieldRules s_Standard = new(InputLineType.SingleLine, InputContentType.Standard, 0);

    /// <summary>
    /// Runs a sequence of edits, one per character: a letter or digit types it, '&lt;' and '&gt;' move left and right,
    /// '{' and '}' extend the selection left and right, 'b' is Backspace, 'd' Delete, 'a' selects all.
    /// </summary>
    private static InputFieldEdit Run(InputFieldEdit edit, string steps, InputFieldRules rules)
    {
        // The result of one step is the input of the next. Since b, d and a are commands, the
        // cases type capital letters.
        foreach (char step in steps)
        {
            edit = step switch
            {
                '<' => edit.MoveLeft(extend: false),
                '>' => edit.MoveRight(extend: false),
                '{' => edit.MoveLeft(extend: true),
                '}' => edit.MoveRight(extend: true),
                'b' => edit.Backspace(),
                'd' => edit.DeleteForward(),
                'a' => edit.Select(0, edit.Text.Length),
                _ => edit.Insert(step.ToString(), rules),
            };
        }

        return edit;
    }

    /// <summary>
    /// In "XYZ{{" the anchor stays at 3 while the caret goes to 1. A plain arrow then collapses the
    /// selection to its left or right end, 1 or 3, instead of moving one further. Moves beyond
    /// either end of the text stop there.
    /// </summary>
    [Theory]
    [InlineData("", "XYZ", "XYZ", 3, 3)]
    [InlineData("", "XYZ<<Q", "XQYZ", 2, 2)]
    [InlineData("", "XYZ<<b", "YZ", 0, 0)]
    [InlineData("", "XYZ<<d", "XZ", 1, 1)]
    [InlineData("", "XYZ{{", "XYZ", 3, 1)]
    [InlineData("", "XYZ{{Q", "XQ", 2, 2)]
    [InlineData("", "XYZ{{<", "XYZ", 1, 1)]
    [InlineData("", "XYZ{{>", "XYZ", 3, 3)]
    [InlineData("", "XYZ{{b", "X", 1, 1)]
    [InlineData("", "XYZaQ", "Q", 1, 1)]
    [InlineData("", "b<d>", "", 0, 0)]
    [InlineData("", "XY<<<<}}}}", "XY", 0, 2)]
    public void Edit_sequences_leave_the_text_caret_and_anchor(string start, string steps, string text, int anchor, int caret)
    {
        InputFieldEdit edit = Run(new InputFieldEdit(start, start.Length, start.Length), steps, s_Standard);

        Assert.Equal(new InputFieldEdit(text, anchor, caret), edit);
    }

    /// <summary>
    /// The thumb and its skin tone take indexes 1 to 4, so 3 and 4 both snap back to 1; the accent
    /// at index 2 belongs to the e at 1. Moving right and one Backspace then leave "ab".
    /// </summary>
    [Theory]
    [InlineData("a👍🏽b", 3, 1)]
    [InlineData("a👍🏽b", 4, 1)]
    [InlineData("ae\u0301b", 2, 1)]
    public void Positions_never_split_a_character_and_backspace_removes_it_whole(string text, int inside, int snapped)
    {
        InputFieldEdit edit = new InputFieldEdit(text, 0, 0).Select(inside, inside);
        Assert.Equal(snapped, edit.Caret);

        InputFieldEdit removed = edit.MoveRight(extend: false).Backspace();
        Assert.Equal(text[..snapped] + text[^1..], removed.Text);
        Assert.Equal(snapped, removed.Caret);
    }

    /// <summary>
    /// A minus counts only at the start and a decimal point only once; a carriage return, alone or
    /// with a line feed, becomes one line feed. With limit 4 the emoji counts as one character
    /// although it takes four units, so it fits and d is cut.
    /// </summary>
    [Theory]
    [InlineData(InputContentType.IntegerNumber, InputLineType.SingleLine, 0, "", "-1-2.3x", "-123")]
    [InlineData(InputContentType.DecimalNumber, InputLineType.SingleLine, 0, "4.", "5.6", "4.56")]
    [InlineData(InputContentType.Alphanumeric, InputLineType.SingleLine, 0, "", "a b_c9", "abc9")]
    [InlineData(InputContentType.Standard, InputLineType.MultiLineNewline, 0, "", "p\r\nq\rr\ts", "p\nq\nrs")]
    [InlineData(InputContentType.Standard, InputLineType.SingleLine, 0, "", "p\nq", "pq")]
    [InlineData(InputContentType.Standard, InputLineType.SingleLine, 3, "ab", "c👍🏽d", "abc")]
    [InlineData(InputContentType.Standard, InputLineType.SingleLine, 4, "ab", "c👍🏽d", "abc👍🏽")]
    public void Insert_keeps_only_what_the_rules_accept(InputContentType content, InputLineType line, int limit, string start, string typed, string expected)
    {
        var rules = new InputFieldRules(line, content, limit);
        InputFieldEdit edit = new InputFieldEdit(start, start.Length, start.Length).Insert(typed, rules);

        Assert.Equal(expected, edit.Text);
        Assert.Equal(expected.Length, edit.Caret);
    }

    [Fact]
    public void Rejected_input_and_empty_deletes_change_nothing()
    {
        var edit = new InputFieldEdit("12", 1, 1);
        var digits = new InputFieldRules(InputLineType.SingleLine, InputContentType.IntegerNumber, 0);

        // A minus at position 1 is not leading, so neither character gets in.
        Assert.Equal(edit, edit.Insert("x-", digits));
        Assert.Equal(edit, edit.Delete(1, 1));
        Assert.Equal(edit with { Anchor = 2, Caret = 2 }, new InputFieldEdit("12", 2, 2).DeleteForward());
        Assert.Equal(edit, edit.WithText("12", digits));
    }

    [Fact]
    public void Replacing_the_text_cuts_it_to_the_limit_and_pulls_caret_and_anchor_inside()
    {
        // Anchor 6 and caret 5 both lie past the three characters kept, so both become 3.
        var edit = new InputFieldEdit("abcdef", 6, 5);

        InputFieldEdit cut = edit.WithText("中文字符串", new InputFieldRules(InputLineType.SingleLine, InputContentType.Standard, 3));

        Assert.Equal(new InputFieldEdit("中文字", 3, 3), cut);
    }
}
