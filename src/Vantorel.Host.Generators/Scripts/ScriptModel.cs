namespace Vantorel.Host.Generators.Scripts;

/// <summary>What a published type is to scripts, as in Vantorel.Scripting.Binding.ScriptTypeKind.</summary>
internal enum ScriptKind
{
    Class,
    Static,
    Enum,
}
