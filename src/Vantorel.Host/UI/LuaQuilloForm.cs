using Vantorel.Engine;
using Vantorel.Engine.UI;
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
    private LuaQuilloGlidexHelper? m_LuaQuilloGlidexHelper;
    private LuaQuilloReelixViewHelper? m_LuaQuilloReelixViewHelper;
    private Dictionary<int, ReelixItemViewData>? m_LuaQuilloReelixViewDatas;

    /// <summary>The script UI helper of the current opening; null until <see cref="LuaSetInit"/> and again after the form closes.</summary>
    public LuaQuilloHelper? GetLuaQuilloHelper => m_LuaQuilloHelper;

    /// <summary>The tween helper of the current opening, if <see cref="LuaSetInit"/> asked for one; null again after the form closes.</summary>
    public LuaQuilloGlidexHelper? GetGlidexHelper => m_LuaQuilloGlidexHelper;

    /// <summary>The form's scroll list helper, made by the first <see cref="SetLuaQuilloReelixViewHelper"/>; it lives until the form is destroyed.</summary>
    public LuaQuilloReelixViewHelper? GetQuilloReelixViewHelper => m_LuaQuilloReelixViewHelper;

    /// <summary>The form's own scene object.</summary>
    public SceneObject GetSceneObject => SceneObject;

    /// <summary>The script's form id given in <see cref="LuaSetInit"/>.</summary>
    [ScriptHidden]
    public int FormID => m_FormID;

    /// <summary>
    /// Registers the script's form id and release function (called with the form id when the instance is destroyed)
    /// and takes the form's script UI helper from the pool; with <paramref name="isCreateGlidex"/> also a tween helper,
    /// which reports tween completions to <paramref name="luaGlidexCallback"/> with the form id and serial id.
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
            m_LuaQuilloGlidexHelper = LuaQuilloGlidexHelper.Create(m_LuaQuilloHelper, luaGlidexCallback);
        }
    }

    /// <summary>
    /// Registers the list segment <paramref name="viewModel"/>; a segment registered before only takes the new count.
    /// </summary>
    public void SetLuaQuilloReelixViewDatas(int viewModel, int totalDataCount, string itemName, bool isItemNeedScript, string itemScriptPath)
    {
        if (m_LuaQuilloReelixViewDatas is null)
        {
            m_LuaQuilloReelixViewDatas = [];
        }
        else if (m_LuaQuilloReelixViewDatas.TryGetValue(viewModel, out ReelixItemViewData? known))
        {
            known.TotalDataCount = totalDataCount;
            return;
        }

        m_LuaQuilloReelixViewDatas.Add(viewModel, ReelixItemViewData.Create(viewModel, totalDataCount, itemName, isItemNeedScript, itemScriptPath));
    }

    /// <summary>
    /// Sets up the form's scroll list at <paramref name="listPath"/> from the segments named by the trailing ids, in
    /// order, or, once it exists, refreshes it (the list path and init function of later calls are not used). Without
    /// ids a first call makes the helper but leaves the list empty, and a later call only redraws.
    /// </summary>
    /// <exception cref="FrameworkException">"loopListView is invalid." when no list view is at <paramref name="listPath"/>.</exception>
    public void SetLuaQuilloReelixViewHelper(int formId, int uiSerialId, string listPath, bool openScrollRect, int dataModel, LuaFunction? initFunction,
        bool isNeedStickyHead = false, string stickyHeadPath = "", int showStickyHeadNum = 0, params int[]? ids) =>
        SetReelixViewHelper(formId, uiSerialId, listPath, openScrollRect, dataModel, initFunction, isNeedStickyHead, stickyHeadPath, showStickyHeadNum,
            ids is { Length: > 0 } ? ids : null);

    /// <summary>The same as <see cref="SetLuaQuilloReelixViewHelper"/>, the ids given as one array (a Lua sequence; nil: none).</summary>
    public void SetLuaQuilloReelixViewHelperByArray(int formId, int uiSerialId, string listPath, bool openScrollRect, int dataModel, LuaFunction? initFunction,
        bool isNeedStickyHead = false, string stickyHeadPath = "", int showStickyHeadNum = 0, LuaTable? ids = null)
    {
        int[]? list = null;
        if (ids is not null)
        {
            list = new int[ids.Length];
            for (int i = 0; i < list.Length; i++)
            {
                list[i] = ids[i + 1] switch
                {
                    long l => (int)l,
                    int n => n,
                    double d => (int)d,
                    var other => throw new FrameworkException(Text.Format("SetLuaQuilloReelixViewHelperByArray: id {0} is not a number ({1}).", i + 1, other ?? "nil")),
                };
            }
        }

        SetReelixViewHelper(formId, uiSerialId, listPath, openScrollRect, dataModel, initFunction, isNeedStickyHead, stickyHeadPath, showStickyHeadNum, list);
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
        ReleaseReelixView();
        base.OnDestroy();
    }

    private void SetReelixViewHelper(int formId, int uiSerialId, string listPath, bool openScrollRect, int dataModel, LuaFunction? initFunction,
        bool isNeedStickyHead, string stickyHeadPath, int showStickyHeadNum, IReadOnlyList<int>? ids)
    {
        if (m_LuaQuilloReelixViewDatas is null)
        {
            Log.Warning("LuaQuilloReelixViewHelper 的 m_LuaQuilloReelixViewDatas 视图层数据还没填充, 请先执行 SetLuaQuilloReelixViewDatas 函数填充视图层数据。");
            initFunction?.Dispose();
            return;
        }

        SceneObject? stickyHead = null;
        if (isNeedStickyHead)
        {
            stickyHead = stickyHeadPath is null ? null : Transform.Find(stickyHeadPath)?.SceneObject;
            if (stickyHead is null)
            {
                Log.Error("stickyHead is Null!. 请检查 stickyHeadPath： {0}", stickyHeadPath);
                initFunction?.Dispose();
                return;
            }
        }

        if (m_LuaQuilloReelixViewHelper is { } helper)
        {
            initFunction?.Dispose();
            helper.RefreshView(formId, uiSerialId, openScrollRect, dataModel, isNeedStickyHead, stickyHead, showStickyHeadNum, m_LuaQuilloReelixViewDatas, ids);
            return;
        }

        ReelixView? view = listPath is null ? null : Transform.Find(listPath)?.SceneObject.GetComponent<ReelixView>();
        m_LuaQuilloReelixViewHelper = LuaQuilloReelixViewHelper.Create(formId, uiSerialId, view, openScrollRect, dataModel, initFunction,
            isNeedStickyHead, stickyHead, showStickyHeadNum);
        m_LuaQuilloReelixViewHelper.Init(m_LuaQuilloReelixViewDatas, ids);
    }

    /// <summary>Gives the scroll list helper and every list segment back to the pool.</summary>
    private void ReleaseReelixView()
    {
        if (m_LuaQuilloReelixViewHelper is { } helper)
        {
            m_LuaQuilloReelixViewHelper = null;
            ReferencePool.Release(helper);
        }

        if (m_LuaQuilloReelixViewDatas is { } datas)
        {
            foreach (ReelixItemViewData data in datas.Values)
            {
                ReferencePool.Release(data);
            }

            datas.Clear();
        }
    }

    private static bool IsLuaHostRunning => GameEntry.LuaMgr is { } luaMgr && EngineObject.IsAlive(luaMgr) && !luaMgr.IsShutdown;

    /// <summary>
    /// Gives the tween helper, then the script UI helper, back to the pool and forgets them, so no script reaches a
    /// helper another form now holds.
    /// </summary>
    private void ReleaseQuilloHelper()
    {
        if (m_LuaQuilloGlidexHelper is { } glidexHelper)
        {
            m_LuaQuilloGlidexHelper = null;
            ReferencePool.Release(glidexHelper);
        }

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
