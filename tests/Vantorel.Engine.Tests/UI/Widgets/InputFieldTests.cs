/*
 * Exercises a text input field inside a simulated scene, from key and pointer input through to its
 * text, selection, events, label and caret graphic. Field builds the widget and attaches listeners
 * that fill m_Changes, m_Submits and m_EndEdits. Tests focus it by Click or ActivateInputField,
 * then send input through Keys or scene frames and compare the results. ScreenOf turns label
 * layout positions into screen points, so clicks can aim at single characters. Modifier keys are
 * state on the scene's input and stay down until a test clears them.
 */
using System.Numerics;
using Vantorel.Engine.Input;
using Vantorel.Engine.Tests.Events;
using Vantorel.Engine.Tests.Fonts;
using Vantorel.Engine.Tests.UI;
using Vantorel.Engine.Text;
using Vantorel.Engine.UI;

namespace Vantorel.Engine.Tests.Widgets;

public sealed class InputFieldTests : IDisposable
{
    private const string FontAssetName = "Assets/GameMain/FontGlyphon/zh-CN/msyh_zh-CN_SDF_1024.asset";

    /// <summary>
    /// Parsed from a file for each test case, since xUnit makes a new instance every time, and
    /// released in Dispose when that case ends.
    /// </summary>
    private readonly GlyphonFontAsset m_Font =
        GlyphonFontAsset.Parse(File.ReadAllText(Path.Combine(FontTestAssets.AssetRoot, FontAssetName)), FontTestAssets.Read, FontAssetName);

    private readonly PointerScene m_Scene = new();
    /// <summary>
    /// The three lists keep event texts in the order raised, so a comparison checks the number of
    /// events as well as their content.
    /// </summary>
    private readonly List<string> m_Changes = [];
    private readonly List<string> m_Submits = [];
    private readonly List<string> m_EndEdits = [];

    public void Dispose() => m_Font.Dispose();

    /// <summary>A 600x80 field centred at (500, 500) on screen, its label filling it, and a placeholder.</summary>
    private GlyphonInputField Field(InputLineType lineType = InputLineType.SingleLine, float height = 80f)
    {
        // With a width of 600 the field covers x from 200 to 800, and at the default height y from
        // 460 to 540. Clicks at (500, 500) therefore hit it and one at (50, 50) misses.
        SceneObject obj = m_Scene.Box("Field", 500f, 500f, 600f, height, hit: false, record: false);
        obj.AddComponent<Image>();
        GlyphonQuillo label = Stretched(obj, "Text").AddComponent<GlyphonQuillo>();
        label.Font = m_Font;
        label.FontSize = 32f;
        label.VerticalAlignment = TextVerticalAlignment.Middle;
        GlyphonQuillo placeholder = Stretched(obj, "Placeholder").AddComponent<GlyphonQuillo>();
        placeholder.Text = "Name…";

        GlyphonInputField field = obj.AddComponent<GlyphonInputField>();
        field.LineType = lineType;
        field.TextComponent = label;
        field.Placeholder = placeholder;
        // The listeners come after the label and placeholder are wired, so the lists hold nothing
        // from the setup itself.
        field.OnValueChanged.AddListener(m_Changes.Add);
        field.OnSubmit.AddListener(m_Submits.Add);
        field.OnEndEdit.AddListener(m_EndEdits.Add);
        return field;
    }

    private SceneObject Stretched(SceneObject parent, string name)
    {
        // A zero size between the anchors (0, 0) and (1, 1) makes the child fill its parent.
        RectTransform rt = UITest.Rect(m_Scene.World, parent.Transform, name, Vector2.Zero);
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        return rt.SceneObject;
    }

    /// <summary>
    /// The keys go into one frame and take effect in the order given, so passing Left twice moves
    /// the caret twice.
    /// </summary>
    private void Keys(params Key[] keys) => m_Scene.Frame(i =>
    {
        foreach (Key k in keys)
        {
            i.PressKey(k);
        }
    });

    private void Click(Vector2 screen)
    {
        // The press and the release take a frame each, so one Click advances the scene by two
        // frames.
        m_Scene.Frame(i => i.MoveTo(screen).Press());
        m_Scene.Frame(i => i.Release());
    }

    /// <summary>A point of the label's layout space (top-left origin, y down) on screen.</summary>
    private static Vector2 ScreenOf(GlyphonQuillo label, Vector2 layout)
    {
        // The point goes from layout space to the label's local space, then to world space and
        // last to the screen.
        RectTransform rt = label.RectTransform;
        return RectTransformUtility.WorldToScreenPoint(rt, rt.TransformPoint(new Vector3(GlyphonQuillo.LayoutToLocal(rt.Rect, layout), 0f)));
    }

    [Fact]
    public void Escape_ends_editing_and_only_a_second_one_is_the_back_key()
    {
        GlyphonInputField field = Field();
        Click(new Vector2(500f, 500f));
        Assert.True(field.IsFocused);
        // The focused field uses up this Escape to end editing, so the event system reports no
        // back key until the next one, when nothing is focused.
        Keys(Key.Escape);
        Assert.False(field.IsFocused);
        Assert.False(m_Scene.Events.BackKeyPressed);
        Keys(Key.Escape);
        Assert.True(m_Scene.Events.BackKeyPressed);
    }

    [Fact]
    public void Typed_latin_cjk_and_an_emoji_go_in_at_the_caret_and_backspace_removes_the_emoji_whole()
    {
        GlyphonInputField field = Field();
        field.ActivateInputField();

        // Four single-unit characters and a two-unit emoji put the caret at 6. Backspace takes
        // both emoji units and brings it to 4.
        m_Scene.Frame(i => i.Type("Ab侦探😀"));
        Assert.Equal(("Ab侦探😀", 6), (field.Text, field.CaretPosition));
        Assert.Equal("Ab侦探😀", field.TextComponent!.Text);

        Keys(Key.Backspace);
        Assert.Equal(("Ab侦探", 4), (field.Text, field.CaretPosition));
        Keys(Key.Left, Key.Left);
        m_Scene.Frame(i => i.Type("👍"));
        Assert.Equal(("Ab👍侦探", 4), (field.Text, field.CaretPosition));
        // The caret stands at 4, behind the thumb: Delete takes the character after it and
        // Backspace the thumb before it. Both happen in one frame but still raise two change
        // events.
        Keys(Key.Delete, Key.Backspace);
        Assert.Equal("Ab探", field.Text);

        // One event per change: a frame of typing is one change.
        Assert.Equal(["Ab侦探😀", "Ab侦探", "Ab👍侦探", "Ab👍探", "Ab探"], m_Changes);
    }

    [Fact]
    public void Arrows_move_over_whole_characters_and_shift_extends_the_selection()
    {
        GlyphonInputField field = Field();
        field.SetTextWithoutNotify("ab😀cd");
        field.ActivateInputField();
        // Activation puts the caret at the end, which is 6 because the emoji takes two units.
        Assert.Equal(6, field.CaretPosition);

        Keys(Key.Home, Key.Right);
        Assert.Equal(1, field.CaretPosition);
        m_Scene.Input.ShiftDown = true;
        // The caret goes from 1 to 2 and then over the whole emoji to 4, while the anchor stays at
        // 1. The Left that follows steps back to 2 and leaves only "b" selected.
        Keys(Key.Right, Key.Right);
        Assert.Equal((1, 4, "b😀"), (field.SelectionAnchor, field.CaretPosition, field.SelectedText));
        Keys(Key.Left);
        Assert.Equal("b", field.SelectedText);
        m_Scene.Input.ShiftDown = false;

        // Typing replaces the selected "b", so the caret ends behind the two new letters at 3.
        m_Scene.Frame(i => i.Type("XY"));
        Assert.Equal(("aXY😀cd", 3, ""), (field.Text, field.CaretPosition, field.SelectedText));

        Keys(Key.End);
        m_Scene.Input.ShiftDown = true;
        // From the end at 7 the caret goes back to 5, which makes 5 the start of the selection and
        // 7 its anchor.
        Keys(Key.Left, Key.Left);
        m_Scene.Input.ShiftDown = false;
        Keys(Key.Left); // collapses to the start of the selection
        Assert.Equal((5, 5), (field.SelectionAnchor, field.CaretPosition));

        m_Scene.Input.ControlDown = true;
        Keys(Key.A);
        m_Scene.Input.ControlDown = false;
        Assert.Equal("aXY😀cd", field.SelectedText);
        Keys(Key.Backspace);
        Assert.Equal(("", 0), (field.Text, field.CaretPosition));

        field.Text = "x😀";
        field.CaretPosition = 2; // inside the pair: moves back to its start
        Assert.Equal(1, field.CaretPosition);
    }

    [Fact]
    public void Character_limit_counts_characters_and_cuts_typing_and_assignment()
    {
        GlyphonInputField field = Field();
        field.CharacterLimit = 4;
        field.ActivateInputField();

        // The emoji counts as one character towards the limit of 4, so "b" still fits although the
        // text is then five units long.
        m_Scene.Frame(i => i.Type("a😀侦bcd"));
        Assert.Equal("a😀侦b", field.Text);
        m_Scene.Frame(i => i.Type("z"));
        Assert.Equal("a😀侦b", field.Text);

        // Assignment is cut to the limit like typing. The refused "z" before it adds no event,
        // which leaves two in total.
        field.Text = "123456";
        Assert.Equal("1234", field.Text);
        Assert.Equal(["a😀侦b", "1234"], m_Changes);
    }

    [Theory]
    [InlineData(InputContentType.IntegerNumber, "-12a3-", "-123", "-123")]
    [InlineData(InputContentType.DecimalNumber, "-1.2.3x", "-1.23", "-1.23")]
    [InlineData(InputContentType.Alphanumeric, "ab 侦1!", "ab1", "ab1")]
    [InlineData(InputContentType.Standard, "a 侦!", "a 侦!", "a 侦!")]
    [InlineData(InputContentType.Password, "a😀b", "a😀b", "***")]
    public void Content_type_filters_typing_and_password_shows_stars(InputContentType type, string typed, string text, string shown)
    {
        GlyphonInputField field = Field();
        field.ContentType = type;
        field.ActivateInputField();

        // The typed string goes in as one frame. For the password, Text keeps the real content
        // while the label shows one star per character, so the emoji gives one star and not two.
        m_Scene.Frame(i => i.Type(typed));
        Assert.Equal(text, field.Text);
        Assert.Equal(shown, field.TextComponent!.Text);
    }

    [Theory]
    [InlineData(InputLineType.SingleLine, "ab", true)]
    [InlineData(InputLineType.MultiLineSubmit, "ab", true)]
    [InlineData(InputLineType.MultiLineNewline, "a\nb\n", false)]
    public void Enter_submits_or_inserts_a_line_break_by_line_type(InputLineType lineType, string expected, bool submits)
    {
        GlyphonInputField field = Field(lineType);
        field.ActivateInputField();

        // The typed line break and the Enter key are separate inputs. Only MultiLineNewline keeps
        // both, giving "a\nb\n"; the other two types drop the typed break, then submit "ab" on
        // Enter, which also ends editing.
        m_Scene.Frame(i => i.Type("a\nb").PressKey(Key.Enter));

        Assert.Equal(expected, field.Text);
        Assert.Equal(submits ? new[] { expected } : [], m_Submits);
        Assert.Equal(submits ? new[] { expected } : [], m_EndEdits);
        Assert.Equal(!submits, field.IsFocused);
    }

    [Fact]
    public void Setting_the_same_text_or_setting_it_silently_raises_nothing()
    {
        GlyphonInputField field = Field();
        field.Text = "x";
        field.Text = "x";
        field.SetTextWithoutNotify("y");
        Assert.Equal("y", field.TextComponent!.Text);
        field.ActivateInputField();
        m_Scene.Frame(i => i.Type("z"));
        // Empty typing changes nothing, so the only events are "x" from the first assignment and
        // "yz" from typing behind the silent "y".
        m_Scene.Frame(i => i.Type(""));
        Assert.Equal(["x", "yz"], m_Changes);
    }

    // Click on character 'B' of "侦探ABC" (index 3) at a fraction of its cell.
    [Theory]
    [InlineData(3, 0.25f, 3)]
    [InlineData(3, 0.75f, 4)]
    [InlineData(0, 0.1f, 0)]
    [InlineData(4, 4f, 5)] // right of the last character
    public void A_click_focuses_and_puts_the_caret_at_the_nearest_character_boundary(int character, float fraction, int expected)
    {
        GlyphonInputField field = Field();
        field.Text = "侦探ABC";
        GlyphonQuillo label = field.TextComponent!;
        TextCharacter c = label.TextInfo.Characters[character];
        TextLine line = label.TextInfo.Lines[c.Line];

        // The x position is the character's pen plus a share of its advance, and y the middle of
        // its line. On "B", a quarter of the way is nearer boundary 3 and three quarters nearer 4.
        Click(ScreenOf(label, new Vector2(c.Pen.X + (c.Advance * fraction), line.Top + (line.Height / 2f))));

        Assert.True(field.IsFocused);
        Assert.Equal(expected, field.CaretPosition);
        // A click also selects the field's object in the event system, not just inside the field.
        Assert.Same(field.SceneObject, m_Scene.Events.CurrentSelected);
    }

    [Fact]
    public void Dragging_selects_from_the_press_and_shift_press_extends_the_selection()
    {
        GlyphonInputField field = Field();
        field.Text = "侦探ABC";
        GlyphonQuillo label = field.TextComponent!;
        // One unit right of the character's pen, close enough to its left edge that the nearest
        // boundary is the character's own index.
        Vector2 At(int character)
        {
            TextCharacter c = label.TextInfo.Characters[character];
            TextLine line = label.TextInfo.Lines[c.Line];
            return ScreenOf(label, new Vector2(c.Pen.X + 1f, line.Top + (line.Height / 2f)));
        }

        // The press sets the anchor at 1 and the moves carry the caret to 3 and then 4; the
        // release keeps the selection.
        m_Scene.Frame(i => i.MoveTo(At(1)).Press());
        m_Scene.Frame(i => i.MoveTo(At(3)));
        m_Scene.Frame(i => i.MoveTo(At(4)));
        m_Scene.Frame(i => i.Release());
        Assert.Equal((1, 4, "探AB"), (field.SelectionAnchor, field.CaretPosition, field.SelectedText));

        // With Shift held the press moves only the caret and keeps the anchor at 1. The plain
        // click after it moves both to 0.
        m_Scene.Input.ShiftDown = true;
        Click(At(2));
        m_Scene.Input.ShiftDown = false;
        Assert.Equal((1, 2), (field.SelectionAnchor, field.CaretPosition));
        Click(At(0));
        Assert.Equal((0, 0), (field.SelectionAnchor, field.CaretPosition));
    }

    [Theory]
    [InlineData("deselect")]
    [InlineData("escape")]
    [InlineData("deactivate")]
    public void Editing_ends_once_with_the_text_and_the_placeholder_returns_for_an_empty_text(string how)
    {
        GlyphonInputField field = Field();
        Assert.True(field.Placeholder!.Enabled);
        Click(new Vector2(500f, 500f));
        Assert.True(field.IsFocused);
        // The placeholder is already hidden by focus, before anything has been typed.
        Assert.False(field.Placeholder.Enabled);
        m_Scene.Frame(i => i.Type("hi"));

        switch (how)
        {
            case "deselect": Click(new Vector2(50f, 50f)); break;
            case "escape": Keys(Key.Escape); break;
            default: field.DeactivateInputField(); break;
        }

        Assert.False(field.IsFocused);
        // However editing ends, the end event comes exactly once with the final text. The
        // placeholder stays hidden for "hi" and returns only when the text is emptied.
        Assert.Equal(["hi"], m_EndEdits);
        Assert.False(field.Placeholder.Enabled);
        field.Text = "";
        Assert.True(field.Placeholder.Enabled);
    }

    [Fact]
    public void Rich_text_shows_when_idle_and_raw_text_while_editing()
    {
        GlyphonInputField field = Field();
        field.Text = "<b>Ada</b>";
        GlyphonQuillo label = field.TextComponent!;
        // Idle, the tags are applied and only "Ada" is laid out. While editing, the tags are
        // characters too: 3 + 3 + 4 = 10, and the caret starts behind them.
        Assert.Equal(3, label.TextInfo.CharacterCount);

        field.ActivateInputField();
        Assert.Equal(10, label.TextInfo.CharacterCount);
        Assert.Equal(10, field.CaretPosition);
        field.DeactivateInputField();
        Assert.Equal(3, label.TextInfo.CharacterCount);
    }

    [Fact]
    public void Caret_graphic_sits_under_the_text_blinks_and_draws_one_selection_box_per_line()
    {
        GlyphonInputField field = Field(InputLineType.MultiLineNewline, height: 200f);
        GlyphonQuillo label = field.TextComponent!;
        field.Text = "ab\ncd";
        SceneObject caretObject = field.SceneObject.Find(InputField.CaretObjectName)!;
        InputCaret caret = caretObject.GetComponent<InputCaret>()!;
        // One sibling index before the label, so the caret graphic is drawn first and the text
        // over it. It takes no raycasts and has no quads until the field is focused.
        Assert.Equal(label.Transform.GetSiblingIndex() - 1, caretObject.Transform.GetSiblingIndex());
        Assert.False(caret.RaycastTarget);
        Assert.Empty(caret.GetQuads());

        field.ActivateInputField();
        field.CaretPosition = 1;
        UIQuad bar = Assert.Single(caret.GetQuads());
        // The bar is centred on the pen of the character after the caret, here "b" at index 1,
        // once that pen is converted to local space.
        float penX = GlyphonQuillo.LayoutToLocal(label.RectTransform.Rect, label.TextInfo.Characters[1].Pen).X;
        Assert.Equal(field.CaretWidth, bar.Position.Width, 3);
        Assert.Equal(penX, bar.Position.Center.X, 3);
        Assert.Equal(field.CaretColor, bar.Color);

        // Runs past half the blink period, when the bar must be gone. The division counts frames
        // of 0.125, and one more carries it over the edge: a rate of 1 would give 4 + 1 = 5
        // frames.
        m_Scene.World.RunFrames((int)MathF.Ceiling(field.CaretBlinkRate / 2f / 0.125f) + 1);
        Assert.Empty(caret.GetQuads());

        field.SelectAll();
        // Both quads have the selection colour, one for each line of "ab\ncd", so no caret bar is
        // drawn beside a selection.
        Assert.Equal(2, caret.GetQuads().Count);
        Assert.All(caret.GetQuads(), q => Assert.Equal(field.SelectionColor, q.Color));
    }

    [Theory]
    [InlineData(TextHorizontalAlignment.Left, 0f)]
    [InlineData(TextHorizontalAlignment.Center, 0.5f)]
    [InlineData(TextHorizontalAlignment.Right, 1f)]
    public void Caret_of_an_empty_text_starts_the_line_by_the_alignment(TextHorizontalAlignment alignment, float across)
    {
        GlyphonInputField field = Field();
        field.TextComponent!.HorizontalAlignment = alignment;
        field.ActivateInputField();

        UIQuad bar = Assert.Single(field.SceneObject.Find(InputField.CaretObjectName)!.GetComponent<InputCaret>()!.GetQuads());
        Rect r = field.TextComponent.RectTransform.Rect;
        // With no characters there is no pen to follow, so the position comes from the label's
        // rectangle: 0, 300 or 600 units from its left edge for the three alignments.
        Assert.Equal(r.X + (r.Width * across), bar.Position.Center.X, 3);
        // Compared to the nearest whole unit only; the label is vertically centred, so the bar
        // sits around the middle.
        Assert.Equal(r.Center.Y, bar.Position.Center.Y, 0);
    }

    [Fact]
    public void Copy_cut_and_paste_go_through_the_clipboard_but_a_password_is_never_copied()
    {
        GlyphonInputField field = Field();
        field.SetTextWithoutNotify("侦探 Lin");
        field.ActivateInputField();
        // The clipboard is static and outlives a test, so it is emptied first. Control then stays
        // down for the whole sequence.
        Clipboard.Text = "";
        m_Scene.Input.ControlDown = true;

        field.SetSelection(0, 2);
        Keys(Key.C);
        Assert.Equal(("侦探", "侦探 Lin"), (Clipboard.Text, field.Text));
        // Units 2 to 6 are " Lin" with its leading space. Cutting them leaves the caret where the
        // selection began.
        field.SetSelection(2, 6);
        Keys(Key.X);
        Assert.Equal((" Lin", "侦探", 2), (Clipboard.Text, field.Text, field.CaretPosition));

        // Pasting replaces the selection; a single-line field drops the line breaks.
        Clipboard.Text = "\r\nA\nB";
        field.SetSelection(0, 1);
        Keys(Key.V);
        Assert.Equal(("AB探", 2), (field.Text, field.CaretPosition));

        // Copy and cut do nothing for a password: the text stays and the clipboard still holds
        // what was put there for pasting.
        field.ContentType = InputContentType.Password;
        field.SelectAll();
        Keys(Key.C, Key.X);
        Assert.Equal(("AB探", "\r\nA\nB"), (field.Text, Clipboard.Text));
        m_Scene.Input.ControlDown = false;
    }

    [Fact]
    public void A_single_line_field_slides_its_label_to_keep_the_caret_in_view_and_back_when_editing_ends()
    {
        GlyphonInputField field = Field();
        GlyphonQuillo label = field.TextComponent!;
        Rect box = field.RectTransform!.Rect;
        Vector2 home = label.RectTransform.AnchoredPosition;
        field.ActivateInputField();

        // Forty-eight characters at size 32 are far wider than the 600-unit field. With wrapping
        // off they stay on one line, so the label has to slide.
        m_Scene.Frame(i => i.Type(string.Concat(Enumerable.Repeat("侦探档案", 12))));
        Assert.False(label.Wrap);
        Assert.Equal(1, label.TextInfo.LineCount);
        InputCaret caret = field.SceneObject.Find(InputField.CaretObjectName)!.GetComponent<InputCaret>()!;
        // Indexes the first quad directly, so it may be called only while the caret is showing.
        float CaretX() => caret.GetQuads()[0].Position.Center.X;

        // At the end: the label is slid left, the caret stays inside and the last character ends at the right edge.
        float slid = home.X - label.RectTransform.AnchoredPosition.X;
        // The slide must be at least the text's width beyond the field, less 10 units of
        // tolerance.
        Assert.True(slid > label.TextInfo.PreferredWidth - box.Width - 10f, $"slid {slid}");
        Assert.InRange(CaretX(), caret.RectTransform.Rect.Min.X, caret.RectTransform.Rect.Max.X);

        Keys(Key.Home);
        m_Scene.World.RunFrames(1);
        Assert.Equal(home, label.RectTransform.AnchoredPosition);
        // A step right from the start keeps the caret in view, so the label does not move.
        Keys(Key.Right);
        Assert.Equal(home, label.RectTransform.AnchoredPosition);

        Keys(Key.End);
        Assert.NotEqual(home, label.RectTransform.AnchoredPosition);
        // Ending the edit puts the label back even though the caret was at the far end.
        field.DeactivateInputField();
        Assert.Equal(home, label.RectTransform.AnchoredPosition);
    }

    [Fact]
    public void A_multi_line_field_slides_its_label_up_to_the_caret_line_and_back_down()
    {
        GlyphonInputField field = Field(InputLineType.MultiLineNewline, height: 80f);
        GlyphonQuillo label = field.TextComponent!;
        // Top alignment makes the first line start at the label's top, so extra lines overflow
        // only downward.
        label.VerticalAlignment = TextVerticalAlignment.Top;
        InputCaret caret = field.SceneObject.Find(InputField.CaretObjectName)!.GetComponent<InputCaret>()!;
        Vector2 home = label.RectTransform.AnchoredPosition;
        field.ActivateInputField();

        m_Scene.Frame(i => i.Type("一\n二\n三\n四\n五"));
        // Makes sure the setup really overflows: five lines whose last one ends below the 80-unit
        // field. Otherwise no slide would be needed.
        Assert.True(label.TextInfo.LineCount == 5 && label.TextInfo.Lines[^1].Top + label.TextInfo.Lines[^1].Height > 80f);
        Rect bar = caret.GetQuads()[0].Position, box = caret.RectTransform.Rect;
        // The bar must fit the caret graphic's own rectangle from bottom to top, with 0.01 allowed
        // for rounding.
        Assert.True(bar.Min.Y >= box.Min.Y - 0.01f && bar.Max.Y <= box.Max.Y + 0.01f, $"caret {bar} inside {box}");
        // Local y grows upward, so a larger y means the label moved up to show its last line.
        // Sideways it stays put.
        Assert.True(label.RectTransform.AnchoredPosition.Y > home.Y);
        Assert.Equal(home.X, label.RectTransform.AnchoredPosition.X);

        m_Scene.Input.ControlDown = true;
        // Control with Home goes to the start of the whole text, not of the last line, which
        // brings the label home.
        Keys(Key.Home);
        m_Scene.Input.ControlDown = false;
        Assert.Equal(home, label.RectTransform.AnchoredPosition);
    }
}
