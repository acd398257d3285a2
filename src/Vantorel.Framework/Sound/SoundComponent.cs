namespace Vantorel.Framework;

/// <summary>The sound manager.</summary>
public sealed class SoundComponent : FrameworkComponent
{
    protected override int UpdatePriority => 50;
}
