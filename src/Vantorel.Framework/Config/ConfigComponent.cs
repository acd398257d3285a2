namespace Vantorel.Framework;

/// <summary>The config manager.</summary>
public sealed class ConfigComponent : FrameworkComponent
{
}
