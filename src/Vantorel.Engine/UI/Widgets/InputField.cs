namespace Vantorel.Engine.UI;

/// <summary>
/// A text input drawn through a plain <see cref="TextLabel"/> (m_TextComponent): what is typed is shown as typed.
/// See <see cref="InputFieldBase{TLabel}"/> for editing, and <see cref="GlyphonInputField"/> for a rich-text label.
/// </summary>
public sealed class InputField : InputFieldBase<TextLabel>
{
}
