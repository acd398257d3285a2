using System.Numerics;
using Vantorel.Engine.Text;

namespace Vantorel.Engine.UI;

// Caret placement over the label's layout: pointer to text index, line ends, up and down, and keeping the caret in view.
public abstract partial class InputFieldBase<TLabel>
{
    private int ToDisplay(int textIndex) => m_ContentType == InputContentType.Password ? m_Mask.ToDisplay(textIndex) : textIndex;

    private int ToText(int displayIndex) =>
        m_ContentType == InputContentType.Password ? m_Mask.ToText(displayIndex) : TextElements.Snap(m_Text, displayIndex);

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
}
