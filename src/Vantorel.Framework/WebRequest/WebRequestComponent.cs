namespace Vantorel.Framework;

/// <summary>The web request manager.</summary>
public sealed class WebRequestComponent : FrameworkComponent
{
}
