using System.Numerics;
using Vantorel.Engine.Input;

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
public abstract partial class InputFieldBase<TLabel> : Selectable, IUpdateSelectedHandler, IDragHandler, IEscapeTaker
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

    private readonly InputFieldMask m_Mask = new();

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
    public int SelectionStart => State.SelectionStart;

    /// <summary>End of the selection, exclusive.</summary>
    public int SelectionEnd => State.SelectionEnd;

    public string SelectedText => State.SelectedText;

    /// <summary>Whether the label shows markup when the field is not being edited.</summary>
    private protected virtual bool RichTextWhenIdle => false;

    /// <summary>Replaces the text without raising <see cref="OnValueChanged"/> (still cut to <see cref="CharacterLimit"/>).</summary>
    public void SetTextWithoutNotify(string? value) => SetText(value, notify: false);

    /// <summary>Selects from <paramref name="anchor"/> to <paramref name="caret"/> (both snapped to character boundaries).</summary>
    public void SetSelection(int anchor, int caret)
    {
        (m_Anchor, m_CaretPosition) = (TextElements.Snap(m_Text, anchor), TextElements.Snap(m_Text, caret));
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
            Apply(State.Insert(input.Text, Rules));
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
        m_Text = Rules.ApplyLimit(m_Text);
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

    private InputFieldRules Rules => new(m_LineType, m_ContentType, m_CharacterLimit);

    private InputFieldEdit State => new(m_Text, m_Anchor, m_CaretPosition);

    private void SetText(string? value, bool notify)
    {
        InputFieldEdit next = State.WithText(value, Rules);
        if (next.Text == m_Text)
        {
            return;
        }

        (m_Text, m_Anchor, m_CaretPosition) = next;
        RefreshLabel();
        if (notify)
        {
            OnValueChanged.Invoke(m_Text);
        }
    }

    /// <summary>Takes the result of a typing edit: the caret first, then the text (cut to the limit), raising <see cref="OnValueChanged"/>.</summary>
    private void Apply(InputFieldEdit next)
    {
        if (next == State)
        {
            return;
        }

        (m_Anchor, m_CaretPosition) = (next.Anchor, next.Caret);
        ResetBlink();
        SetText(next.Text, notify: true);
    }

    private void HandleKey(Key key, bool shift, bool control)
    {
        switch (key)
        {
            case Key.Backspace when !m_ReadOnly:
                Apply(State.Backspace());
                break;
            case Key.Delete when !m_ReadOnly:
                Apply(State.DeleteForward());
                break;
            case Key.Left:
                Select(State.MoveLeft(shift));
                break;
            case Key.Right:
                Select(State.MoveRight(shift));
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
                Apply(State.Delete(SelectionStart, SelectionEnd));
                break;
            case Key.V when control && !m_ReadOnly:
                Apply(State.Insert(Clipboard.Text, Rules));
                break;
            case Key.Enter when m_LineType == InputLineType.MultiLineNewline:
                if (!m_ReadOnly)
                {
                    Apply(State.Insert("\n", Rules));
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

    private void MoveCaret(int position, bool extend) => Select(State.MoveTo(position, extend));

    private void Select(InputFieldEdit next) => SetSelection(next.Anchor, next.Caret);

    private void ResetBlink()
    {
        m_BlinkTime = 0f;
        m_CaretVisible = true;
        RepaintCaret();
    }


}
