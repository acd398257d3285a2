namespace Vantorel.Framework;

/// <summary>The scene manager.</summary>
public sealed class SceneComponent : FrameworkComponent
{
}
