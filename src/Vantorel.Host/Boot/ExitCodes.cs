namespace Vantorel;

/// <summary>The executable's exit codes.</summary>
public static class ExitCodes
{
    public const int Ok = 0;

    /// <summary>No window could be opened.</summary>
    public const int NoWindow = 1;

    /// <summary>An option is wrong, or names a file or folder that cannot be used.</summary>
    public const int BadOptions = 2;

    /// <summary>The asset folder has no assets, or an asset the start needs is missing or broken.</summary>
    public const int MissingAssets = 3;

    /// <summary>The launch script could not be loaded or failed before the game started.</summary>
    public const int ScriptFailure = 4;
}
