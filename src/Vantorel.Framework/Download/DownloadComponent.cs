namespace Vantorel.Framework;

/// <summary>The download manager.</summary>
public sealed class DownloadComponent : FrameworkComponent
{
}
