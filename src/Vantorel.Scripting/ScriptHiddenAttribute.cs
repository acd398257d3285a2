namespace Vantorel.Scripting;

/// <summary>Keeps a public member of a published type away from scripts.</summary>
[AttributeUsage(AttributeTargets.Method | AttributeTargets.Property | AttributeTargets.Field | AttributeTargets.Constructor, Inherited = false)]
public sealed class ScriptHiddenAttribute : Attribute;
