namespace Vantorel.Framework;

/// <summary>The UI manager.</summary>
public sealed class UIComponent : FrameworkComponent
{
    protected override int UpdatePriority => 40;
}
