namespace Vantorel.Framework;

/// <summary>The network manager.</summary>
public sealed class NetworkComponent : FrameworkComponent
{
    protected override int UpdatePriority => 60;
}
