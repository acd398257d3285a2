using Vantorel.Scripting;

namespace Vantorel.SDK;

/// <summary>Calls into the device SDK. On the desktop there is no SDK; the bridge only keeps the scripts' callback.</summary>
[ScriptType]
public sealed class SDKBridge : FrameworkComponent
{
    /// <summary>True once <see cref="Shutdown"/> has run; SDK results are dropped from then on.</summary>
    internal bool IsShutDown { get; private set; }

    /// <summary>Drops the scripts' SDK callback.</summary>
    public void Shutdown() => IsShutDown = true;
}
