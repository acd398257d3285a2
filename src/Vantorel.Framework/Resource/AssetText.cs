using System.Text;

namespace Vantorel.Framework;

/// <summary>Text assets are UTF-8; a byte-order mark that editors may write in front is not part of the text.</summary>
public static class AssetText
{
    public static string Decode(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        ReadOnlySpan<byte> span = bytes;
        return Encoding.UTF8.GetString(span.StartsWith(Encoding.UTF8.Preamble) ? span[Encoding.UTF8.Preamble.Length..] : span);
    }
}
