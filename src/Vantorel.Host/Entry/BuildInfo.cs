namespace Vantorel;

/// <summary>The build info text: game version, internal version and the address of the version file.</summary>
public sealed class BuildInfo
{
    public string GameVersion { get; set; } = string.Empty;

    public int InternalGameVersion { get; set; }

    public string CheckVersionUrl { get; set; } = string.Empty;
}
