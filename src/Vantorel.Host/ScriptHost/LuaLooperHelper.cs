using Vantorel.Engine;
using Vantorel.Scripting;

namespace Vantorel;

/// <summary>Relays the engine's update, late-update and fixed-step beats to the scripts' global beat functions.</summary>
[ScriptType]
public sealed class LuaLooperHelper : Behaviour
{
    [Transient]
    [ScriptHidden]
    public Action<float, float>? UpdateBeat;

    [Transient]
    [ScriptHidden]
    public Action? LateUpdateBeat;

    [Transient]
    [ScriptHidden]
    public Action<float>? FixedUpdateBeat;

    /// <summary>Reads the three beat functions from the globals; a missing one is not relayed. Calling it again re-reads them.</summary>
    public void Initialize(LuaEnv environment)
    {
        ArgumentNullException.ThrowIfNull(environment);
        Shutdown();
        UpdateBeat = environment.Global.Get<Action<float, float>>("UpdateBeat");
        LateUpdateBeat = environment.Global.Get<Action>("LateUpdateBeat");
        FixedUpdateBeat = environment.Global.Get<Action<float>>("FixedUpdateBeat");
    }

    /// <summary>Stops relaying and releases the three Lua references at once, not whenever the collector runs.</summary>
    public void Shutdown()
    {
        LuaFunction.Release(UpdateBeat);
        LuaFunction.Release(LateUpdateBeat);
        LuaFunction.Release(FixedUpdateBeat);
        UpdateBeat = null;
        LateUpdateBeat = null;
        FixedUpdateBeat = null;
    }

    protected override void Update() => UpdateBeat?.Invoke(World!.Time.DeltaTime, World.Time.UnscaledDeltaTime);

    protected override void LateUpdate() => LateUpdateBeat?.Invoke();

    protected override void FixedUpdate() => FixedUpdateBeat?.Invoke(World!.Time.FixedDeltaTime);
}
