/*
 * Pushes the field's text state into its label and placeholder, and draws the caret or the
 * selection as coloured quads on a separate graphic. Refreshing the label also marks that graphic
 * dirty, and when it next fills its quads it calls back into the painting code here. Painting
 * reads the label's current layout, so the boxes follow the displayed text, with the mask applied
 * for passwords. Nothing is painted until the caret graphic has been found or created and given
 * its painter.
 */
using System.Numerics;
using Vantorel.Engine.Text;

namespace Vantorel.Engine.UI;

// What the field shows: the label's text and placeholder, and the caret graphic with the selection boxes.
public abstract partial class InputFieldBase<TLabel>
{
    /// <summary>Shows the text (or the placeholder) the way the current state wants it.</summary>
    private void RefreshLabel()
    {
        bool password = m_ContentType == InputContentType.Password;
        if (m_TextComponent is { IsDestroyed: false } label)
        {
            // Sideways scrolling assumes one unwrapped line; other line types keep the label's own
            // wrap setting.
            if (m_LineType == InputLineType.SingleLine)
            {
                label.Wrap = false;
            }

            // Markup stays off during editing so that layout indices match text indices, and off
            // for passwords because the label then holds mask characters.
            label.RichText = !m_Focused && !password && RichTextWhenIdle;
            label.Text = password ? m_Mask.Mask(m_Text) : m_Text;
        }

        if (m_Placeholder is { IsDestroyed: false } placeholder)
        {
            placeholder.Enabled = m_Text.Length == 0 && !m_Focused;
        }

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

        // A caret left under a different parent is not reused, since it must be the label's
        // sibling to draw just beneath it.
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
            // Keeps a layout group on the parent from giving the caret a slot of its own.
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
            // Moving the caret up from below the label's index first shifts the label down by one:
            // caret 1 and label 4 need target 3, while caret 5 and label 2 need target 2.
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
        // Scrolling moves the label but not the caret object, so points go from label space
        // through world space into caret space.
        Matrix4x4 toCaret = label.Transform.LocalToWorldMatrix * caret.Transform.WorldToLocalMatrix;
        Vector2 Map(Vector2 layout)
        {
            Vector3 p = Vector3.Transform(new Vector3(GlyphonQuillo.LayoutToLocal(labelRect, layout), 0f), toCaret);
            return new Vector2(p.X, p.Y);
        }

        void AddBox(float left, float top, float right, float bottom, Color color)
        {
            // Layout y runs down and local y runs up, so the mapped corners swap vertically and
            // must be sorted again.
            Vector2 a = Map(new Vector2(left, top)), b = Map(new Vector2(right, bottom));
            quads.Add(new UIQuad(null, Rect.FromMinMax(Vector2.Min(a, b), Vector2.Max(a, b)), UIQuad.FullUv, color));
        }

        TextLayoutResult info = label.TextInfo;
        // A selection replaces the caret, whatever the blink state.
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

    /// <summary>
    /// Takes display indices with the end excluded. With characters 0-4 on one line and 5-9 on the
    /// next, selecting 3 to 7 gives one box over 3-4 and another over 5-6.
    /// </summary>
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
        // Scales the font's line height by the label's spacing relative to the font's own, so
        // equal spacings leave it unchanged.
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
        // Centres the glyph extent in the line: height 24, ascent 14 and descent 4 put the caret
        // from 3 to 21 below the line's top.
        top = lineTop + (height - ascent - descent) / 2f;
        bottom = top + ascent + descent;
    }
}
