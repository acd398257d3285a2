namespace Vantorel.Scripting;

/// <summary>Limits of a Lua state.</summary>
public sealed record LuaEnvOptions
{
    /// <summary>The most memory the scripts may hold; an allocation past it fails with a memory error.</summary>
    public long MemoryLimitBytes { get; init; } = 256L * 1024 * 1024;

    /// <summary>How long one call from the host into Lua may run before the script is stopped with an error.</summary>
    public TimeSpan CallTimeLimit { get; init; } = TimeSpan.FromSeconds(3);
}
