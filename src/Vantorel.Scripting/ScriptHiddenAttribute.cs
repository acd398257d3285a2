namespace Vantorel.Scripting;

/// <summary>
/// Keeps a public member of a published type away from scripts. On a class: its instances reach scripts as
/// opaque host objects, without the members of a published base type.
/// </summary>
[AttributeUsage(AttributeTargets.Method | AttributeTargets.Property | AttributeTargets.Field | AttributeTargets.Constructor | AttributeTargets.Class, Inherited = false)]
public sealed class ScriptHiddenAttribute : Attribute;
