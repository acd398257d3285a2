using Vantorel.Engine;
using Vantorel.Scripting;

namespace Vantorel.UI;

/// <summary>
/// The form logic of every script-driven form: its life is given by Lua functions. Opening calls the init function
/// given as user data with (serial id, scene object, form); the script then calls <see cref="LuaSetInit"/> for the
/// form's script UI helper. Closing calls the close function given as user data; destroying the instance calls the
/// release function from <see cref="LuaSetInit"/> with the form id. A script function that fails is logged and the
/// form goes on; user data that is not a Lua function is an error raised to the caller of the UI manager.
/// </summary>
[ScriptType]
public sealed class LuaQuilloForm : QuilloForm
{
#pragma warning disable CS0649 // set by the form's template
    /// <summary>Set on the template: the form is an item (no canvas of its own), whatever the UI manager says.</summary>
    [Serialized]
    private bool mIsItem;
#pragma warning restore CS0649

    private LuaFunction? m_ReleaseUIFormFunction;
    private int m_FormID;
    private LuaQuilloHelper? m_LuaQuilloHelper;

    /// <summary>The script UI helper of the current opening; null until <see cref="LuaSetInit"/> and again after the form closes.</summary>
    public LuaQuilloHelper? GetLuaQuilloHelper => m_LuaQuilloHelper;

    /// <summary>The form's own scene object.</summary>
    public SceneObject GetSceneObject => SceneObject;

    /// <summary>The script's form id given in <see cref="LuaSetInit"/>.</summary>
    [ScriptHidden]
    public int FormID => m_FormID;

    /// <summary>
    /// Registers the script's form id and release function (called with the form id when the instance is destroyed)
    /// and takes the form's script UI helper from the pool. The tween helper is not available yet: asking for it
    /// (<paramref name="isCreateGlidex"/>) logs a warning and the form goes on without one.
    /// </summary>
    public void LuaSetInit(int formID, LuaFunction? releaseUIFormFunction, bool isCreateGlidex = false, LuaFunction? luaGlidexCallback = null)
    {
        m_FormID = formID;
        if (!ReferenceEquals(m_ReleaseUIFormFunction, releaseUIFormFunction))
        {
            m_ReleaseUIFormFunction?.Dispose();
            m_ReleaseUIFormFunction = releaseUIFormFunction;
        }

        // A second call in one opening gives back the helper of the first instead of losing it.
        ReleaseQuilloHelper();
        m_LuaQuilloHelper = LuaQuilloHelper.Create(SceneObject, formID, UIForm?.SerialId ?? 0);
        if (isCreateGlidex)
        {
            Log.Warning("LuaQuilloGlidexHelper is not available yet; form '{0}' ({1}) opens without a tween helper.", Name, formID);
        }
    }

    protected override void OnInit(object? userData, bool isItem) => base.OnInit(userData, mIsItem);

    protected override void OnRecycle() => base.OnRecycle();

    protected override void OnOpen(object? userData)
    {
        if (userData is null)
        {
            // Not opened: the new instance, active since it was made, is hidden too.
            Log.Error("initFunction is invalid.");
            InternalSetVisible(false);
            return;
        }

        if (userData is not LuaFunction initFunction)
        {
            throw new FrameworkException(Text.Format("initFunction is invalid: a {0} is not a Lua function.", userData.GetType().Name));
        }

        base.OnOpen(null);
        int serialId = UIForm?.SerialId ?? 0;
        CallScript("init", initFunction, serialId, SceneObject, this);
    }

    protected override void OnClose(bool isShutdown, object? userData)
    {
        if (IsLuaHostRunning)
        {
            if (userData is null)
            {
                Log.Error("action is invalid.");
                return;
            }

            if (userData is not LuaFunction closeFunction)
            {
                // The form still closes, so a wrong argument costs the caller an error, not a helper.
                base.OnClose(isShutdown, null);
                ReleaseQuilloHelper();
                throw new FrameworkException(Text.Format("action is invalid: a {0} is not a Lua function.", userData.GetType().Name));
            }

            CallScript("close", closeFunction);
        }

        base.OnClose(isShutdown, null);
        ReleaseQuilloHelper();
    }

    protected override void OnDestroy()
    {
        if (m_ReleaseUIFormFunction is { } release)
        {
            m_ReleaseUIFormFunction = null;
            CallScript("release", release, m_FormID);
            release.Dispose();
        }

        // A form destroyed while open still gives its helper back.
        ReleaseQuilloHelper();
        base.OnDestroy();
    }

    private static bool IsLuaHostRunning => GameEntry.LuaMgr is { } luaMgr && EngineObject.IsAlive(luaMgr) && !luaMgr.IsShutdown;

    /// <summary>Gives the script UI helper back to the pool and forgets it, so no script reaches a helper another form now holds.</summary>
    private void ReleaseQuilloHelper()
    {
        if (m_LuaQuilloHelper is { } helper)
        {
            m_LuaQuilloHelper = null;
            ReferencePool.Release(helper);
        }
    }

    private void CallScript(string what, LuaFunction function, params object?[] args)
    {
        try
        {
            function.Call(args);
        }
        catch (Exception e) when (e is LuaScriptException or ObjectDisposedException or InvalidOperationException)
        {
            Log.Error("LuaQuilloForm '{0}' ({1}) {2} function failed: {3}", Name, m_FormID, what, e.Message);
        }
    }
}
