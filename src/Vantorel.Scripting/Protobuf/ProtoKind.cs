namespace Vantorel.Scripting.Protobuf;

/// <summary>Value kinds of a field, one per wire representation.</summary>
internal enum ProtoKind : byte
{
    Double, Float, Int64, UInt64, Int32, Fixed64, Fixed32, Bool, String, Bytes, UInt32, SFixed32, SFixed64,
    SInt32, SInt64, Enum, Message, Group,
}
