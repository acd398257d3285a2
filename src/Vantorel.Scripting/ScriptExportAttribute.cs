namespace Vantorel.Scripting;

/// <summary>
/// Publishes members of a type from another assembly (an engine or framework type that cannot know about scripts).
/// Each entry of <see cref="Members"/> names a public method group, property or field of the type; constructors
/// are named ".ctor".
/// </summary>
[AttributeUsage(AttributeTargets.Assembly, AllowMultiple = true)]
public sealed class ScriptExportAttribute(Type type, params string[] members) : Attribute
{
    public Type Type { get; } = type;

    public string[] Members { get; } = members;

    /// <summary>The name scripts use; the type's own name when not set.</summary>
    public string? Name { get; init; }
}
