namespace Vantorel.Engine.Text;

/// <summary>Line-break opportunities: after spaces, and around CJK characters except where simple kinsoku forbids.</summary>
public static class LineBreaking
{
    private const string Closing = "，。、！？：；）」』》】〉〕〗〙〛〞．，｝］｠”’…‥・ー々ぁぃぅぇぉっゃゅょゎァィゥェォッャュョヮヵヶ,.!?:;)]}%";
    private const string Opening = "（「『《【〈〔〖〘〚〝｛［｟“‘([{";

    public static bool IsSpace(int c) => c == ' ' || c == '\t' || c == 0x3000;

    public static bool IsLineBreak(int c) => c == '\n';

    public static bool IsCjk(int c) =>
        (c >= 0x2E80 && c <= 0x2FDF) // radicals
        || (c >= 0x3000 && c <= 0x303F) // CJK symbols and punctuation
        || (c >= 0x3040 && c <= 0x30FF) // Hiragana, Katakana
        || (c >= 0x3100 && c <= 0x31FF) // Bopomofo, Hangul jamo compatibility, Katakana extensions
        || (c >= 0x3200 && c <= 0x4DBF) // enclosed, compatibility, Han extension A
        || (c >= 0x4E00 && c <= 0x9FFF) // Han
        || (c >= 0xAC00 && c <= 0xD7AF) // Hangul syllables
        || (c >= 0x1100 && c <= 0x11FF) // Hangul jamo
        || (c >= 0xF900 && c <= 0xFAFF) // Han compatibility
        || (c >= 0xFE30 && c <= 0xFE4F) // CJK compatibility forms
        || (c >= 0xFF00 && c <= 0xFFEF) // fullwidth forms
        || (c >= 0x20000 && c <= 0x3FFFF); // Han extensions

    /// <summary>Must not start a line.</summary>
    public static bool IsClosingPunctuation(int c) => c <= 0xFFFF && Closing.Contains((char)c);

    /// <summary>Must not end a line.</summary>
    public static bool IsOpeningPunctuation(int c) => c <= 0xFFFF && Opening.Contains((char)c);

    /// <summary>Whether a line may end after <paramref name="left"/> and the next start with <paramref name="right"/>.</summary>
    public static bool CanBreakBetween(int left, int right)
    {
        if (IsSpace(right))
        {
            return false;
        }

        if (IsSpace(left))
        {
            return true;
        }

        if (IsClosingPunctuation(right) || IsOpeningPunctuation(left))
        {
            return false;
        }

        return IsCjk(left) || IsCjk(right);
    }
}
