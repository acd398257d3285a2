/*
 * Turns marked-up text into plain characters plus runs of equal style. Reparse scans once:
 * TryApplyTag consumes a tag that it accepts and changes the open-tag state, UpdateStyle folds
 * that state into the current style, and Append adds every other character under that style. Tags
 * that are refused fall through to Append and stay visible. The text layout then walks the runs
 * and uses a style's link index to find the id. Reparse overwrites the state of the previous
 * parse, so anything read from the instance before belongs to the old text.
 */
using System.Globalization;
using System.Text;

namespace Vantorel.Engine.Text;

/// <summary>
/// Rich-text markup split into the visible text and its styled runs. Tags: <c>&lt;color=#RRGGBB[AA]|name&gt;</c>, <c>&lt;b&gt;</c>,
/// <c>&lt;i&gt;</c>, <c>&lt;u&gt;</c>, <c>&lt;size=40|+4|-4|150%&gt;</c> and <c>&lt;link="id"&gt;</c>, each closed by <c>&lt;/name&gt;</c>.
/// Every tag kind has its own stack, so kinds may interleave. Anything that is not a well-formed known tag (and
/// everything when rich text is off) stays literal text. Parsing never throws; an instance can be reparsed to reuse its buffers.
/// </summary>
public sealed class RichTextMarkup
{
    private readonly List<RichTextRun> m_Runs = [];
    private readonly List<string> m_LinkIds = [];
    private readonly StringBuilder m_Text = new();
    /// <summary>
    /// Values of the open tags, innermost last. Bold, italic and underline need only a depth, since
    /// their tags carry no value.
    /// </summary>
    private readonly List<Color> m_Colors = [];
    private readonly List<float> m_Sizes = [];
    /// <summary>
    /// Holds indexes into m_LinkIds, not ids. Closing a link pops this stack but leaves the id in
    /// place, because earlier runs still point at it.
    /// </summary>
    private readonly List<int> m_Links = [];
    private int m_Bold;
    private int m_Italic;
    private int m_Underline;
    /// <summary>
    /// The style for the next character, worked out again after each accepted tag so that Append
    /// need not look at the stacks.
    /// </summary>
    private RichTextStyle m_Style;

    /// <summary>The visible characters (tags removed; newlines kept).</summary>
    public string Text { get; private set; } = string.Empty;

    public RichTextStyle BaseStyle { get; private set; }

    /// <summary>Consecutive runs covering <see cref="Text"/> in order; no two neighbours share a style.</summary>
    public IReadOnlyList<RichTextRun> Runs => m_Runs;

    /// <summary>The id of every link tag, in the order they open (a style's <see cref="RichTextStyle.LinkIndex"/> points here).</summary>
    public IReadOnlyList<string> LinkIds => m_LinkIds;

    /// <summary>
    /// The concrete list lets foreach use its struct enumerator without an allocation.
    /// </summary>
    internal List<RichTextRun> RunList => m_Runs;

    public static RichTextMarkup Parse(string? text, RichTextStyle baseStyle, bool richText)
    {
        var markup = new RichTextMarkup();
        markup.Reparse(text, baseStyle, richText);
        return markup;
    }

    /// <summary>The style of the visible character at a UTF-16 index of <see cref="Text"/>.</summary>
    public RichTextStyle StyleAt(int index)
    {
        // Binary search works because runs are sorted and leave no gaps. An index outside the
        // text, or any index into empty text, ends in the exception.
        int lo = 0, hi = m_Runs.Count - 1;
        while (lo <= hi)
        {
            int mid = (lo + hi) >> 1;
            RichTextRun run = m_Runs[mid];
            if (index < run.Start)
            {
                hi = mid - 1;
            }
            else if (index >= run.End)
            {
                lo = mid + 1;
            }
            else
            {
                return run.Style;
            }
        }

        throw new ArgumentOutOfRangeException(nameof(index));
    }

    public void Reparse(string? text, RichTextStyle baseStyle, bool richText)
    {
        text ??= string.Empty;
        m_Runs.Clear();
        m_LinkIds.Clear();
        m_Text.Clear();
        m_Colors.Clear();
        m_Sizes.Clear();
        m_Links.Clear();
        m_Bold = m_Italic = m_Underline = 0;
        BaseStyle = baseStyle;
        m_Style = baseStyle;

        // Without a '<' there can be no tag, so the input string is used as it is, under one run.
        // Empty text gets no run at all.
        if (!richText || !text.Contains('<'))
        {
            Text = text;
            if (text.Length > 0)
            {
                m_Runs.Add(new RichTextRun(0, text.Length, baseStyle));
            }

            return;
        }

        int i = 0;
        while (i < text.Length)
        {
            if (text[i] == '<' && TryApplyTag(text, i, out int next))
            {
                i = next;
                continue;
            }

            // A refused '<' is added alone and scanning goes on with the next character, so a
            // valid tag later in the refused stretch is still found.
            Append(text[i]);
            i++;
        }

        Text = m_Text.ToString();
    }

    private void Append(char c)
    {
        int index = m_Text.Length;
        m_Text.Append(c);
        // Comparing styles, not tag positions, keeps neighbours distinct: "a<b></b>c" gives one
        // run of length 2, because the style is back to the base before 'c' arrives.
        if (m_Runs.Count > 0 && m_Runs[^1].Style == m_Style)
        {
            RichTextRun last = m_Runs[^1];
            m_Runs[^1] = last with { Length = last.Length + 1 };
        }
        else
        {
            m_Runs.Add(new RichTextRun(index, 1, m_Style));
        }
    }

    /// <summary>
    /// Returns false without changing any state when the stretch is not a usable tag; next then
    /// stays at start.
    /// </summary>
    private bool TryApplyTag(string text, int start, out int next)
    {
        next = start;
        // The nearest '>' ends the tag even inside quotes, so a link id cannot contain one.
        int close = text.IndexOf('>', start + 1);
        if (close < 0)
        {
            return false;
        }

        ReadOnlySpan<char> tag = text.AsSpan(start + 1, close - start - 1);
        // In "<<b>" the first '<' sees the tag "<b" and is refused; the second then opens bold.
        if (tag.IsEmpty || tag.Contains('<'))
        {
            return false;
        }

        bool applied = tag[0] == '/' ? TryClose(tag[1..]) : TryOpen(tag);
        if (applied)
        {
            UpdateStyle();
            next = close + 1;
        }

        return applied;
    }

    /// <summary>
    /// Closes the innermost open tag of the same kind and leaves the others alone: after
    /// "&lt;b&gt;&lt;i&gt;&lt;/b&gt;" text is still italic. With nothing of that kind open it
    /// returns false, and the closing tag shows as text.
    /// </summary>
    private bool TryClose(ReadOnlySpan<char> name)
    {
        if (Is(name, "b"))
        {
            return Pop(ref m_Bold);
        }

        if (Is(name, "i"))
        {
            return Pop(ref m_Italic);
        }

        if (Is(name, "u"))
        {
            return Pop(ref m_Underline);
        }

        if (Is(name, "color"))
        {
            return Pop(m_Colors);
        }

        if (Is(name, "size"))
        {
            return Pop(m_Sizes);
        }

        return Is(name, "link") && Pop(m_Links);
    }

    private bool TryOpen(ReadOnlySpan<char> tag)
    {
        // Having a value or not decides which names are known: "<b=1>" and "<color>" are both
        // refused.
        int eq = tag.IndexOf('=');
        ReadOnlySpan<char> name = eq < 0 ? tag : tag[..eq];
        if (eq < 0)
        {
            if (Is(name, "b"))
            {
                m_Bold++;
                return true;
            }

            if (Is(name, "i"))
            {
                m_Italic++;
                return true;
            }

            if (Is(name, "u"))
            {
                m_Underline++;
                return true;
            }

            return false;
        }

        ReadOnlySpan<char> value = Unquote(tag[(eq + 1)..]);
        if (Is(name, "color"))
        {
            if (!TryParseColor(value, out Color color))
            {
                return false;
            }

            m_Colors.Add(color);
            return true;
        }

        if (Is(name, "size"))
        {
            // Relative sizes build on the size in force here, not on the base: from 40, "+4" gives
            // 44, and "150%" inside it gives 66.
            if (!TryParseSize(value, m_Style.Size, out float size))
            {
                return false;
            }

            m_Sizes.Add(size);
            return true;
        }

        if (Is(name, "link") && !value.IsEmpty)
        {
            // Each opening tag gets its own index, even when the id repeats, so two links with the
            // same id remain separate. The index is taken before the id is added.
            m_Links.Add(m_LinkIds.Count);
            m_LinkIds.Add(value.ToString());
            return true;
        }

        return false;
    }

    /// <summary>
    /// Colour, size and link take the innermost open value or else the base. Bold, italic and
    /// underline are or-ed with the base, so markup cannot switch off what the base turns on.
    /// </summary>
    private void UpdateStyle() => m_Style = new RichTextStyle(
        m_Colors.Count > 0 ? m_Colors[^1] : BaseStyle.Color,
        m_Sizes.Count > 0 ? m_Sizes[^1] : BaseStyle.Size,
        BaseStyle.Bold || m_Bold > 0,
        BaseStyle.Italic || m_Italic > 0,
        BaseStyle.Underline || m_Underline > 0,
        m_Links.Count > 0 ? m_Links[^1] : BaseStyle.LinkIndex);

    private static bool Pop(ref int depth)
    {
        if (depth == 0)
        {
            return false;
        }

        depth--;
        return true;
    }

    private static bool Pop<T>(List<T> stack)
    {
        if (stack.Count == 0)
        {
            return false;
        }

        stack.RemoveAt(stack.Count - 1);
        return true;
    }

    private static bool Is(ReadOnlySpan<char> name, string expected) => name.Equals(expected, StringComparison.OrdinalIgnoreCase);

    private static ReadOnlySpan<char> Unquote(ReadOnlySpan<char> value)
    {
        // The length check keeps a lone quote character from counting as both the opening and the
        // closing one. Unmatched quotes stay part of the value.
        if (value.Length >= 2 && (value[0] == '"' || value[0] == '\'') && value[^1] == value[0])
        {
            return value[1..^1];
        }

        return value;
    }

    /// <summary>"#RRGGBB", "#RRGGBBAA" or one of black, white, red, green, blue, yellow, orange, purple, grey/gray.</summary>
    public static bool TryParseColor(ReadOnlySpan<char> value, out Color color)
    {
        color = default;
        if (value.Length > 0 && value[0] == '#')
        {
            return Color.TryParseHex(value.ToString(), out color);
        }

        // Names match in any letter case; an empty or unknown name gives null and so false.
        Color? named = value.ToString().ToLowerInvariant() switch
        {
            "black" => Color.Black,
            "white" => Color.White,
            "red" => new Color(1f, 0f, 0f),
            "green" => new Color(0f, 1f, 0f),
            "blue" => new Color(0f, 0f, 1f),
            "yellow" => new Color(1f, 1f, 0f),
            "orange" => Color.FromBytes(0xFF, 0xA5, 0x00),
            "purple" => Color.FromBytes(0x80, 0x00, 0x80),
            "grey" or "gray" => Color.FromBytes(0x80, 0x80, 0x80),
            _ => null,
        };
        color = named ?? default;
        return named.HasValue;
    }

    /// <summary>"40" (pixels), "+4"/"-4" (relative to <paramref name="current"/>) or "150%" (of current); the result must be positive.</summary>
    public static bool TryParseSize(ReadOnlySpan<char> value, float current, out float size)
    {
        size = 0f;
        if (value.IsEmpty)
        {
            return false;
        }

        // Signs, spaces, exponents and thousands separators are not allowed in the number, so
        // "+-4" fails. The invariant culture keeps '.' as the decimal point on every system.
        const NumberStyles Style = NumberStyles.AllowDecimalPoint;
        CultureInfo inv = CultureInfo.InvariantCulture;
        float number;
        if (value[^1] == '%')
        {
            if (!float.TryParse(value[..^1], Style, inv, out number))
            {
                return false;
            }

            size = current * number / 100f;
        }
        else if (value[0] == '+' || value[0] == '-')
        {
            if (!float.TryParse(value[1..], Style, inv, out number))
            {
                return false;
            }

            size = value[0] == '+' ? current + number : current - number;
        }
        else
        {
            // The "px" suffix is accepted for absolute sizes only; "+4px" fails to parse.
            if (value.EndsWith("px", StringComparison.OrdinalIgnoreCase))
            {
                value = value[..^2];
            }

            if (!float.TryParse(value, Style, inv, out size))
            {
                return false;
            }
        }

        // Rejects results such as "-50" from 40, which is -10, as well as the "NaN" and "Infinity"
        // that float.TryParse accepts. On false, size may hold the rejected number.
        return size > 0f && float.IsFinite(size);
    }
}
