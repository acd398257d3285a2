namespace Vantorel.Scripting.Tests;

public sealed class BytesTests : IDisposable
{
    private static readonly byte[] Payload = { 0x00, 0x41, 0x00, 0xFF, 0xFE, 0xC3, 0x28, 0x00 };

    private readonly LuaEnv _env = new();

    public void Dispose() => _env.Dispose();

    [Fact]
    public void ByteArraysCrossAsRawLuaStrings()
    {
        _env.SetGlobal("packet", Payload);

        var results = _env.DoString("return #packet, packet:byte(4), packet:sub(2, 2)");

        Assert.Equal(new object?[] { (long)Payload.Length, 255L, "A" }, results);
        Assert.Equal(Payload, _env.GetGlobal<byte[]>("packet"));
    }

    [Fact]
    public void HostCallbacksReadAndPushRawBytes()
    {
        _env.SetGlobal("reverse", (LuaCFunction)(L =>
        {
            byte[] data = L.ToByteSpan(1).ToArray();
            Array.Reverse(data);
            L.PushBytes(data);
            return 1;
        }));
        _env.SetGlobal("packet", Payload);

        _env.DoString("reversed = reverse(packet)");

        Assert.Equal(Payload.Reverse(), _env.GetGlobal<byte[]>("reversed"));
    }
}
