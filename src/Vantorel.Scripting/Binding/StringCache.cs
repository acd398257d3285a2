using System.Text;
using static Vantorel.Scripting.Interop.LuaNative;

namespace Vantorel.Scripting.Binding;

/// <summary>
/// Turns Lua strings into host strings, handing back the same string object for short texts seen recently
/// (child paths, names, keys), so the usual widget call reads its arguments without allocating.
/// </summary>
internal sealed unsafe class StringCache
{
    private const int MaxCachedBytes = 96;
    private const int Size = 1024;

    private readonly byte[]?[] m_Bytes = new byte[Size][];
    private readonly string?[] m_Strings = new string[Size];

    /// <summary>The string value at <paramref name="index"/>, which must be a string (not a number).</summary>
    public string Read(nint L, int index)
    {
        nuint length;
        byte* p = lua_tolstring_of_string(L, index, &length);
        if (p == null)
        {
            return string.Empty;
        }

        var bytes = new ReadOnlySpan<byte>(p, checked((int)length));
        if (bytes.Length > MaxCachedBytes)
        {
            return Encoding.UTF8.GetString(bytes);
        }

        var hash = new HashCode();
        hash.AddBytes(bytes);
        int slot = hash.ToHashCode() & (Size - 1);
        byte[]? cached = m_Bytes[slot];
        if (cached is not null && bytes.SequenceEqual(cached))
        {
            return m_Strings[slot]!;
        }

        string text = Encoding.UTF8.GetString(bytes);
        m_Bytes[slot] = bytes.ToArray();
        m_Strings[slot] = text;
        return text;
    }
}
