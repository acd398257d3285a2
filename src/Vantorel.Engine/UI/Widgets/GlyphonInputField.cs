namespace Vantorel.Engine.UI;

/// <summary>
/// A text input drawn through a rich-text <see cref="GlyphonQuillo"/> (m_TextComponent). While editing, the label shows
/// the raw text with markup off so the caret maps to characters; otherwise it renders the text's markup when
/// <see cref="RichText"/> is set. See <see cref="InputFieldBase{TLabel}"/> for editing.
/// </summary>
public sealed class GlyphonInputField : InputFieldBase<GlyphonQuillo>
{
    [Serialized]
    private bool m_RichText = true;

    /// <summary>Whether the label renders markup when the field is not being edited.</summary>
    public bool RichText
    {
        get => m_RichText;
        set
        {
            if (m_RichText != value)
            {
                m_RichText = value;
                if (TextComponent is { } label && !IsFocused && ContentType != InputContentType.Password)
                {
                    label.RichText = value;
                }
            }
        }
    }

    private protected override bool RichTextWhenIdle => m_RichText;
}
