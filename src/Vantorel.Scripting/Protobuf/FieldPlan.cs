namespace Vantorel.Scripting.Protobuf;

/// <summary>One field of a compiled message: everything encode and decode need without touching descriptors.</summary>
internal sealed class FieldPlan
{
    public required string Name;
    public required byte[] NameUtf8;
    public required int Number;
    public required int Index;
    public required ProtoKind Kind;
    public required int Wire;
    /// <summary>Index of the field name in the module's key table.</summary>
    public required int Key;
    public bool Repeated;
    public bool Packable;
    public bool IsMap;
    /// <summary>Explicit presence: absent stays nil on decode and a default value is still written on encode.</summary>
    public bool HasPresence;
    /// <summary>Index of the real oneof this field belongs to, or -1.</summary>
    public int Oneof = -1;
    public MessagePlan? Message;
    public EnumPlan? Enum;
    public FieldPlan? MapKey;
    public FieldPlan? MapValue;

    public uint Tag => (uint)(Number << 3 | Wire);
}
