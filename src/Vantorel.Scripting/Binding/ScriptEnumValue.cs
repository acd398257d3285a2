/*
 * Pairs one name with its 64-bit number for enum descriptions and bindings.
 */
namespace Vantorel.Scripting.Binding;

public sealed record ScriptEnumValue(string Name, long Value);
