/*
 * Converts between structs of floats and Lua tables by way of registry references. Initialize must
 * run first: it stores one metatable reference per kind and one reference per field name, which
 * pushing and reading depend on. Push and PushBoxed reduce a value to a span of floats for
 * PushComponents, which builds the table; TryRead checks the metatable, then copies the fields
 * back. A Kind cast to int indexes s_Kinds, m_Metatables and m_Keys alike, so their order must
 * agree. Describe needs no Lua state, just s_Kinds.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using static Vantorel.Scripting.Interop.LuaNative;

namespace Vantorel.Scripting.Binding;

/// <summary>
/// The value types scripts compute with: Vector2, Vector3, Vector4, Quaternion and Color. In Lua each is a plain
/// table of named numbers (X, Y, Z, W or R, G, B, A) with a shared metatable that gives it arithmetic; the host
/// copies them in and out, so they keep value semantics across the boundary.
/// </summary>
internal sealed unsafe class ScriptValues
{
    /// <summary>
    /// The numeric values serve as array indices; a new kind needs its s_Kinds entry at the same
    /// position and a case in KindOf.
    /// </summary>
    internal enum Kind
    {
        Vector2,
        Vector3,
        Vector4,
        Quaternion,
        Color,
    }

    /// <summary>The value types, in <see cref="Kind"/> order, with their field names.</summary>
    internal static readonly (string Name, string[] Fields)[] s_Kinds =
    [
        ("Vector2", ["X", "Y"]),
        ("Vector3", ["X", "Y", "Z"]),
        ("Vector4", ["X", "Y", "Z", "W"]),
        ("Quaternion", ["X", "Y", "Z", "W"]),
        ("Color", ["R", "G", "B", "A"]),
    ];

    /// <summary>Descriptions for the script reference: fields, the constructor and the two methods.</summary>
    public static IReadOnlyList<ScriptTypeInfo> Describe()
    {
        var infos = new List<ScriptTypeInfo>();
        foreach (var (name, fields) in s_Kinds)
        {
            // Field names become lower-case optional parameters, so Vector2 is described as taking
            // x and y. The constructor returns the type's own name.
            var members = new List<ScriptMemberInfo>
            {
                new(".ctor", ScriptMemberKind.Constructor, true, $"A new {name}; missing components are 0" + (name is "Quaternion" or "Color" ? " (the last one 1)." : "."), null, false, false,
                    [new ScriptSignature([.. fields.Select(f => new ScriptParameter(f.ToLowerInvariant(), "number", true, null, false, false))], [name])], null),
            };
            members.AddRange(fields.Select(f => new ScriptMemberInfo(f, ScriptMemberKind.Field, false, "", "number", true, true, [], null)));
            members.Add(new ScriptMemberInfo("Length", ScriptMemberKind.Method, false, "The Euclidean length.", null, false, false,
                [new ScriptSignature([], ["number"])], null));
            members.Add(new ScriptMemberInfo("Dot", ScriptMemberKind.Method, false, "The sum of the products of the components.", null, false, false,
                [new ScriptSignature([new ScriptParameter("other", name, false, null, false, false)], ["number"])], null));
            // No member kind exists for operators, so the summary text is where they are
            // described; Quaternion differs because its * combines rotations.
            string summary = name == "Quaternion"
                ? "A rotation; * multiplies two rotations (or scales by a number), + and - work per component."
                : $"A value of {fields.Length} numbers; + - work per component, * and / by a number or per component, == compares.";
            infos.Add(new ScriptTypeInfo(name, name, null, ScriptTypeKind.Value, summary, members, []));
        }

        return infos;
    }

    /// <summary>
    /// Registry references, indexed by Kind; they stay 0 until Initialize fills them.
    /// </summary>
    private readonly int[] m_Metatables = new int[s_Kinds.Length];
    /// <summary>
    /// Registry references to the field names, by kind and then in s_Kinds field order, so a push
    /// or read fetches the Lua string instead of encoding it again.
    /// </summary>
    private readonly int[][] m_Keys = new int[s_Kinds.Length][];

    /// <summary>Takes the metatables from the table the start-up script built (name → metatable).</summary>
    public void Initialize(nint L, int metatables)
    {
        for (int k = 0; k < s_Kinds.Length; k++)
        {
            // The name is pushed before metatables is used, so that index must be absolute; a
            // negative one would count from the name.
            PushAscii(L, s_Kinds[k].Name);
            if (lua_rawget(L, metatables) != TTable)
            {
                throw new InvalidOperationException("The start-up script did not define the value type " + s_Kinds[k].Name + ".");
            }

            // luaL_ref pops the metatable, which leaves the stack level for the next round and
            // keeps the table reachable from the registry.
            m_Metatables[k] = luaL_ref(L, RegistryIndex);
            string[] fields = s_Kinds[k].Fields;
            m_Keys[k] = new int[fields.Length];
            for (int f = 0; f < fields.Length; f++)
            {
                PushAscii(L, fields[f]);
                m_Keys[k][f] = luaL_ref(L, RegistryIndex);
            }
        }
    }

    public static bool IsKind(Type type) => KindOf(type) is not null;

    /// <summary>
    /// Gives null for a type that is not a value type. The colour is matched by full name, so
    /// renaming or moving that type means changing this string.
    /// </summary>
    public static Kind? KindOf(Type type) =>
        type == typeof(Vector2) ? Kind.Vector2 :
        type == typeof(Vector3) ? Kind.Vector3 :
        type == typeof(Vector4) ? Kind.Vector4 :
        type == typeof(Quaternion) ? Kind.Quaternion :
        type.FullName == "Vantorel.Engine.Color" ? Kind.Color : null;

    public void Push<T>(nint L, T value)
    {
        Kind kind = KindOf(typeof(T)) ?? throw new NotSupportedException(typeof(T) + " is not a script value type.");
        PushComponents(L, kind, MemoryMarshalFloats(ref value));
    }

    /// <summary>
    /// Leaves one new table on the stack. The components must be in field order and at least as
    /// many as the kind has keys.
    /// </summary>
    private void PushComponents(nint L, Kind kind, ReadOnlySpan<float> components)
    {
        lua_checkstack(L, 4);
        lua_createtable(L, 0, components.Length);
        int[] keys = m_Keys[(int)kind];
        for (int i = 0; i < keys.Length; i++)
        {
            // With key and number pushed, the table sits at -3; lua_rawset pops both, so the table
            // is on top again for the next field.
            lua_rawgeti(L, RegistryIndex, keys[i]);
            lua_pushnumber(L, components[i]);
            lua_rawset(L, -3);
        }

        lua_rawgeti(L, RegistryIndex, m_Metatables[(int)kind]);
        lua_setmetatable(L, -2);
    }

    /// <summary>Pushes a boxed value of a kind only known at run time (the colour, which this layer cannot name).</summary>
    public void PushBoxed(nint L, object value)
    {
        Kind kind = KindOf(value.GetType()) ?? throw new NotSupportedException(value.GetType() + " is not a script value type.");
        float* components = stackalloc float[4];
        int count = s_Kinds[(int)kind].Fields.Length;
        // Pinning keeps the collector from moving the boxed value while its bytes are copied; the
        // finally block releases the handle even if the copy throws.
        System.Runtime.InteropServices.GCHandle pin = System.Runtime.InteropServices.GCHandle.Alloc(value, System.Runtime.InteropServices.GCHandleType.Pinned);
        try
        {
            Buffer.MemoryCopy((void*)pin.AddrOfPinnedObject(), components, 16, count * sizeof(float));
        }
        finally
        {
            pin.Free();
        }

        // Components past count are set to 0 here, then cut off by the slice, because
        // PushComponents sizes the table from the span's length.
        var vector = new Vector4(components[0], components[1], count > 2 ? components[2] : 0, count > 3 ? components[3] : 0);
        PushComponents(L, kind, MemoryMarshalFloats(ref vector)[..count]);
    }

    /// <summary>
    /// Returns false for a table without this kind's metatable or with a field that is not a
    /// number. Use value only on true: if X is a number and Y is nil, X has already been written. A
    /// T that is no value type throws.
    /// </summary>
    public bool TryRead<T>(nint L, int index, out T value)
    {
        value = default!;
        Kind kind = KindOf(typeof(T)) ?? throw new NotSupportedException(typeof(T) + " is not a script value type.");
        if (!HasMetatable(L, index, kind))
        {
            return false;
        }

        // The loop pushes keys, which would shift a relative index: -1 would then mean the key,
        // not the table.
        int table = lua_absindex(L, index);
        Span<float> components = MemoryMarshalFloatsMutable(ref value);
        int[] keys = m_Keys[(int)kind];
        lua_checkstack(L, 2);
        for (int i = 0; i < keys.Length; i++)
        {
            lua_rawgeti(L, RegistryIndex, keys[i]);
            int type = lua_rawget(L, table);
            int ok;
            double number = lua_tonumberx(L, -1, &ok);
            Pop(L, 1);
            // The type test matters because lua_tonumberx also converts numeric strings; a field
            // holding "10" is rejected.
            if (type != TNumber || ok == 0)
            {
                return false;
            }

            components[i] = (float)number;
        }

        return true;
    }

    /// <summary>
    /// Unlike TryRead, answers false rather than throwing when T is not a value type.
    /// </summary>
    public bool Is<T>(nint L, int index) =>
        KindOf(typeof(T)) is { } kind && HasMetatable(L, index, kind);

    public bool IsValue(nint L, int index) => NameOf(L, index) is not null;

    /// <summary>The value type's name when the table at <paramref name="index"/> is one, otherwise null.</summary>
    public string? NameOf(nint L, int index)
    {
        // lua_getmetatable pushes nothing when it returns 0, so this early return has nothing to
        // pop.
        if (lua_type(L, index) != TTable || lua_getmetatable(L, index) == 0)
        {
            return null;
        }

        string? name = null;
        for (int k = 0; k < m_Metatables.Length && name is null; k++)
        {
            // The value's metatable stays at -2 while each stored one is compared at -1 and
            // popped; the last Pop removes the value's own.
            lua_rawgeti(L, RegistryIndex, m_Metatables[k]);
            if (lua_rawequal(L, -1, -2) != 0)
            {
                name = s_Kinds[k].Name;
            }

            Pop(L, 1);
        }

        Pop(L, 1);
        return name;
    }

    /// <summary>
    /// Compares metatables by identity, so a plain table with matching X and Y fields does not
    /// pass. The stack is left as it was found.
    /// </summary>
    private bool HasMetatable(nint L, int index, Kind kind)
    {
        if (lua_type(L, index) != TTable || lua_getmetatable(L, index) == 0)
        {
            return false;
        }

        lua_rawgeti(L, RegistryIndex, m_Metatables[(int)kind]);
        bool same = lua_rawequal(L, -1, -2) != 0;
        Pop(L, 2);
        return same;
    }

    // Every value type is a run of floats (System.Numerics and Color lay their fields out in order).
    private static ReadOnlySpan<float> MemoryMarshalFloats<T>(ref T value) =>
        System.Runtime.InteropServices.MemoryMarshal.CreateReadOnlySpan(ref Unsafe.As<T, float>(ref value), Unsafe.SizeOf<T>() / sizeof(float));

    /// <summary>
    /// The span aliases value itself, so writes to it fill the struct in place. Its length is the
    /// size over four bytes: Vector3 has 12 bytes, giving 3 floats.
    /// </summary>
    private static Span<float> MemoryMarshalFloatsMutable<T>(ref T value) =>
        System.Runtime.InteropServices.MemoryMarshal.CreateSpan(ref Unsafe.As<T, float>(ref value), Unsafe.SizeOf<T>() / sizeof(float));
}
