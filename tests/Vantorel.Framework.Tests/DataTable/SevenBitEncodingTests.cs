/*
 * Pins the byte form of 32-bit and 64-bit integers stored seven bits at a time, lowest bits first,
 * with the high bit of a byte announcing another. Round trips compare both directions against
 * fixed hex, and the remaining tests cover surplus bits, overlong encodings and data that ends
 * early.
 */
namespace Vantorel.Framework.Tests.DataTable;

public sealed class SevenBitEncodingTests
{
    [Theory]
    [InlineData(0, "00")]
    [InlineData(127, "7F")]
    [InlineData(128, "8001")]
    [InlineData(300, "AC02")]
    [InlineData(-1, "FFFFFFFF0F")]
    [InlineData(int.MaxValue, "FFFFFFFF07")]
    [InlineData(int.MinValue, "8080808008")]
    public void Int32EncodingsRoundTrip(int value, string hex)
    {
        // For 300 the low seven bits are 0x2C, written as AC with the continuation bit, and the
        // remaining 2 becomes 02.
        byte[] bytes = Convert.FromHexString(hex);
        var buffer = new byte[5];
        Assert.Equal(hex, Convert.ToHexString(buffer, 0, SevenBitEncoding.WriteInt32(buffer, value)));

        int position = 0;
        Assert.Equal(value, SevenBitEncoding.ReadInt32(bytes, ref position));
        Assert.Equal(bytes.Length, position);
    }

    [Theory]
    [InlineData(0L, "00")]
    [InlineData(300L, "AC02")]
    [InlineData(-1L, "FFFFFFFFFFFFFFFFFF01")]
    [InlineData(long.MaxValue, "FFFFFFFFFFFFFFFF7F")]
    public void Int64EncodingsRoundTrip(long value, string hex)
    {
        byte[] bytes = Convert.FromHexString(hex);
        // Ten bytes are enough for 64 bits at seven per byte, the last one carrying a single bit.
        var buffer = new byte[10];
        Assert.Equal(hex, Convert.ToHexString(buffer, 0, SevenBitEncoding.WriteInt64(buffer, value)));

        int position = 0;
        Assert.Equal(value, SevenBitEncoding.ReadInt64(bytes, ref position));
        Assert.Equal(bytes.Length, position);
    }

    [Fact]
    public void BitsBeyondBit31AreDropped()
    {
        int position = 0;
        // The fifth byte supplies bits 28 to 34, so only its low four fit and 7F decodes like 0F.
        Assert.Equal(-1, SevenBitEncoding.ReadInt32(Convert.FromHexString("FFFFFFFF7F"), ref position));
    }

    [Theory]
    [InlineData("FFFFFFFF80", false, SevenBitEncoding.InvalidMessage)] // a 5th byte that announces a 6th
    [InlineData("FFFFFFFFFF01", false, SevenBitEncoding.InvalidMessage)]
    [InlineData("FFFFFFFFFFFFFFFFFF80", true, SevenBitEncoding.InvalidMessage)] // a 10th byte that announces an 11th
    [InlineData("", false, SevenBitEncoding.EndOfDataMessage)]
    [InlineData("8080", false, SevenBitEncoding.EndOfDataMessage)]
    [InlineData("FFFF", true, SevenBitEncoding.EndOfDataMessage)]
    public void InvalidEncodingsRaiseFrameworkExceptions(string hex, bool wide, string message)
    {
        // FFFFFFFF80 also ends early, yet it must report the invalid encoding, because the fifth
        // byte already breaks the limit.
        byte[] bytes = Convert.FromHexString(hex);
        int position = 0;
        FrameworkException e = Assert.Throws<FrameworkException>(() => wide ? SevenBitEncoding.ReadInt64(bytes, ref position) : SevenBitEncoding.ReadInt32(bytes, ref position));
        Assert.Equal(message, e.Message);
    }
}
