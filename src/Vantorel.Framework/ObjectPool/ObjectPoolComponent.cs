namespace Vantorel.Framework;

/// <summary>The object pool manager.</summary>
public sealed class ObjectPoolComponent : FrameworkComponent
{
}
