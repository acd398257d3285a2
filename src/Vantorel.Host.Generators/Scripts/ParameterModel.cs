namespace Vantorel.Host.Generators.Scripts;

/// <param name="DefaultCode">The C# default of an optional parameter, as an expression.</param>
/// <param name="DefaultLua">The same default as Lua text, for the description.</param>
/// <param name="IsThis">The extended instance of an extension method, read with Self.</param>
internal sealed record ParameterModel(
    string Name,
    ValueModel Value,
    bool IsOut,
    bool IsParams,
    bool IsOptional,
    string? DefaultCode,
    string? DefaultLua,
    bool IsThis);
