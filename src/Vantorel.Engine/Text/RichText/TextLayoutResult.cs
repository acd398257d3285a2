using System.Numerics;
using System.Runtime.InteropServices;

namespace Vantorel.Engine.Text;

/// <summary>The output of <see cref="TextLayout.Build"/>; its buffers are reused by the next build of the same layout.</summary>
public sealed class TextLayoutResult
{
    internal readonly List<TextCharacter> m_CharacterList = [];
    internal readonly List<TextLine> m_LineList = [];
    internal readonly List<LinkInfo> m_LinkList = [];
    internal readonly List<Rect> m_LinkBoxList = [];

    /// <summary>
    /// Characters laid out: every code point of the visible text, spaces and line breaks included (a line break is a
    /// zero-advance, invisible character at the end of its line); tags never count. Truncated lines are not included.
    /// </summary>
    public int CharacterCount => m_CharacterList.Count;

    public ReadOnlySpan<TextCharacter> Characters => CollectionsMarshal.AsSpan(m_CharacterList);

    public int LineCount => m_LineList.Count;

    public ReadOnlySpan<TextLine> Lines => CollectionsMarshal.AsSpan(m_LineList);

    /// <summary>One entry per link tag of the markup, in the markup's order.</summary>
    public ReadOnlySpan<LinkInfo> Links => CollectionsMarshal.AsSpan(m_LinkList);

    /// <summary>Boxes of all links (one per line a link covers); a link owns <see cref="LinkInfo.BoxCount"/> from <see cref="LinkInfo.BoxStart"/>.</summary>
    public ReadOnlySpan<Rect> LinkBoxes => CollectionsMarshal.AsSpan(m_LinkBoxList);

    /// <summary>Widest hard line without wrapping (trailing spaces excluded).</summary>
    public float PreferredWidth { get; internal set; }

    /// <summary>Height of all lines wrapped at the rect's width, before truncation.</summary>
    public float PreferredHeight { get; internal set; }

    /// <summary>Height of the kept lines.</summary>
    public float ContentHeight { get; internal set; }

    /// <summary>Lines were dropped (or a line shortened) by the overflow mode.</summary>
    public bool IsTruncated { get; internal set; }

    public ReadOnlySpan<Rect> GetLinkBoxes(int link)
    {
        LinkInfo info = m_LinkList[link];
        return LinkBoxes.Slice(info.BoxStart, info.BoxCount);
    }

    /// <summary>The id of the link under a local point, or null.</summary>
    public string? FindLinkAt(Vector2 point)
    {
        foreach (LinkInfo link in Links)
        {
            foreach (Rect box in LinkBoxes.Slice(link.BoxStart, link.BoxCount))
            {
                if (box.Contains(point))
                {
                    return link.Id;
                }
            }
        }

        return null;
    }

    /// <summary>The index of the character whose cell (pen to pen + advance, line top to bottom) holds a local point, or -1.</summary>
    public int FindCharacterAt(Vector2 point)
    {
        foreach (TextLine line in Lines)
        {
            if (point.Y < line.Top || point.Y >= line.Top + line.Height)
            {
                continue;
            }

            ReadOnlySpan<TextCharacter> chars = Characters;
            for (int i = line.FirstCharacter; i < line.EndCharacter; i++)
            {
                float x = chars[i].Pen.X;
                if (point.X >= x && point.X < x + chars[i].Advance)
                {
                    return i;
                }
            }

            return -1;
        }

        return -1;
    }

    internal void Clear()
    {
        m_CharacterList.Clear();
        m_LineList.Clear();
        m_LinkList.Clear();
        m_LinkBoxList.Clear();
        PreferredWidth = PreferredHeight = ContentHeight = 0f;
        IsTruncated = false;
    }
}
