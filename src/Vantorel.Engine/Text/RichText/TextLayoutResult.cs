using System.Numerics;
using System.Runtime.InteropServices;

namespace Vantorel.Engine.Text;

/// <summary>
/// One laid-out character. Coordinates are local to the layout rect: top-left at (0, 0), x right, y down.
/// The four corners are the glyph's ink box (for a fallback, the box from the baseline up to the ascent, one advance wide).
/// </summary>
public struct TextCharacter
{
    public int CodePoint { get; internal set; }

    /// <summary>UTF-16 index in <see cref="RichTextMarkup.Text"/>; -1 for the ellipsis the layout adds.</summary>
    public int SourceIndex { get; internal set; }

    public RichTextStyle Style { get; internal set; }

    public int Line { get; internal set; }

    /// <summary>Pen position on the baseline where the character starts.</summary>
    public Vector2 Pen { get; internal set; }

    /// <summary>How far the pen moves after this character (kerning with the next character excluded).</summary>
    public float Advance { get; internal set; }

    public Vector2 BottomLeft { get; internal set; }

    public Vector2 TopLeft { get; internal set; }

    public Vector2 TopRight { get; internal set; }

    public Vector2 BottomRight { get; internal set; }

    /// <summary>The font has no glyph for the code point; draw a placeholder box.</summary>
    public bool IsFallback { get; internal set; }

    /// <summary>False for whitespace and line breaks (nothing to draw).</summary>
    public bool IsVisible { get; internal set; }
}

/// <summary>One line: characters [<see cref="FirstCharacter"/>, <see cref="EndCharacter"/>), its box from <see cref="Top"/> down by <see cref="Height"/>.</summary>
public struct TextLine
{
    public int FirstCharacter { get; internal set; }

    public int EndCharacter { get; internal set; }

    public readonly int CharacterCount => EndCharacter - FirstCharacter;

    public float Top { get; internal set; }

    public float Baseline { get; internal set; }

    /// <summary>Largest line height of the line's characters times the line spacing.</summary>
    public float Height { get; internal set; }

    public float Ascent { get; internal set; }

    public float Descent { get; internal set; }

    /// <summary>Advance width without trailing spaces and the line break.</summary>
    public float Width { get; internal set; }

    /// <summary>X of the line's first pen position (alignment offset).</summary>
    public float OffsetX { get; internal set; }
}

/// <summary>A link's id, its first and last character (inclusive; -1 when none is laid out) and its boxes in <see cref="TextLayoutResult.LinkBoxes"/>.</summary>
public readonly record struct LinkInfo(string Id, int FirstCharacter, int LastCharacter, int BoxStart, int BoxCount);

/// <summary>The output of <see cref="TextLayout.Build"/>; its buffers are reused by the next build of the same layout.</summary>
public sealed class TextLayoutResult
{
    internal readonly List<TextCharacter> CharacterList = [];
    internal readonly List<TextLine> LineList = [];
    internal readonly List<LinkInfo> LinkList = [];
    internal readonly List<Rect> LinkBoxList = [];

    /// <summary>
    /// Characters laid out: every code point of the visible text, spaces and line breaks included (a line break is a
    /// zero-advance, invisible character at the end of its line); tags never count. Truncated lines are not included.
    /// </summary>
    public int CharacterCount => CharacterList.Count;

    public ReadOnlySpan<TextCharacter> Characters => CollectionsMarshal.AsSpan(CharacterList);

    public int LineCount => LineList.Count;

    public ReadOnlySpan<TextLine> Lines => CollectionsMarshal.AsSpan(LineList);

    /// <summary>One entry per link tag of the markup, in the markup's order.</summary>
    public ReadOnlySpan<LinkInfo> Links => CollectionsMarshal.AsSpan(LinkList);

    /// <summary>Boxes of all links (one per line a link covers); a link owns <see cref="LinkInfo.BoxCount"/> from <see cref="LinkInfo.BoxStart"/>.</summary>
    public ReadOnlySpan<Rect> LinkBoxes => CollectionsMarshal.AsSpan(LinkBoxList);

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
        LinkInfo info = LinkList[link];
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
        CharacterList.Clear();
        LineList.Clear();
        LinkList.Clear();
        LinkBoxList.Clear();
        PreferredWidth = PreferredHeight = ContentHeight = 0f;
        IsTruncated = false;
    }
}
