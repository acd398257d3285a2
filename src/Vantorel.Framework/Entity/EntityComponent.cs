namespace Vantorel.Framework;

/// <summary>The entity manager.</summary>
public sealed class EntityComponent : FrameworkComponent
{
}
