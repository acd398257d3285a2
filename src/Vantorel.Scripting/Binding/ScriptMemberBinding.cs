namespace Vantorel.Scripting.Binding;

/// <summary>
/// One member of a published type as the generated code hands it over: a name and the C functions that serve it.
/// Every function follows the stack layout of its kind: instance methods get the instance at 1 and the arguments
/// after it, static methods and constructors the arguments from 1, getters the instance at 1 (nothing for
/// statics), setters the instance at 1 and the value at 2 (the value at 1 for statics).
/// </summary>
public readonly unsafe struct ScriptMemberBinding
{
    private ScriptMemberBinding(string name, ScriptMemberBindingKind kind, bool isStatic,
        delegate* unmanaged[Cdecl]<nint, int> function, delegate* unmanaged[Cdecl]<nint, int> setter, Type? extensionOf,
        int arguments = -1, int results = -1)
    {
        Arguments = arguments;
        Results = results;
        Name = name;
        Kind = kind;
        IsStatic = isStatic;
        Function = function;
        Setter = setter;
        ExtensionOf = extensionOf;
    }

    public string Name { get; }

    public ScriptMemberBindingKind Kind { get; }

    public bool IsStatic { get; }

    /// <summary>The method, constructor or getter.</summary>
    public delegate* unmanaged[Cdecl]<nint, int> Function { get; }

    /// <summary>The setter of a writable property or field; null when it is read-only.</summary>
    public delegate* unmanaged[Cdecl]<nint, int> Setter { get; }

    /// <summary>For an extension method: the type whose instances also carry it as a method.</summary>
    public Type? ExtensionOf { get; }

    /// <summary>The most values a call passes, the instance included; -1 when any number may come.</summary>
    public int Arguments { get; }

    /// <summary>The number of values a call gives back; -1 when it varies.</summary>
    public int Results { get; }

    /// <param name="arguments">The most values a call passes (the instance included), or -1 for any number.</param>
    /// <param name="results">The number of values a call gives back, or -1 when it varies.</param>
    public static ScriptMemberBinding Method(string name, bool isStatic, delegate* unmanaged[Cdecl]<nint, int> function,
        int arguments = -1, int results = -1) =>
        new(name, ScriptMemberBindingKind.Method, isStatic, function, null, null, arguments, results);

    /// <summary>A static method of its class that instances of <paramref name="target"/> also carry (the instance becomes argument 1).</summary>
    public static ScriptMemberBinding Extension(string name, Type target, delegate* unmanaged[Cdecl]<nint, int> function,
        int arguments = -1, int results = -1) =>
        new(name, ScriptMemberBindingKind.Method, true, function, null, target, arguments, results);

    public static ScriptMemberBinding Property(string name, bool isStatic, delegate* unmanaged[Cdecl]<nint, int> getter,
        delegate* unmanaged[Cdecl]<nint, int> setter) =>
        new(name, ScriptMemberBindingKind.Property, isStatic, getter, setter, null);

    public static ScriptMemberBinding Constructor(delegate* unmanaged[Cdecl]<nint, int> function) =>
        new(".ctor", ScriptMemberBindingKind.Constructor, true, function, null, null);
}
