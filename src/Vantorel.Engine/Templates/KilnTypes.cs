/*
 * Sorts field types into the families a template value can take: nullable wrappers, plain kinds,
 * integers, enums, sequences and references. IsSupported and Describe unwrap nullables and
 * sequences by calling themselves, until they reach a type that one of the tables or tests can
 * settle. KilnWriter asks IsSupported before it writes a component field, and KilnValue puts the
 * text from Describe into its error messages. The integer table is filled once and only read after
 * that.
 */
namespace Vantorel.Engine;

/// <summary>Which field types templates can hold, and how they are named in messages (plain kinds: <see cref="KilnValueKinds"/>).</summary>
internal static class KilnTypes
{
    /// <summary>
    /// Bounds are decimal because it holds both long.MinValue and ulong.MaxValue exactly; no 64-bit
    /// integer type covers both, and double would round them.
    /// </summary>
    private static readonly Dictionary<Type, (string Name, decimal Min, decimal Max)> s_Integers = new()
    {
        [typeof(sbyte)] = ("sbyte", sbyte.MinValue, sbyte.MaxValue),
        [typeof(byte)] = ("byte", byte.MinValue, byte.MaxValue),
        [typeof(short)] = ("short", short.MinValue, short.MaxValue),
        [typeof(ushort)] = ("ushort", ushort.MinValue, ushort.MaxValue),
        [typeof(int)] = ("int", int.MinValue, int.MaxValue),
        [typeof(uint)] = ("uint", uint.MinValue, uint.MaxValue),
        [typeof(long)] = ("long", long.MinValue, long.MaxValue),
        [typeof(ulong)] = ("ulong", ulong.MinValue, ulong.MaxValue),
    };

    public static bool IsInteger(Type type) => s_Integers.ContainsKey(type);

    /// <summary>
    /// Throws KeyNotFoundException for a type outside the table, so check IsInteger first; enums
    /// and nullable integers are not in it.
    /// </summary>
    public static (decimal Min, decimal Max) IntegerRange(Type type)
    {
        (_, decimal min, decimal max) = s_Integers[type];
        return (min, max);
    }

    public static bool IsUnsigned(Type type) => type == typeof(byte) || type == typeof(ushort) || type == typeof(uint) || type == typeof(ulong);

    /// <summary>T of a List&lt;T&gt;, or null.</summary>
    public static Type? ListElement(Type type) =>
        type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>) ? type.GetGenericArguments()[0] : null;

    /// <summary>Element type of a one-dimensional array or a List&lt;T&gt;, or null.</summary>
    public static Type? SequenceElement(Type type) =>
        type.IsArray ? (type.GetArrayRank() == 1 ? type.GetElementType() : null) : ListElement(type);

    /// <summary>Classes and interfaces other than strings, delegates and sequences: set by {"ref"} or {"asset"} values.</summary>
    public static bool IsReference(Type type) =>
        !type.IsValueType && !type.IsPointer && !type.IsByRef && type != typeof(string)
        && !typeof(Delegate).IsAssignableFrom(type) && !type.IsArray && ListElement(type) is null;

    /// <summary>
    /// List&lt;int?[]&gt; passes in four steps: list, array, nullable, int.
    /// </summary>
    public static bool IsSupported(Type type)
    {
        Type? underlying = Nullable.GetUnderlyingType(type);
        if (underlying is not null)
        {
            return IsSupported(underlying);
        }

        if (KilnValueKinds.IsKind(type) || IsInteger(type) || type.IsEnum)
        {
            return true;
        }

        // An array such as int[,] also comes in here: SequenceElement gives null for it, and the
        // answer is false.
        if (type.IsArray || ListElement(type) is not null)
        {
            Type? element = SequenceElement(type);
            return element is not null && IsSupported(element);
        }

        // Value types that no earlier test took, such as decimal, end here as false, as do
        // delegates.
        return IsReference(type);
    }

    /// <summary>
    /// Wrappers add words around the inner name, so int?[] becomes "array of int or null".
    /// </summary>
    public static string Describe(Type type)
    {
        Type? underlying = Nullable.GetUnderlyingType(type);
        if (underlying is not null)
        {
            return Describe(underlying) + " or null";
        }

        if (s_Integers.TryGetValue(type, out var integer))
        {
            return integer.Name;
        }

        if (KilnValueKinds.Describe(type) is string kind)
        {
            return kind;
        }

        if (type.IsArray)
        {
            return $"array of {Describe(type.GetElementType()!)}";
        }

        if (ListElement(type) is Type element)
        {
            return $"list of {Describe(element)}";
        }

        // Must come before the last line, which would offer these types only the asset form.
        if (typeof(EngineObject).IsAssignableFrom(type))
        {
            return $"{type.Name} ({{\"ref\": path}} or {{\"asset\": name}})";
        }

        return IsReference(type) ? $"{type.Name} ({{\"asset\": name}})" : type.Name;
    }
}
