namespace Vantorel.Framework;

/// <summary>How a data-table asset is cut into rows: lines of text, or length-prefixed binary records.</summary>
public static class DataTableFraming
{
    public const string BinaryAssetSuffix = ".bytes";

    /// <summary>An asset whose name ends with ".bytes" (exact case) holds binary records; any other holds text.</summary>
    public static bool IsBinaryAsset(string assetName) => assetName.EndsWith(BinaryAssetSuffix, StringComparison.Ordinal);

    /// <summary>
    /// The rows of a text asset: lines cut at CR, LF or CR LF, without empty lines and lines starting with '#'.
    /// Line numbers count every line, dropped ones included, from 1.
    /// </summary>
    public static IEnumerable<TextRow> EnumerateTextRows(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        int lineNumber = 0;
        int start = 0;
        while (start <= text.Length)
        {
            int end = text.AsSpan(start).IndexOfAny('\r', '\n');
            int lineEnd = end < 0 ? text.Length : start + end;
            lineNumber++;
            if (lineEnd > start && text[start] != '#')
            {
                yield return new TextRow(lineNumber, text.Substring(start, lineEnd - start));
            }

            if (end < 0)
            {
                yield break;
            }

            start = lineEnd + (text[lineEnd] == '\r' && lineEnd + 1 < text.Length && text[lineEnd + 1] == '\n' ? 2 : 1);
        }
    }

    /// <summary>
    /// The records of a binary asset: each a 7-bit encoded length L and L bytes, back to back. A length that is
    /// negative or runs past the end raises a <see cref="FrameworkException"/> when that record is reached.
    /// </summary>
    public static IEnumerable<BinaryRecord> EnumerateBinaryRecords(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        int position = 0;
        int number = 0;
        while (position < bytes.Length)
        {
            number++;
            int length = SevenBitEncoding.ReadInt32(bytes, ref position);
            if (length < 0 || length > bytes.Length - position)
            {
                throw new FrameworkException(Text.Format("Data row length '{0}' is invalid.", length));
            }

            yield return new BinaryRecord(number, position, length);
            position += length;
        }
    }

    public readonly record struct TextRow(int LineNumber, string Text);

    public readonly record struct BinaryRecord(int Number, int StartIndex, int Length);
}
