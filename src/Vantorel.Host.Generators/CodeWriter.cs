/*
 * Builds source text line by line; Open and Close share one depth counter, so calls must be paired
 * for the indentation to return to its earlier level.
 */
using System.Text;

namespace Vantorel.Host.Generators;

/// <summary>Lines with four-space indentation.</summary>
internal sealed class CodeWriter
{
    private readonly StringBuilder m_Text = new();
    private int m_Depth;

    public void Line(string text = "")
    {
        if (text.Length > 0)
        {
            m_Text.Append(' ', m_Depth * 4);
        }

        m_Text.Append(text).Append('\n');
    }

    public void Open()
    {
        Line("{");
        m_Depth++;
    }

    public void Close(string text = "}")
    {
        // Lowered before writing, so the closing brace lines up with its opener.
        m_Depth--;
        Line(text);
    }

    public override string ToString() => m_Text.ToString();
}
