using System.Buffers;
using System.Numerics;
using System.Text;
using Vantorel.Engine.Input;
using Vantorel.Engine.Text;

namespace Vantorel.Engine.UI;

/// <summary>
/// The editing behaviour shared by <see cref="InputField"/> and <see cref="GlyphonInputField"/>: focus, caret, selection,
/// typing, validation and the events, drawn through a label of type <typeparamref name="TLabel"/>.
/// <para>Selecting the field (a press on it, <see cref="Selectable.Select"/> or <see cref="ActivateInputField"/>) starts
/// editing; a primary press puts the caret at the character nearest the pointer (Shift+press selects up to it) and
/// dragging selects from there. While editing, the label shows the raw text (markup off; '*' per character for a
/// password) so the caret maps to characters, and a child <see cref="InputCaret"/> placed just before the label draws
/// the blinking caret or the selection under the text.
/// Editing ends on Enter (single-line and submit fields), Escape, deselection, <see cref="DeactivateInputField"/> or
/// when the field is disabled. Ctrl+C, Ctrl+X and Ctrl+V copy, cut and paste through <see cref="Clipboard"/> (never
/// from a password).</para>
/// <para>A single-line field does not wrap its label. While editing, the field slides the label to keep the caret in view
/// (sideways on a single line, up and down over several) and slides it back when editing ends, so put the label under
/// a <see cref="RectMask2D"/> (a text area) to clip what lies outside.</para>
/// <para>Positions (<see cref="CaretPosition"/>, <see cref="SelectionAnchor"/>) are UTF-16 indices of <see cref="Text"/>
/// and always fall between user-perceived characters, so a surrogate pair or an emoji sequence is never split.
/// <see cref="CharacterLimit"/> counts user-perceived characters.</para>
/// </summary>
public abstract class InputFieldBase<TLabel> : Selectable, IUpdateSelectedHandler, IDragHandler, IEscapeTaker
    where TLabel : GlyphonQuillo
{
    /// <summary>Name of the child object that draws the caret and selection.</summary>
    public const string CaretObjectName = "Caret";

    [Serialized]
    private TLabel? m_TextComponent;

    [Serialized]
    private Graphic? m_Placeholder;

    [Serialized]
    private string m_Text = string.Empty;

    [Serialized]
    private int m_CharacterLimit;

    [Serialized]
    private InputLineType m_LineType;

    [Serialized]
    private InputContentType m_ContentType;

    [Serialized]
    private bool m_ReadOnly;

    [Serialized]
    private Color m_CaretColor = new(0.2f, 0.2f, 0.2f);

    [Serialized]
    private float m_CaretWidth = 2f;

    [Serialized]
    private float m_CaretBlinkRate = 0.85f;

    [Serialized]
    private Color m_SelectionColor = new(0.66f, 0.81f, 1f, 0.75f);

    private InputCaret? m_Caret;
    private bool m_Focused;
    private int m_CaretPosition;
    private int m_Anchor;
    private float m_BlinkTime;
    private bool m_CaretVisible = true;

    // Password display: the text index where each '*' starts, plus the text length.
    private int[] m_MaskBoundaries = [];

    // How far the label's content is slid from its place to keep the caret in view while editing (layout space).
    private Vector2 m_Scroll;

    private protected InputFieldBase()
    {
    }

    /// <summary>Raised with the new text whenever it changes by typing or by setting <see cref="Text"/>.</summary>
    public UIEvent<string> OnValueChanged { get; } = new();

    /// <summary>Raised with the text when Enter ends editing of a <see cref="InputLineType.SingleLine"/> or <see cref="InputLineType.MultiLineSubmit"/> field (after <see cref="OnEndEdit"/>).</summary>
    public UIEvent<string> OnSubmit { get; } = new();

    /// <summary>Raised with the text whenever editing ends: submit, Escape, deselection, deactivation.</summary>
    public UIEvent<string> OnEndEdit { get; } = new();

    /// <summary>The label the text is drawn with.</summary>
    public TLabel? TextComponent
    {
        get => m_TextComponent;
        set
        {
            if (ReferenceEquals(m_TextComponent, value))
            {
                return;
            }

            ResetScroll();
            m_TextComponent = value;
            m_Caret = null;
            EnsureCaret();
            RefreshLabel();
        }
    }

    /// <summary>Shown instead of the text while the text is empty and the field is not being edited.</summary>
    public Graphic? Placeholder
    {
        get => m_Placeholder;
        set
        {
            m_Placeholder = value;
            RefreshLabel();
        }
    }

    /// <summary>The text. Setting a different one (cut to <see cref="CharacterLimit"/>) raises <see cref="OnValueChanged"/>.</summary>
    public string Text
    {
        get => m_Text;
        set => SetText(value, notify: true);
    }

    /// <summary>Most characters the text may hold; 0 for no limit. Lowering it cuts the text.</summary>
    public int CharacterLimit
    {
        get => m_CharacterLimit;
        set
        {
            m_CharacterLimit = Math.Max(0, value);
            Text = m_Text;
        }
    }

    public InputLineType LineType
    {
        get => m_LineType;
        set
        {
            m_LineType = value;
            RefreshLabel();
        }
    }

    public InputContentType ContentType
    {
        get => m_ContentType;
        set
        {
            if (m_ContentType != value)
            {
                m_ContentType = value;
                RefreshLabel();
            }
        }
    }

    /// <summary>The text can be focused, selected and navigated but not changed by typing.</summary>
    public bool ReadOnly
    {
        get => m_ReadOnly;
        set => m_ReadOnly = value;
    }

    public Color CaretColor
    {
        get => m_CaretColor;
        set
        {
            m_CaretColor = value;
            RepaintCaret();
        }
    }

    /// <summary>Width of the caret in canvas units.</summary>
    public float CaretWidth
    {
        get => m_CaretWidth;
        set
        {
            m_CaretWidth = Math.Max(0f, value);
            RepaintCaret();
        }
    }

    /// <summary>Seconds of one blink: the caret shows for the first half and hides for the second; 0 keeps it shown.</summary>
    public float CaretBlinkRate
    {
        get => m_CaretBlinkRate;
        set => m_CaretBlinkRate = Math.Max(0f, value);
    }

    public Color SelectionColor
    {
        get => m_SelectionColor;
        set
        {
            m_SelectionColor = value;
            RepaintCaret();
        }
    }

    /// <summary>Whether the field is being edited.</summary>
    public bool IsFocused => m_Focused;

    bool IEscapeTaker.TakesEscape => m_Focused;

    /// <summary>
    /// The caret: a UTF-16 index of <see cref="Text"/>, moved back to the nearest character boundary. Setting it
    /// clears the selection.
    /// </summary>
    public int CaretPosition
    {
        get => m_CaretPosition;
        set => SetSelection(value, value);
    }

    /// <summary>The fixed end of the selection; the selection runs between it and <see cref="CaretPosition"/>.</summary>
    public int SelectionAnchor
    {
        get => m_Anchor;
        set => SetSelection(value, m_CaretPosition);
    }

    /// <summary>Start of the selection (the lower of caret and anchor).</summary>
    public int SelectionStart => Math.Min(m_Anchor, m_CaretPosition);

    /// <summary>End of the selection, exclusive.</summary>
    public int SelectionEnd => Math.Max(m_Anchor, m_CaretPosition);

    public string SelectedText => m_Text[SelectionStart..SelectionEnd];

    /// <summary>Whether the label shows markup when the field is not being edited.</summary>
    private protected virtual bool RichTextWhenIdle => false;

    /// <summary>Replaces the text without raising <see cref="OnValueChanged"/> (still cut to <see cref="CharacterLimit"/>).</summary>
    public void SetTextWithoutNotify(string? value) => SetText(value, notify: false);

    /// <summary>Selects from <paramref name="anchor"/> to <paramref name="caret"/> (both snapped to character boundaries).</summary>
    public void SetSelection(int anchor, int caret)
    {
        m_Anchor = TextElements.Snap(m_Text, anchor);
        m_CaretPosition = TextElements.Snap(m_Text, caret);
        ResetBlink();
    }

    public void SelectAll() => SetSelection(0, m_Text.Length);

    /// <summary>Starts editing with the caret at the end, and makes the field the event system's selection.</summary>
    public void ActivateInputField()
    {
        if (m_Focused || !IsActiveAndEnabled || !IsInteractable())
        {
            return;
        }

        BeginEdit();
        if (World is { } world && EventSystem.GetCurrent(world) is { } events && !ReferenceEquals(events.CurrentSelected, SceneObject))
        {
            events.SetSelected(SceneObject);
        }
    }

    /// <summary>Ends editing (raising <see cref="OnEndEdit"/>) if the field is being edited; the field stays selected.</summary>
    public void DeactivateInputField()
    {
        if (!m_Focused)
        {
            return;
        }

        m_Focused = false;
        m_Anchor = m_CaretPosition;
        ResetScroll();
        RefreshLabel();
        OnEndEdit.Invoke(m_Text);
    }

    public override void OnSelect(BaseEventData eventData)
    {
        base.OnSelect(eventData);
        if (!m_Focused && IsInteractable())
        {
            BeginEdit();
        }
    }

    public override void OnDeselect(BaseEventData eventData)
    {
        base.OnDeselect(eventData);
        DeactivateInputField();
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (eventData.Button != PointerButton.Left || !IsActiveAndEnabled || !IsInteractable())
        {
            return;
        }

        if (!m_Focused)
        {
            ActivateInputField();
        }

        if (TryTextIndexAt(eventData.Position, out int index))
        {
            SetSelection(eventData.EventSystem.LastInput.ShiftDown ? m_Anchor : index, index);
        }
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (m_Focused && eventData.Button == PointerButton.Left && TryTextIndexAt(eventData.Position, out int index))
        {
            SetSelection(m_Anchor, index);
        }
    }

    public virtual void OnUpdateSelected(BaseEventData eventData)
    {
        if (!m_Focused)
        {
            return;
        }

        if (!IsInteractable())
        {
            DeactivateInputField();
            return;
        }

        InputState input = eventData.Input;
        if (input.Text.Length > 0 && !m_ReadOnly)
        {
            Insert(input.Text);
        }

        foreach (Key key in input.KeysPressed)
        {
            if (!m_Focused)
            {
                break;
            }

            HandleKey(key, input.ShiftDown, input.ControlDown);
        }

        eventData.Use();
    }

    protected override void Awake()
    {
        base.Awake();
        m_Text ??= string.Empty;
        m_CharacterLimit = Math.Max(0, m_CharacterLimit);
        m_Text = ApplyLimit(m_Text);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        EnsureCaret();
        RefreshLabel();
    }

    protected override void OnDisable()
    {
        DeactivateInputField();
        base.OnDisable();
    }

    protected override void Update()
    {
        base.Update();
        if (!m_Focused)
        {
            return;
        }

        if (!IsInteractable())
        {
            DeactivateInputField();
            return;
        }

        m_BlinkTime += World?.Time.UnscaledDeltaTime ?? 0f;
        float period = m_CaretBlinkRate;
        m_CaretVisible = period <= 0f || m_BlinkTime % period < period / 2f;

        // Repainted every frame while editing: the label's layout may have moved since the last frame.
        KeepCaretInView();
        RepaintCaret();
    }

    private void BeginEdit()
    {
        m_Focused = true;
        EnsureCaret();
        m_CaretPosition = m_Anchor = m_Text.Length;
        ResetBlink();
        RefreshLabel();
    }

    private void SetText(string? value, bool notify)
    {
        value = ApplyLimit(value ?? string.Empty);
        if (value == m_Text)
        {
            return;
        }

        m_Text = value;
        m_CaretPosition = TextElements.Snap(value, m_CaretPosition);
        m_Anchor = TextElements.Snap(value, m_Anchor);
        RefreshLabel();
        if (notify)
        {
            OnValueChanged.Invoke(value);
        }
    }

    private string ApplyLimit(string value) => m_CharacterLimit > 0 ? TextElements.Take(value, m_CharacterLimit) : value;

    private void HandleKey(Key key, bool shift, bool control)
    {
        switch (key)
        {
            case Key.Backspace when !m_ReadOnly:
                Delete(m_Anchor != m_CaretPosition ? SelectionStart : TextElements.Previous(m_Text, m_CaretPosition), SelectionEnd);
                break;
            case Key.Delete when !m_ReadOnly:
                Delete(SelectionStart, m_Anchor != m_CaretPosition ? SelectionEnd : TextElements.Next(m_Text, m_CaretPosition));
                break;
            case Key.Left:
                MoveCaret(shift || m_Anchor == m_CaretPosition ? TextElements.Previous(m_Text, m_CaretPosition) : SelectionStart, shift);
                break;
            case Key.Right:
                MoveCaret(shift || m_Anchor == m_CaretPosition ? TextElements.Next(m_Text, m_CaretPosition) : SelectionEnd, shift);
                break;
            case Key.Up:
            case Key.Down:
                MoveCaret(VerticalTarget(key == Key.Up ? -1 : 1), shift);
                break;
            case Key.Home:
                MoveCaret(control ? 0 : LineEdge(end: false), shift);
                break;
            case Key.End:
                MoveCaret(control ? m_Text.Length : LineEdge(end: true), shift);
                break;
            case Key.A when control:
                SelectAll();
                break;
            case Key.C when control && m_ContentType != InputContentType.Password && m_Anchor != m_CaretPosition:
                Clipboard.Text = SelectedText;
                break;
            case Key.X when control && m_ContentType != InputContentType.Password && m_Anchor != m_CaretPosition && !m_ReadOnly:
                Clipboard.Text = SelectedText;
                Delete(SelectionStart, SelectionEnd);
                break;
            case Key.V when control && !m_ReadOnly:
                Insert(Clipboard.Text);
                break;
            case Key.Enter when m_LineType == InputLineType.MultiLineNewline:
                if (!m_ReadOnly)
                {
                    Insert("\n");
                }

                break;
            case Key.Enter:
                DeactivateInputField();
                OnSubmit.Invoke(m_Text);
                break;
            case Key.Escape:
                DeactivateInputField();
                break;
        }
    }

    private void MoveCaret(int position, bool extend)
    {
        SetSelection(extend ? m_Anchor : position, position);
    }

    private void Delete(int start, int end)
    {
        if (end <= start)
        {
            return;
        }

        string text = string.Concat(m_Text.AsSpan(0, start), m_Text.AsSpan(end));
        m_CaretPosition = m_Anchor = start;
        ResetBlink();
        SetText(text, notify: true);
    }

    /// <summary>Inserts typed text at the caret, replacing the selection; characters the field does not accept are dropped.</summary>
    private void Insert(string input)
    {
        int start = SelectionStart, end = SelectionEnd;
        string before = m_Text[..start], after = m_Text[end..];
        string accepted = Filter(input, before, after);
        if (m_CharacterLimit > 0)
        {
            accepted = TextElements.Take(accepted, m_CharacterLimit - TextElements.Count(before + after));
        }

        if (accepted.Length == 0)
        {
            return;
        }

        string text = before + accepted + after;
        int caret = start + accepted.Length;
        if (TextElements.Snap(text, caret) != caret)
        {
            caret = TextElements.Next(text, caret);
        }

        m_CaretPosition = m_Anchor = caret;
        ResetBlink();
        SetText(text, notify: true);
    }

    private string Filter(string input, string before, string after)
    {
        var accepted = new StringBuilder(input.Length);
        bool newlines = m_LineType == InputLineType.MultiLineNewline;
        for (int i = 0; i < input.Length;)
        {
            if (Rune.DecodeFromUtf16(input.AsSpan(i), out Rune rune, out int used) != OperationStatus.Done)
            {
                i++;
                continue;
            }

            i += used;
            int cp = rune.Value;
            if (cp == '\r')
            {
                // "\r\n" and a lone "\r" both count as one line break.
                if (i < input.Length && input[i] == '\n')
                {
                    continue;
                }

                cp = '\n';
            }

            if (cp == '\n')
            {
                if (newlines && m_ContentType is InputContentType.Standard)
                {
                    accepted.Append('\n');
                }

                continue;
            }

            if (Rune.IsControl(rune) || !Accepts(cp, before, accepted, after))
            {
                continue;
            }

            accepted.Append(rune.ToString());
        }

        return accepted.ToString();
    }

    private bool Accepts(int cp, string before, StringBuilder accepted, string after)
    {
        bool digit = cp is >= '0' and <= '9';
        bool leadingMinus = cp == '-' && before.Length == 0 && accepted.Length == 0 && !after.StartsWith('-');
        return m_ContentType switch
        {
            InputContentType.IntegerNumber => digit || leadingMinus,
            InputContentType.DecimalNumber => digit || leadingMinus
                || (cp == '.' && !before.Contains('.') && !after.Contains('.') && accepted.ToString().IndexOf('.') < 0),
            InputContentType.Alphanumeric => digit || cp is >= 'a' and <= 'z' or >= 'A' and <= 'Z',
            _ => true,
        };
    }

    /// <summary>Shows the text (or the placeholder) the way the current state wants it.</summary>
    private void RefreshLabel()
    {
        bool password = m_ContentType == InputContentType.Password;
        if (m_TextComponent is { IsDestroyed: false } label)
        {
            if (m_LineType == InputLineType.SingleLine)
            {
                label.Wrap = false;
            }

            label.RichText = !m_Focused && !password && RichTextWhenIdle;
            label.Text = password ? Mask(m_Text) : m_Text;
        }

        if (m_Placeholder is { IsDestroyed: false } placeholder)
        {
            placeholder.Enabled = m_Text.Length == 0 && !m_Focused;
        }

        RepaintCaret();
    }

    private string Mask(string text)
    {
        int count = TextElements.Count(text);
        if (m_MaskBoundaries.Length != count + 1)
        {
            m_MaskBoundaries = new int[count + 1];
        }

        for (int k = 0, i = 0; k < count; k++)
        {
            m_MaskBoundaries[k] = i;
            i = TextElements.Next(text, i);
        }

        m_MaskBoundaries[count] = text.Length;
        return new string('*', count);
    }

    private int ToDisplay(int textIndex)
    {
        if (m_ContentType != InputContentType.Password || m_MaskBoundaries.Length == 0)
        {
            return textIndex;
        }

        int k = Array.BinarySearch(m_MaskBoundaries, textIndex);
        return k >= 0 ? k : ~k - 1;
    }

    private int ToText(int displayIndex)
    {
        if (m_ContentType == InputContentType.Password)
        {
            return m_MaskBoundaries.Length == 0 ? 0 : m_MaskBoundaries[Math.Clamp(displayIndex, 0, m_MaskBoundaries.Length - 1)];
        }

        return TextElements.Snap(m_Text, displayIndex);
    }

    private bool TryTextIndexAt(Vector2 screen, out int index)
    {
        index = 0;
        if (m_TextComponent is not { } label
            || !RectTransformUtility.ScreenPointToLocalPointInRectangle(label.RectTransform, screen, out Vector2 local))
        {
            return false;
        }

        index = TextIndexAt(GlyphonQuillo.LocalToLayout(label.RectTransform.Rect, local));
        return true;
    }

    /// <summary>The text index nearest a point of the label's layout space (top-left origin, y down).</summary>
    private int TextIndexAt(Vector2 point)
    {
        if (m_TextComponent is not { } label)
        {
            return m_Text.Length;
        }

        TextLayoutResult info = label.TextInfo;
        if (info.LineCount == 0)
        {
            return 0;
        }

        ReadOnlySpan<TextLine> lines = info.Lines;
        int line = lines.Length - 1;
        for (int l = 0; l < lines.Length; l++)
        {
            if (point.Y < lines[l].Top + lines[l].Height)
            {
                line = l;
                break;
            }
        }

        return ToText(DisplayIndexInLine(info, line, point.X));
    }

    /// <summary>The display index nearest x on one line: before the first character whose middle lies right of x.</summary>
    private int DisplayIndexInLine(TextLayoutResult info, int line, float x)
    {
        TextLine l = info.Lines[line];
        ReadOnlySpan<TextCharacter> chars = info.Characters;
        int end = -1;
        for (int i = l.FirstCharacter; i < l.EndCharacter; i++)
        {
            TextCharacter c = chars[i];
            if (c.SourceIndex < 0)
            {
                continue;
            }

            if (LineBreaking.IsLineBreak(c.CodePoint) || x < c.Pen.X + c.Advance / 2f)
            {
                return c.SourceIndex;
            }

            end = c.SourceIndex + (c.CodePoint > 0xFFFF ? 2 : 1);
        }

        return end >= 0 ? end : line + 1 < info.LineCount ? chars[l.FirstCharacter].SourceIndex : DisplayLength;
    }

    private int DisplayLength => m_TextComponent?.Markup.Text.Length ?? 0;

    private int LineEdge(bool end)
    {
        if (m_TextComponent is not { } label || label.TextInfo.LineCount == 0 || !TryGetCaretLine(ToDisplay(m_CaretPosition), out int line, out _))
        {
            return end ? m_Text.Length : 0;
        }

        return ToText(DisplayIndexInLine(label.TextInfo, line, end ? float.PositiveInfinity : float.NegativeInfinity));
    }

    private int VerticalTarget(int direction)
    {
        if (m_TextComponent is not { } label || !TryGetCaretLine(ToDisplay(m_CaretPosition), out int line, out float x))
        {
            return m_CaretPosition;
        }

        int target = line + direction;
        TextLayoutResult info = label.TextInfo;
        if (target < 0)
        {
            return 0;
        }

        return target >= info.LineCount ? m_Text.Length : ToText(DisplayIndexInLine(info, target, x));
    }

    /// <summary>The line and pen x (layout space) of the caret before display index <paramref name="index"/>.</summary>
    private bool TryGetCaretLine(int index, out int line, out float x)
    {
        line = 0;
        x = 0f;
        if (m_TextComponent is not { } label)
        {
            return false;
        }

        TextLayoutResult info = label.TextInfo;
        ReadOnlySpan<TextCharacter> chars = info.Characters;
        int last = -1;
        for (int i = 0; i < chars.Length; i++)
        {
            if (chars[i].SourceIndex == index)
            {
                line = chars[i].Line;
                x = chars[i].Pen.X;
                return true;
            }

            if (chars[i].SourceIndex >= 0)
            {
                last = i;
            }
        }

        if (info.LineCount > 0 && info.Lines[^1].CharacterCount == 0)
        {
            // After a final line break: the start of the empty last line.
            line = info.LineCount - 1;
            x = info.Lines[line].OffsetX;
            return true;
        }

        if (last < 0)
        {
            return false;
        }

        line = chars[last].Line;
        x = chars[last].Pen.X + chars[last].Advance;
        return true;
    }

    /// <summary>
    /// Slides the label so the caret stays inside the label's rectangle, never past the text's ends: sideways on a
    /// single line, up and down over several.
    /// </summary>
    private void KeepCaretInView()
    {
        if (m_TextComponent is not { IsDestroyed: false } label)
        {
            return;
        }

        TextLayoutResult info = label.TextInfo;
        if (info.LineCount == 0 || !TryGetCaretLine(ToDisplay(m_CaretPosition), out int line, out float caretX))
        {
            SetScroll(label, Vector2.Zero);
            return;
        }

        Vector2 size = label.RectTransform.Rect.Size;
        Vector2 scroll = m_Scroll;
        TextLine l = info.Lines[line];
        if (m_LineType == InputLineType.SingleLine)
        {
            scroll.X = ClampInto(scroll.X, caretX, caretX + m_CaretWidth, size.X, l.OffsetX, l.OffsetX + l.Width + m_CaretWidth);
        }
        else
        {
            TextLine last = info.Lines[^1];
            scroll.Y = ClampInto(scroll.Y, l.Top, l.Top + l.Height, size.Y, info.Lines[0].Top, last.Top + last.Height);
        }

        SetScroll(label, scroll);
    }

    /// <summary>
    /// The start of a window of <paramref name="extent"/> nearest <paramref name="scroll"/> that shows [from, to], kept
    /// inside the content [contentFrom, contentTo] widened to include the rectangle's own place.
    /// </summary>
    private static float ClampInto(float scroll, float from, float to, float extent, float contentFrom, float contentTo)
    {
        float lo = Math.Min(0f, contentFrom), hi = Math.Max(lo, Math.Max(0f, contentTo - extent));
        return Math.Clamp(Math.Clamp(scroll, to - extent, Math.Max(from, to - extent)), lo, hi);
    }

    private void ResetScroll()
    {
        if (m_TextComponent is { IsDestroyed: false } label)
        {
            SetScroll(label, Vector2.Zero);
        }

        m_Scroll = Vector2.Zero;
    }

    /// <summary>Moves the label by the change of scroll (layout space: x right, y down; the label's local y is up).</summary>
    private void SetScroll(TLabel label, Vector2 scroll)
    {
        if (scroll == m_Scroll)
        {
            return;
        }

        Vector2 change = scroll - m_Scroll;
        label.RectTransform.AnchoredPosition += new Vector2(-change.X, change.Y);
        m_Scroll = scroll;
    }

    private void ResetBlink()
    {
        m_BlinkTime = 0f;
        m_CaretVisible = true;
        RepaintCaret();
    }

    private void RepaintCaret()
    {
        if (m_Caret is { IsDestroyed: false } caret)
        {
            caret.SetVerticesDirty();
        }
    }

    /// <summary>Finds or creates the caret graphic just before the label among the label's siblings.</summary>
    private void EnsureCaret()
    {
        if (m_TextComponent is not { IsDestroyed: false } label || label.Transform.Parent is not { } parent)
        {
            return;
        }

        if (m_Caret is { IsDestroyed: false } existing && ReferenceEquals(existing.Transform.Parent, parent))
        {
            PlaceCaret(existing, label);
            return;
        }

        int index = label.Transform.GetSiblingIndex();
        InputCaret? caret = index > 0 ? parent.GetChild(index - 1).SceneObject.GetComponent<InputCaret>() : null;
        if (caret is null)
        {
            var obj = new SceneObject(CaretObjectName, rectTransform: true);
            obj.Transform.SetParent(parent, worldPositionStays: false);
            obj.RectTransform!.CopyLayout(label.RectTransform);
            obj.AddComponent<LayoutElement>().IgnoreLayout = true;
            caret = obj.AddComponent<InputCaret>();
        }

        m_Caret = caret;
        caret.Painter = PaintCaret;
        PlaceCaret(caret, label);
    }

    private static void PlaceCaret(InputCaret caret, TLabel label)
    {
        int labelIndex = label.Transform.GetSiblingIndex();
        int caretIndex = caret.Transform.GetSiblingIndex();
        if (caretIndex != labelIndex - 1)
        {
            caret.Transform.SetSiblingIndex(caretIndex < labelIndex ? labelIndex - 1 : labelIndex);
        }
    }

    private void PaintCaret(List<UIQuad> quads)
    {
        if (!m_Focused || m_Caret is not { } caret || m_TextComponent is not { IsDestroyed: false } label || label.Font is not { } font)
        {
            return;
        }

        Rect labelRect = label.RectTransform.Rect;
        Matrix4x4 toCaret = label.Transform.LocalToWorldMatrix * caret.Transform.WorldToLocalMatrix;
        Vector2 Map(Vector2 layout)
        {
            Vector3 p = Vector3.Transform(new Vector3(GlyphonQuillo.LayoutToLocal(labelRect, layout), 0f), toCaret);
            return new Vector2(p.X, p.Y);
        }

        void AddBox(float left, float top, float right, float bottom, Color color)
        {
            Vector2 a = Map(new Vector2(left, top)), b = Map(new Vector2(right, bottom));
            quads.Add(new UIQuad(null, Rect.FromMinMax(Vector2.Min(a, b), Vector2.Max(a, b)), UIQuad.FullUv, color));
        }

        TextLayoutResult info = label.TextInfo;
        if (m_Anchor != m_CaretPosition)
        {
            AddSelection(info, ToDisplay(SelectionStart), ToDisplay(SelectionEnd), AddBox);
            return;
        }

        if (!m_CaretVisible || m_CaretWidth <= 0f)
        {
            return;
        }

        float x, top, bottom;
        if (info.LineCount > 0 && TryGetCaretLine(ToDisplay(m_CaretPosition), out int line, out x))
        {
            TextLine l = info.Lines[line];
            top = l.Baseline - l.Ascent;
            bottom = l.Baseline + l.Descent;
        }
        else
        {
            EmptyLineCaret(label, font, labelRect.Size, out x, out top, out bottom);
        }

        AddBox(x - m_CaretWidth / 2f, top, x + m_CaretWidth / 2f, bottom, m_CaretColor);
    }

    private void AddSelection(TextLayoutResult info, int start, int end, Action<float, float, float, float, Color> addBox)
    {
        ReadOnlySpan<TextCharacter> chars = info.Characters;
        int i = 0;
        while (i < chars.Length)
        {
            if (chars[i].SourceIndex < start || chars[i].SourceIndex >= end)
            {
                i++;
                continue;
            }

            // One box per line: the selected characters of this line.
            int line = chars[i].Line, j = i;
            while (j + 1 < chars.Length && chars[j + 1].Line == line && chars[j + 1].SourceIndex >= start && chars[j + 1].SourceIndex < end)
            {
                j++;
            }

            TextLine l = info.Lines[line];
            float left = chars[i].Pen.X, right = chars[j].Pen.X + chars[j].Advance;
            if (right > left)
            {
                addBox(left, l.Top, right, l.Top + l.Height, m_SelectionColor);
            }

            i = j + 1;
        }
    }

    /// <summary>The caret of an empty text: the start of a line placed by the label's alignment.</summary>
    private static void EmptyLineCaret(TLabel label, GlyphonFontAsset font, Vector2 size, out float x, out float top, out float bottom)
    {
        IFontMetrics metrics = font.Atlas;
        float fontSize = label.FontSize;
        float ascent = metrics.Ascent(fontSize), descent = metrics.Descent(fontSize);
        float height = metrics.LineHeight(fontSize) * (label.LineSpacing / font.LineSpacing);
        float lineTop = label.VerticalAlignment switch
        {
            TextVerticalAlignment.Middle => (size.Y - height) / 2f,
            TextVerticalAlignment.Bottom => size.Y - height,
            _ => 0f,
        };
        x = label.HorizontalAlignment switch
        {
            TextHorizontalAlignment.Center => size.X / 2f,
            TextHorizontalAlignment.Right => size.X,
            _ => 0f,
        };
        top = lineTop + (height - ascent - descent) / 2f;
        bottom = top + ascent + descent;
    }
}
