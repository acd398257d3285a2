using System.Globalization;

namespace Vantorel.Engine.UI;

/// <summary>
/// Boundaries of user-perceived characters (grapheme clusters) in UTF-16 text: a caret never stops inside one, so a
/// surrogate pair, an emoji sequence or a letter with its combining marks is moved over and deleted as one unit.
/// </summary>
internal static class TextElements
{
    /// <summary>Number of user-perceived characters.</summary>
    public static int Count(string text)
    {
        int count = 0;
        for (int i = 0; i < text.Length; i += StringInfo.GetNextTextElementLength(text, i))
        {
            count++;
        }

        return count;
    }

    /// <summary>The boundary after the element that starts at or contains <paramref name="index"/>; the length at the end.</summary>
    public static int Next(string text, int index)
    {
        int start = Snap(text, index);
        return start >= text.Length ? text.Length : start + StringInfo.GetNextTextElementLength(text, start);
    }

    /// <summary>The boundary before <paramref name="index"/> (0 at the start).</summary>
    public static int Previous(string text, int index)
    {
        index = Math.Min(index, text.Length);
        int previous = 0;
        for (int i = 0; i < index; i += StringInfo.GetNextTextElementLength(text, i))
        {
            previous = i;
        }

        return previous;
    }

    /// <summary>The nearest boundary at or before <paramref name="index"/>, clamped to the text.</summary>
    public static int Snap(string text, int index)
    {
        if (index <= 0)
        {
            return 0;
        }

        if (index >= text.Length)
        {
            return text.Length;
        }

        int boundary = 0;
        for (int i = 0; i <= index; i += StringInfo.GetNextTextElementLength(text, i))
        {
            boundary = i;
        }

        return boundary;
    }

    /// <summary>The first <paramref name="count"/> elements of <paramref name="text"/> (all of it when shorter).</summary>
    public static string Take(string text, int count)
    {
        if (count <= 0)
        {
            return string.Empty;
        }

        int i = 0;
        for (int n = 0; n < count && i < text.Length; n++)
        {
            i += StringInfo.GetNextTextElementLength(text, i);
        }

        return i >= text.Length ? text : text[..i];
    }
}
