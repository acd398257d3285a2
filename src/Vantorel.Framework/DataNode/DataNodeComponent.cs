namespace Vantorel.Framework;

/// <summary>The data-node manager.</summary>
public sealed class DataNodeComponent : FrameworkComponent
{
}
