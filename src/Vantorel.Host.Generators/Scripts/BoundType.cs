namespace Vantorel.Host.Generators.Scripts;

/// <summary>A type published to scripts: by this compilation, or by an export of a referenced assembly.</summary>
/// <param name="AllMembers">Every public member is published ([ScriptType]); otherwise only <see cref="Members"/> (an export).</param>
internal sealed record BoundType(string Clr, string LuaName, bool AllMembers, EquatableArray<string> Members);
