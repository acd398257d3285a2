namespace Vantorel.Scripting.Binding;

/// <summary>What a published type is to scripts.</summary>
public enum ScriptTypeKind
{
    /// <summary>Instances with members, and possibly static members or constructors on the class table.</summary>
    Class,

    /// <summary>A static class: only a class table.</summary>
    Static,

    /// <summary>A table of named numbers.</summary>
    Enum,

    /// <summary>A value that scripts build and compute with (vectors, colours): a Lua table with a metatable.</summary>
    Value,
}
