namespace Vantorel;

/// <summary>
/// Publishes to scripts every public data row type of the assembly that declares <see cref="AssemblyType"/>, as
/// if each were marked [ScriptType]: its columns and its numbered column groups. The generated bindings are
/// written into the assembly that carries this attribute.
/// </summary>
[AttributeUsage(AttributeTargets.Assembly, AllowMultiple = true)]
public sealed class ScriptDataRowsAttribute(Type assemblyType) : Attribute
{
    public Type AssemblyType { get; } = assemblyType;

    /// <summary>Row types left unpublished; scripts never receive them.</summary>
    public Type[] Hidden { get; set; } = [];
}
