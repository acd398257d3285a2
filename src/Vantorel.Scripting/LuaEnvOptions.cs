namespace Vantorel.Scripting;

/// <summary>Limits of a Lua state.</summary>
public sealed record LuaEnvOptions
{
    /// <summary>The most memory the scripts may hold; an allocation past it fails with a memory error.</summary>
    public long MemoryLimitBytes { get; init; } = 256L * 1024 * 1024;

    /// <summary>
    /// The most Lua instructions one call from the host may run (counted in steps of
    /// <see cref="InstructionStep"/>) before the script is stopped with an error.
    /// </summary>
    public long InstructionLimit { get; init; } = 500_000_000;

    /// <summary>How many instructions run between two checks of the instruction limit.</summary>
    public int InstructionStep { get; init; } = 1_000_000;
}
