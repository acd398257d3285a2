/*
 * Turns parsed markup into positioned characters, lines and link boxes. Build runs the passes in a
 * fixed order: Measure creates the characters, BreakLines groups them into index ranges,
 * SetLineMetrics sizes each line, Truncate cuts what does not fit, Position assigns coordinates,
 * and CollectLinks reads those to make boxes. Ink metrics and kerning live in per-thread scratch
 * arrays that run parallel to the character list, so a pass that changes the list must keep them
 * in step. They hold good only within one Build, while the result lasts until the next one.
 */
using System.Buffers;
using System.Numerics;
using System.Runtime.InteropServices;
using System.Text;

namespace Vantorel.Engine.Text;

/// <summary>
/// Lays rich text out in a rect (top-left at (0, 0), x right, y down; the caller maps it to its pivot).
/// Keep one instance per label: <see cref="Build"/> reuses its <see cref="Result"/>.
/// Each line's leading (line height × spacing − ascent − descent) is split evenly above and below its glyphs.
/// </summary>
public sealed class TextLayout
{
    /// <summary>Extra advance of synthesised bold, as a fraction of the size.</summary>
    public const float BoldExtraAdvance = 1f / 32f;

    /// <summary>Advance of a character the font lacks, as a fraction of the size.</summary>
    public const float FallbackAdvance = 0.5f;

    private const int Ellipsis = 0x2026;
    /// <summary>
    /// Slack for rounding in summed advances, so that text exactly as wide or high as the rect
    /// still fits.
    /// </summary>
    private const float Epsilon = 1e-3f;

    // Scratch of one build, shared by every layout of the thread: labels keep only their results.
    [ThreadStatic]
    private static GlyphMetrics[]? s_Glyphs;

    /// <summary>
    /// Entry i is the kerning between characters i - 1 and i. It applies only when both are on the
    /// same line, so each reader skips it for a line's first character.
    /// </summary>
    [ThreadStatic]
    private static float[]? s_Kerning;

    public TextLayoutResult Result { get; } = new();

    /// <summary>
    /// Returns the same Result object each time; a caller that needs the old layout after another
    /// Build must copy it first.
    /// </summary>
    public TextLayoutResult Build(in TextLayoutSettings settings, IFontMetrics font, RichTextMarkup markup)
    {
        ArgumentNullException.ThrowIfNull(font);
        ArgumentNullException.ThrowIfNull(markup);
        TextLayoutResult result = Result;
        result.Clear();
        // Zero, negative or NaN spacing counts as single spacing.
        float spacing = settings.LineSpacing > 0f ? settings.LineSpacing : 1f;

        Measure(settings, font, markup, result);
        BreakLines(settings, result);
        Span<TextLine> lines = CollectionsMarshal.AsSpan(result.m_LineList);
        float emptySize = settings.FontSize > 0f ? settings.FontSize : markup.BaseStyle.Size;
        float total = 0f;
        for (int i = 0; i < lines.Length; i++)
        {
            SetLineMetrics(ref lines[i], font, result, spacing, emptySize);
            total += lines[i].Height;
        }

        // Taken before truncation, so it tells how high the rect would have to be to show all
        // lines at this width.
        result.PreferredHeight = total;
        if (settings.Overflow != TextOverflow.Overflow)
        {
            total = Truncate(settings, font, result, spacing, emptySize, total);
        }

        // The height of what is left after truncation, which is what vertical alignment has to
        // place.
        result.ContentHeight = total;
        Position(settings, result, total);
        CollectLinks(markup, result);
        return result;
    }

    private void Measure(in TextLayoutSettings settings, IFontMetrics font, RichTextMarkup markup, TextLayoutResult result)
    {
        string text = markup.Text;
        EnsureCapacity(text.Length);
        List<TextCharacter> chars = result.m_CharacterList;
        // At most one character per UTF-16 unit: the list grows once, to its size, instead of doubling up to it.
        chars.EnsureCapacity(text.Length);
        // hardWidth is the width since the last line break, hardInk the same up to the last
        // non-space, and widest the largest hardInk of finished lines. Wrapping plays no part, so
        // "ab  \nabc" prefers the width of "abc" if that is wider than "ab".
        int previous = -1;
        float hardWidth = 0f, hardInk = 0f, widest = 0f;
        foreach (RichTextRun run in markup.RunList)
        {
            RichTextStyle style = run.Style;
            // The label's bold and italic add to the run's style; they do not remove it.
            if ((settings.Bold && !style.Bold) || (settings.Italic && !style.Italic))
            {
                style = style with { Bold = style.Bold || settings.Bold, Italic = style.Italic || settings.Italic };
            }

            int k = run.Start;
            while (k < run.End)
            {
                int source = k;
                int cp;
                // A surrogate pair becomes one character. A lone surrogate cannot be decoded and
                // is kept as a character of its own, so bad input neither throws nor loses its
                // place in the text.
                if (Rune.DecodeFromUtf16(text.AsSpan(k, run.End - k), out Rune rune, out int used) == OperationStatus.Done)
                {
                    cp = rune.Value;
                    k += used;
                }
                else
                {
                    cp = text[k];
                    k++;
                }

                int index = chars.Count;
                // Kerning uses the size of the right-hand character, also where the style changes
                // between the two. Nothing is kerned across a line break.
                float kerning = previous >= 0 && !LineBreaking.IsLineBreak(previous) && !LineBreaking.IsLineBreak(cp) ? font.Kerning(previous, cp, style.Size) : 0f;
                chars.Add(MeasureOne(font, cp, source, style, out ScratchGlyphs[index]));
                ScratchKerning[index] = kerning;
                previous = cp;

                if (LineBreaking.IsLineBreak(cp))
                {
                    widest = MathF.Max(widest, hardInk);
                    hardWidth = hardInk = 0f;
                    continue;
                }

                hardWidth += kerning + chars[index].Advance;
                if (!LineBreaking.IsSpace(cp))
                {
                    hardInk = hardWidth;
                }
            }
        }

        result.PreferredWidth = MathF.Max(widest, hardInk);
    }

    /// <summary>
    /// Gives the character without line or position, which Position fills in later, and its ink box
    /// through glyph.
    /// </summary>
    private static TextCharacter MeasureOne(IFontMetrics font, int cp, int source, RichTextStyle style, out GlyphMetrics glyph)
    {
        float size = style.Size;
        bool fallback = false;
        float advance;
        glyph = default;
        // These characters stay in the list so that indexes and line ranges remain complete, but
        // they take no width and have no ink box.
        if (LineBreaking.IsLineBreak(cp) || cp == '\r')
        {
            advance = 0f;
        }
        else if (font.TryGetGlyph(cp, size, out glyph))
        {
            advance = glyph.Advance;
        }
        else
        {
            // At size 40 the placeholder advances 20 pixels and its box is 20 wide, standing on
            // the baseline and reaching up to the ascent.
            advance = FallbackAdvance * size;
            glyph = new GlyphMetrics(advance, 0f, font.Ascent(size), advance, font.Ascent(size));
            fallback = true;
        }

        // At size 40 bold adds 1.25 pixels. Characters with no advance, such as line breaks, stay
        // at zero; the ink box is not widened.
        if (style.Bold && advance > 0f)
        {
            advance += size * BoldExtraAdvance;
        }

        return new TextCharacter
        {
            CodePoint = cp,
            SourceIndex = source,
            Style = style,
            Advance = advance,
            IsFallback = fallback,
            IsVisible = !LineBreaking.IsLineBreak(cp) && cp != '\r' && !LineBreaking.IsSpace(cp),
        };
    }

    /// <summary>
    /// Splits the characters into consecutive ranges without gaps. A line break belongs to the line
    /// it ends, and spaces at a wrap stay at the end of the earlier line.
    /// </summary>
    private void BreakLines(in TextLayoutSettings settings, TextLayoutResult result)
    {
        ReadOnlySpan<TextCharacter> chars = result.Characters;
        List<TextLine> lines = result.m_LineList;
        bool wrap = settings.Wrap;
        float limit = settings.Width + Epsilon;
        // breakAt is the latest index in the current line where a new line may start, or -1; pen
        // is the advance from start up to, but not including, i.
        int start = 0, breakAt = -1;
        float pen = 0f;
        for (int i = 0; i < chars.Length; i++)
        {
            int cp = chars[i].CodePoint;
            if (i > start && LineBreaking.CanBreakBetween(chars[i - 1].CodePoint, cp))
            {
                breakAt = i;
            }

            if (LineBreaking.IsLineBreak(cp))
            {
                lines.Add(new TextLine { FirstCharacter = start, EndCharacter = i + 1 });
                start = i + 1;
                breakAt = -1;
                pen = 0f;
                continue;
            }

            float step = (i > start ? ScratchKerning[i] : 0f) + chars[i].Advance;
            // Spaces do not cause a wrap, so they may hang past the edge. The i > start test gives
            // each line at least one character, which keeps a rect narrower than a glyph from
            // producing empty lines.
            if (wrap && i > start && !LineBreaking.IsSpace(cp) && pen + step > limit)
            {
                // With no break opportunity in the line, the word is split right before the
                // character that does not fit.
                int next = breakAt > start ? breakAt : i;
                lines.Add(new TextLine { FirstCharacter = start, EndCharacter = next });
                start = next;
                breakAt = -1;
                // The characters from next to i move to the new line, so their advance is summed
                // again; kerning before the first of them falls away.
                pen = Advance(chars, start, i);
                step = (i > start ? ScratchKerning[i] : 0f) + chars[i].Advance;
                // The carried part can still be too wide. With width 10, a line of 1 plus a word
                // of 9 is full; a next character of 2 carries the 9 over, and 9 + 2 overflows
                // again, so the word itself is split.
                if (i > start && pen + step > limit)
                {
                    lines.Add(new TextLine { FirstCharacter = start, EndCharacter = i });
                    start = i;
                    pen = 0f;
                    step = chars[i].Advance;
                }
            }

            pen += step;
        }

        // A final line break opens one more, empty line: "a\n" gives [0, 2) and [2, 2). Empty text
        // gives no lines.
        if (start < chars.Length || (chars.Length > 0 && LineBreaking.IsLineBreak(chars[^1].CodePoint)))
        {
            lines.Add(new TextLine { FirstCharacter = start, EndCharacter = chars.Length });
        }
    }

    /// <summary>Pen advance over [first, end) on one line.</summary>
    private float Advance(ReadOnlySpan<TextCharacter> chars, int first, int end)
    {
        float pen = 0f;
        for (int j = first; j < end; j++)
        {
            pen += (j > first ? ScratchKerning[j] : 0f) + chars[j].Advance;
        }

        return pen;
    }

    /// <summary>Advance over [first, end) without trailing spaces and line breaks.</summary>
    private float InkWidth(ReadOnlySpan<TextCharacter> chars, int first, int end)
    {
        while (end > first && !IsInk(chars[end - 1].CodePoint))
        {
            end--;
        }

        return Advance(chars, first, end);
    }

    private static bool IsInk(int cp) => !LineBreaking.IsSpace(cp) && !LineBreaking.IsLineBreak(cp);

    /// <summary>
    /// Takes the largest ascent, descent and line height separately, so they may come from
    /// different characters. Spaces count too. Must run again whenever the line's range changes.
    /// </summary>
    private void SetLineMetrics(ref TextLine line, IFontMetrics font, TextLayoutResult result, float spacing, float emptySize)
    {
        ReadOnlySpan<TextCharacter> chars = result.Characters;
        float ascent = 0f, descent = 0f, height = 0f;
        bool any = false;
        for (int i = line.FirstCharacter; i < line.EndCharacter; i++)
        {
            if (!LineBreaking.IsLineBreak(chars[i].CodePoint))
            {
                Grow(font, chars[i].Style.Size, ref ascent, ref descent, ref height);
                any = true;
            }
        }

        if (!any)
        {
            // An empty line takes the size of its line break, or of the break that ended the previous line.
            int probe = line.EndCharacter > line.FirstCharacter ? line.FirstCharacter : line.FirstCharacter - 1;
            // For the second line of "a\n", probe is 1, the line break itself. emptySize stands in
            // when probe falls outside the characters.
            Grow(font, probe >= 0 && probe < chars.Length ? chars[probe].Style.Size : emptySize, ref ascent, ref descent, ref height);
        }

        line.Ascent = ascent;
        line.Descent = descent;
        // Spacing scales the height only; ascent and descent keep their size, and Position shares
        // out the difference.
        line.Height = height * spacing;
        line.Width = InkWidth(chars, line.FirstCharacter, line.EndCharacter);
    }

    private static void Grow(IFontMetrics font, float size, ref float ascent, ref float descent, ref float height)
    {
        ascent = MathF.Max(ascent, font.Ascent(size));
        descent = MathF.Max(descent, font.Descent(size));
        height = MathF.Max(height, font.LineHeight(size));
    }

    /// <summary>
    /// Keeps the leading lines that fit whole, adds an ellipsis if asked for, and returns the
    /// height of what remains.
    /// </summary>
    private float Truncate(in TextLayoutSettings settings, IFontMetrics font, TextLayoutResult result, float spacing, float emptySize, float total)
    {
        List<TextLine> lineList = result.m_LineList;
        Span<TextLine> lines = CollectionsMarshal.AsSpan(lineList);
        int keep = 0;
        float height = 0f;
        while (keep < lines.Length && height + lines[keep].Height <= settings.Height + Epsilon)
        {
            height += lines[keep].Height;
            keep++;
        }

        bool dropped = keep < lines.Length;
        if (dropped)
        {
            // Lines and characters are cut together so that the last line still ends where the
            // character list ends; AddEllipsis depends on that. If not even the first line fits,
            // everything goes and no ellipsis is added.
            result.IsTruncated = true;
            lineList.RemoveRange(keep, lineList.Count - keep);
            int end = keep > 0 ? lineList[keep - 1].EndCharacter : 0;
            result.m_CharacterList.RemoveRange(end, result.m_CharacterList.Count - end);
        }

        if (settings.Overflow == TextOverflow.Ellipsis && keep > 0)
        {
            // This reference points into the list's storage, so no line may be added or removed
            // while it is in use; AddEllipsis changes only the character list.
            ref TextLine last = ref CollectionsMarshal.AsSpan(lineList)[keep - 1];
            if (dropped || last.Width > settings.Width + Epsilon)
            {
                // Shortening the line can remove its tallest character, so its old height is taken
                // out and the newly measured one put back.
                height -= last.Height;
                AddEllipsis(ref last, settings, font, result);
                SetLineMetrics(ref last, font, result, spacing, emptySize);
                height += last.Height;
                result.IsTruncated = true;
            }
        }

        // The span still has its length from before the cut, so this comparison tells whether
        // lines were dropped.
        return keep == lines.Length && !result.IsTruncated ? total : height;
    }

    /// <summary>
    /// Replaces the tail of the last line with an ellipsis. The caller has to measure the line
    /// again afterwards.
    /// </summary>
    private void AddEllipsis(ref TextLine line, in TextLayoutSettings settings, IFontMetrics font, TextLayoutResult result)
    {
        List<TextCharacter> list = result.m_CharacterList;
        ReadOnlySpan<TextCharacter> chars = result.Characters;
        int first = line.FirstCharacter;
        // The ellipsis looks like the last non-space character of the line, but loses its link so
        // that it does not become part of a clickable box.
        int styleFrom = Math.Max(first, line.EndCharacter - 1);
        while (styleFrom > first && !IsInk(chars[styleFrom].CodePoint))
        {
            styleFrom--;
        }

        RichTextStyle style = styleFrom < chars.Length ? chars[styleFrom].Style with { LinkIndex = -1 } : new RichTextStyle(Color.White, settings.FontSize);
        // If nothing is removed below, the ellipsis needs one slot more than Measure reserved.
        // Growing keeps the measurements already stored.
        EnsureCapacity(list.Count + 1);
        TextCharacter ellipsis = MeasureOne(font, Ellipsis, -1, style, out GlyphMetrics glyph);

        int end = line.EndCharacter;
        // Drops characters until the text ends in ink and leaves room: with width 10 and an
        // ellipsis of 2, at most 8 may remain. All of them may go, and then the ellipsis stands
        // alone even if it is too wide.
        while (end > first && (!IsInk(chars[end - 1].CodePoint) || Advance(chars, first, end) + ellipsis.Advance > settings.Width + Epsilon))
        {
            end--;
        }

        float kerning = end > first ? font.Kerning(chars[end - 1].CodePoint, Ellipsis, style.Size) : 0f;
        list.RemoveRange(end, list.Count - end);
        list.Add(ellipsis);
        // Slot end belonged to a removed character or is new; Position reads it for the ellipsis.
        ScratchGlyphs[end] = glyph;
        ScratchKerning[end] = kerning;
        line.EndCharacter = end + 1;
    }

    private void Position(in TextLayoutSettings settings, TextLayoutResult result, float total)
    {
        Span<TextCharacter> chars = CollectionsMarshal.AsSpan(result.m_CharacterList);
        Span<TextLine> lines = CollectionsMarshal.AsSpan(result.m_LineList);
        float width = settings.Width, height = settings.Height;
        // An unbounded height has no middle or bottom, so text starts at the top. Text higher than
        // the rect gets a negative start: 120 in a rect of 100 starts at -10 for Middle and -20
        // for Bottom.
        float y = !float.IsFinite(height) ? 0f : settings.VerticalAlignment switch
        {
            TextVerticalAlignment.Middle => (height - total) / 2f,
            TextVerticalAlignment.Bottom => height - total,
            _ => 0f,
        };

        for (int l = 0; l < lines.Length; l++)
        {
            ref TextLine line = ref lines[l];
            line.Top = y;
            // With height 60, ascent 32 and descent 8 the leading is 20, so the baseline lies 10 +
            // 32 = 42 below the line's top.
            line.Baseline = y + (line.Height - line.Ascent - line.Descent) / 2f + line.Ascent;
            y += line.Height;

            // Negative for a line wider than the rect, which then spills over both sides when
            // centred and over the left when right-aligned.
            float free = float.IsFinite(width) ? width - line.Width : 0f;
            float gapExtra = 0f;
            bool spacesOnly = false;
            // Leaves out trailing spaces, as line.Width does, so justified text ends flush at its
            // last visible character.
            int inkEnd = line.EndCharacter;
            while (inkEnd > line.FirstCharacter && !IsInk(chars[inkEnd - 1].CodePoint))
            {
                inkEnd--;
            }

            line.OffsetX = settings.HorizontalAlignment switch
            {
                TextHorizontalAlignment.Center => free / 2f,
                TextHorizontalAlignment.Right => free,
                _ => 0f,
            };

            bool endsParagraph = l == lines.Length - 1 || (line.EndCharacter > line.FirstCharacter && LineBreaking.IsLineBreak(chars[line.EndCharacter - 1].CodePoint));
            if (settings.HorizontalAlignment == TextHorizontalAlignment.Justified && settings.Wrap && free > 0f && !endsParagraph)
            {
                int spaces = 0;
                for (int i = line.FirstCharacter; i < inkEnd; i++)
                {
                    if (LineBreaking.IsSpace(chars[i].CodePoint))
                    {
                        spaces++;
                    }
                }

                spacesOnly = spaces > 0;
                // A free width of 12 over 3 spaces adds 4 to each. A line without spaces, as in
                // Chinese or Japanese text, is stretched between all its characters instead: 5
                // characters have 4 gaps.
                int gaps = spacesOnly ? spaces : inkEnd - line.FirstCharacter - 1;
                gapExtra = gaps > 0 ? free / gaps : 0f;
            }

            float x = line.OffsetX;
            for (int i = line.FirstCharacter; i < line.EndCharacter; i++)
            {
                ref TextCharacter c = ref chars[i];
                if (i > line.FirstCharacter)
                {
                    x += ScratchKerning[i];
                }

                c.Line = l;
                c.Pen = new Vector2(x, line.Baseline);
                GlyphMetrics g = ScratchGlyphs[i];
                // Glyph offsets count upwards from the baseline while layout y runs down, hence
                // the subtraction.
                float left = x + g.OffsetX, top = line.Baseline - g.OffsetY;
                c.TopLeft = new Vector2(left, top);
                c.TopRight = new Vector2(left + g.Width, top);
                c.BottomLeft = new Vector2(left, top + g.Height);
                c.BottomRight = new Vector2(left + g.Width, top + g.Height);
                x += c.Advance;
                if (gapExtra > 0f && i < inkEnd - 1 && (!spacesOnly || LineBreaking.IsSpace(c.CodePoint)))
                {
                    // The extra goes into the pen only; the character's Advance keeps its natural
                    // value.
                    x += gapExtra;
                }
            }
        }
    }

    /// <summary>
    /// Needs the final Line and Pen of each character, so it runs after Position.
    /// </summary>
    private static void CollectLinks(RichTextMarkup markup, TextLayoutResult result)
    {
        ReadOnlySpan<TextCharacter> chars = result.Characters;
        IReadOnlyList<string> ids = markup.LinkIds;
        if (ids.Count == 0)
        {
            return;
        }

        List<LinkInfo> links = result.m_LinkList;
        for (int k = 0; k < ids.Count; k++)
        {
            // One entry per id keeps the list index equal to the style's LinkIndex, even for links
            // whose text is empty or was cut off.
            links.Add(new LinkInfo(ids[k], -1, -1, 0, 0));
        }

        // Taken after the last Add, since growing the list would replace the storage behind the
        // span.
        Span<LinkInfo> span = CollectionsMarshal.AsSpan(links);
        for (int i = 0; i < chars.Length; i++)
        {
            int link = chars[i].Style.LinkIndex;
            if (link >= 0 && link < span.Length && chars[i].SourceIndex >= 0)
            {
                ref LinkInfo info = ref span[link];
                // Other links may lie between first and last: in
                // "<link=a>x<link=b>y</link>z</link>" link 0 covers x and z but not y. The box
                // loop therefore checks each character again.
                info = info with { FirstCharacter = info.FirstCharacter < 0 ? i : info.FirstCharacter, LastCharacter = i };
            }
        }

        ReadOnlySpan<TextLine> lines = result.Lines;
        List<Rect> boxes = result.m_LinkBoxList;
        for (int k = 0; k < span.Length; k++)
        {
            ref LinkInfo info = ref span[k];
            int boxStart = boxes.Count;
            // A link without characters runs from 0 to -1, so the loop is skipped and it gets no
            // boxes.
            for (int i = Math.Max(info.FirstCharacter, 0); i <= info.LastCharacter; i++)
            {
                if (chars[i].Style.LinkIndex != k || chars[i].SourceIndex < 0)
                {
                    continue;
                }

                int j = i;
                // A box covers neighbouring characters of the link on one line, so a link that
                // wraps once gets two.
                while (j + 1 <= info.LastCharacter && chars[j + 1].Style.LinkIndex == k && chars[j + 1].Line == chars[i].Line && chars[j + 1].SourceIndex >= 0)
                {
                    j++;
                }

                TextLine line = lines[chars[i].Line];
                // The box spans from pen to pen over the full line height, not just the ink, so
                // spaces inside the link are covered as well.
                float left = chars[i].Pen.X, right = chars[j].Pen.X + chars[j].Advance;
                boxes.Add(new Rect(left, line.Top, right - left, line.Height));
                // The loop's own increment then moves on to the character after the box.
                i = j;
            }

            info = info with { BoxStart = boxStart, BoxCount = boxes.Count - boxStart };
        }
    }

    private static GlyphMetrics[] ScratchGlyphs => s_Glyphs ??= [];

    private static float[] ScratchKerning => s_Kerning ??= [];

    /// <summary>
    /// Both arrays are resized here together, so testing one is enough. Resizing replaces them, so
    /// read them through the properties and do not hold a reference across this call.
    /// </summary>
    private static void EnsureCapacity(int count)
    {
        if (ScratchGlyphs.Length < count)
        {
            int size = Math.Max(count, ScratchGlyphs.Length * 2);
            Array.Resize(ref s_Glyphs, size);
            Array.Resize(ref s_Kerning, size);
        }
    }
}
