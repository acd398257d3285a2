namespace Vantorel.Host.Generators.Scripts;

/// <summary>How a value crosses between Lua and the host: it picks the reader, the pusher and the overload test.</summary>
internal enum ValueKind
{
    Boolean,
    Int32,
    Int64,

    /// <summary>sbyte, byte, short, ushort, uint: read as a checked 64-bit integer, pushed as one.</summary>
    Narrow,
    UInt64,
    Single,
    Double,
    Decimal,
    String,
    Bytes,
    Enum,

    /// <summary>Vectors, quaternion and colour: the runtime's script value types.</summary>
    Value,
    Nullable,
    Function,
    Table,
    Delegate,
    Object,

    /// <summary>Any other class or interface: an opaque host object.</summary>
    Reference,
    Array,
    List,

    /// <summary>IReadOnlyList: read as an array, pushed as it is.</summary>
    ReadOnlyList,

    /// <summary>IEnumerable, ICollection, IList, IReadOnlyCollection: read as an array, pushed materialised.</summary>
    Sequence,
}
