namespace Vantorel.Scripting;

/// <summary>
/// Publishes a type to scripts through generated bindings: its public methods, properties and fields declared on
/// the type itself (inherited ones come with a published base type), static members on its class table, and, for
/// a static class, its extension methods as methods of the type they extend. Enums become tables of numbers.
/// </summary>
[AttributeUsage(AttributeTargets.Class | AttributeTargets.Struct | AttributeTargets.Enum, Inherited = false)]
public sealed class ScriptTypeAttribute : Attribute
{
    /// <summary>The name scripts use; the type's own name when not set.</summary>
    public string? Name { get; init; }
}
