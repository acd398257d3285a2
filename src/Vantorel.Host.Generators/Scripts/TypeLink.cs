namespace Vantorel.Host.Generators.Scripts;

/// <summary>
/// A type that may be published, named without its symbol: <see cref="Clr"/> is its fully qualified name;
/// <see cref="DeclaredName"/> is its script name when another assembly publishes it with [ScriptType].
/// </summary>
internal sealed record TypeLink(string Clr, string? DeclaredName);
