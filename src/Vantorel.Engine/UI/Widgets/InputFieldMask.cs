namespace Vantorel.Engine.UI;

/// <summary>
/// The password display of a text: one '*' per user-perceived character, and the mapping between text indices and
/// indices of the stars.
/// </summary>
internal sealed class InputFieldMask
{
    // The text index where each '*' starts, plus the text length.
    private int[] m_Boundaries = [];

    /// <summary>The stars for <paramref name="text"/>; the mapping follows this text until the next call.</summary>
    public string Mask(string text)
    {
        int count = TextElements.Count(text);
        if (m_Boundaries.Length != count + 1)
        {
            m_Boundaries = new int[count + 1];
        }

        for (int k = 0, i = 0; k < count; k++)
        {
            m_Boundaries[k] = i;
            i = TextElements.Next(text, i);
        }

        m_Boundaries[count] = text.Length;
        return new string('*', count);
    }

    /// <summary>The star at or before text index <paramref name="textIndex"/>; the index itself before any text was masked.</summary>
    public int ToDisplay(int textIndex)
    {
        if (m_Boundaries.Length == 0)
        {
            return textIndex;
        }

        int k = Array.BinarySearch(m_Boundaries, textIndex);
        return k >= 0 ? k : ~k - 1;
    }

    /// <summary>The text index where star <paramref name="displayIndex"/> (clamped) starts.</summary>
    public int ToText(int displayIndex) =>
        m_Boundaries.Length == 0 ? 0 : m_Boundaries[Math.Clamp(displayIndex, 0, m_Boundaries.Length - 1)];
}
