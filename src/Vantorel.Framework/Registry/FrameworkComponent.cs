using Vantorel.Engine;

namespace Vantorel.Framework;

/// <summary>Base of every framework service component: its creation step registers it in <see cref="FrameworkRegistry"/>.</summary>
public abstract class FrameworkComponent : Behaviour
{
    /// <summary>Services update before game behaviours, in a fixed order among themselves.</summary>
    public override int ExecutionOrder => -1000 + UpdatePriority;

    /// <summary>Order of this service's update among the framework's services (lower first).</summary>
    protected virtual int UpdatePriority => 500;

    protected override void Awake() => FrameworkRegistry.Register(this);

    protected override void OnDestroy() => FrameworkRegistry.Unregister(this);
}
