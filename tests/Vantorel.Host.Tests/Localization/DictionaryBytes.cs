using System.Text;
using Vantorel.Framework;

namespace Vantorel.Host.Tests;

/// <summary>Builds binary dictionary rows: a 7-bit body length, then a 7-bit key and a length-prefixed UTF-8 value.</summary>
internal static class DictionaryBytes
{
    public static byte[] Rows(params (int Key, string Value)[] rows) => [.. rows.SelectMany(r => Row(r.Key, r.Value))];

    public static byte[] Row(int key, string value)
    {
        byte[] text = Encoding.UTF8.GetBytes(value);
        var body = new byte[10 + text.Length];
        int n = SevenBitEncoding.WriteInt32(body, key);
        n += SevenBitEncoding.WriteInt32(body.AsSpan(n), text.Length);
        text.CopyTo(body, n);
        n += text.Length;
        var row = new byte[5 + n];
        int p = SevenBitEncoding.WriteInt32(row, n);
        body.AsSpan(0, n).CopyTo(row.AsSpan(p));
        return row[..(p + n)];
    }

    /// <summary>Writes a binary dictionary of a language into an asset tree; returns its asset name.</summary>
    public static string Write(string assetRoot, Language language, string name, byte[] bytes)
    {
        string assetName = $"Assets/GameMain/Localization/{language}/Dictionaries/{name}.bytes";
        string path = Path.Combine(assetRoot, assetName);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
        return assetName;
    }

    /// <summary>The entries of a manager as "key=value" in key order.</summary>
    public static string[] Entries(LocalizationComponent localization, params string[] keys) =>
        [.. keys.Where(localization.HasRawString).Select(k => k + "=" + localization.GetRawString(k))];
}
