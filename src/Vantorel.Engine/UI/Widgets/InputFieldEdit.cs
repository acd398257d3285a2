namespace Vantorel.Engine.UI;

/// <summary>
/// A text with its caret and the fixed end of its selection (<see cref="Anchor"/>), and the edits typing makes on
/// them, as values: no scene, layout or drawing. Positions are UTF-16 indices that the edits keep between
/// user-perceived characters.
/// </summary>
public readonly record struct InputFieldEdit(string Text, int Anchor, int Caret)
{
    /// <summary>Start of the selection (the lower of caret and anchor).</summary>
    public int SelectionStart => Math.Min(Anchor, Caret);

    /// <summary>End of the selection, exclusive.</summary>
    public int SelectionEnd => Math.Max(Anchor, Caret);

    public bool HasSelection => Anchor != Caret;

    public string SelectedText => Text[SelectionStart..SelectionEnd];

    /// <summary>Selects from <paramref name="anchor"/> to <paramref name="caret"/>, both snapped to character boundaries.</summary>
    public InputFieldEdit Select(int anchor, int caret) => this with { Anchor = TextElements.Snap(Text, anchor), Caret = TextElements.Snap(Text, caret) };

    /// <summary>Moves the caret to <paramref name="position"/>, keeping the anchor when <paramref name="extend"/> (Shift) is set.</summary>
    public InputFieldEdit MoveTo(int position, bool extend) => Select(extend ? Anchor : position, position);

    /// <summary>One character left, or to the selection's start when it collapses the selection.</summary>
    public InputFieldEdit MoveLeft(bool extend) => MoveTo(extend || !HasSelection ? TextElements.Previous(Text, Caret) : SelectionStart, extend);

    /// <summary>One character right, or to the selection's end when it collapses the selection.</summary>
    public InputFieldEdit MoveRight(bool extend) => MoveTo(extend || !HasSelection ? TextElements.Next(Text, Caret) : SelectionEnd, extend);

    /// <summary>Replaces the text (cut by <paramref name="rules"/>), keeping caret and anchor on boundaries of the new one.</summary>
    public InputFieldEdit WithText(string? text, InputFieldRules rules)
    {
        string value = rules.ApplyLimit(text ?? string.Empty);
        return value == Text ? this : new InputFieldEdit(value, TextElements.Snap(value, Anchor), TextElements.Snap(value, Caret));
    }

    /// <summary>Removes [start, end) and puts the caret there; nothing when the range is empty.</summary>
    public InputFieldEdit Delete(int start, int end) =>
        end <= start ? this : new InputFieldEdit(string.Concat(Text.AsSpan(0, start), Text.AsSpan(end)), start, start);

    /// <summary>Removes the selection, or the character before the caret.</summary>
    public InputFieldEdit Backspace() => Delete(HasSelection ? SelectionStart : TextElements.Previous(Text, Caret), SelectionEnd);

    /// <summary>Removes the selection, or the character after the caret.</summary>
    public InputFieldEdit DeleteForward() => Delete(SelectionStart, HasSelection ? SelectionEnd : TextElements.Next(Text, Caret));

    /// <summary>
    /// Inserts typed text at the caret, replacing the selection; characters <paramref name="rules"/> do not accept and
    /// those past the character limit are dropped. Nothing changes when nothing is accepted.
    /// </summary>
    public InputFieldEdit Insert(string input, InputFieldRules rules)
    {
        int start = SelectionStart, end = SelectionEnd;
        string before = Text[..start], after = Text[end..];
        string accepted = rules.Filter(input, before, after);
        if (rules.CharacterLimit > 0)
        {
            accepted = TextElements.Take(accepted, rules.CharacterLimit - TextElements.Count(before + after));
        }

        if (accepted.Length == 0)
        {
            return this;
        }

        string text = before + accepted + after;
        int caret = start + accepted.Length;
        if (TextElements.Snap(text, caret) != caret)
        {
            caret = TextElements.Next(text, caret);
        }

        return new InputFieldEdit(text, caret, caret);
    }
}
