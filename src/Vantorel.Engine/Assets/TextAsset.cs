using System.Text;

namespace Vantorel.Engine;

/// <summary>An asset of raw bytes, readable as UTF-8 text.</summary>
public sealed class TextAsset(string name, byte[] bytes)
{
    private string? m_Text;

    public string Name { get; } = name;

    public byte[] Bytes { get; } = bytes;

    /// <summary>The bytes as UTF-8 text, without a leading byte-order mark.</summary>
    public string Text => m_Text ??= Decode(Bytes);

    public static TextAsset FromText(string name, string text) => new(name, Encoding.UTF8.GetBytes(text));

    private static string Decode(byte[] bytes)
    {
        ReadOnlySpan<byte> span = bytes;
        if (span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]))
        {
            span = span[3..];
        }

        return Encoding.UTF8.GetString(span);
    }
}
