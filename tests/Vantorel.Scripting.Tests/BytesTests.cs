/*
 * Checks that byte arrays cross between C# and Lua unchanged, as globals and through a callback,
 * using one payload in a fresh environment per test.
 */
namespace Vantorel.Scripting.Tests;

public sealed class BytesTests : IDisposable
{
    /// <summary>
    /// Embedded zeros expose C-string truncation, and 0xC3 followed by 0x28 is malformed UTF-8, so
    /// a text conversion on the way would change the bytes.
    /// </summary>
    private static readonly byte[] s_Payload = { 0x00, 0x41, 0x00, 0xFF, 0xFE, 0xC3, 0x28, 0x00 };

    private readonly LuaEnv m_Env = new();

    public void Dispose() => m_Env.Dispose();

    [Fact]
    public void ByteArraysCrossAsRawLuaStrings()
    {
        m_Env.SetGlobal("packet", s_Payload);

        var results = m_Env.DoString("return #packet, packet:byte(4), packet:sub(2, 2)");

        Assert.Equal(new object?[] { (long)s_Payload.Length, 255L, "A" }, results);
        Assert.Equal(s_Payload, m_Env.GetGlobal<byte[]>("packet"));
    }

    [Fact]
    public void HostCallbacksReadAndPushRawBytes()
    {
        m_Env.SetGlobal("reverse", (LuaCFunction)(L =>
        {
            byte[] data = L.ToByteSpan(1).ToArray();
            Array.Reverse(data);
            L.PushBytes(data);
            return 1;
        }));
        m_Env.SetGlobal("packet", s_Payload);

        m_Env.DoString("reversed = reverse(packet)");

        Assert.Equal(s_Payload.Reverse(), m_Env.GetGlobal<byte[]>("reversed"));
    }
}
