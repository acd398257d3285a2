/*
 * Holds the protobuf wire types, the low three bits of each field tag.
 */
namespace Vantorel.Scripting.Protobuf;

internal static class WireType
{
    public const int Varint = 0;
    public const int Fixed64 = 1;
    public const int LengthDelimited = 2;
    public const int StartGroup = 3;
    public const int EndGroup = 4;
    public const int Fixed32 = 5;
}
