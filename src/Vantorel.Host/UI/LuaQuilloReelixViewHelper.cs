using System.Numerics;
using Vantorel.Engine;
using Vantorel.Engine.UI;
using Vantorel.Scripting;

namespace Vantorel.UI;

/// <summary>
/// Feeds a recycling list of a script-driven form from segments (<see cref="ReelixItemViewData"/>) laid end to end:
/// each list index is built from its segment's item template and, for a segment with a script, linked through
/// <see cref="LuaQuilloListItem"/> to the item script, which hears the index in one numbering across the script
/// segments. Optionally keeps a sticky head hidden until the list is scrolled past a given index. Pooled.
/// </summary>
[ScriptType]
public sealed class LuaQuilloReelixViewHelper : IReference
{
    private int m_FormId;
    private int m_UiSerialID;
    private int m_DataModel;
    private ReelixView? m_LoopListView;
    private int m_TotalItemCount;
    private bool m_OpenScrollRect;
    private readonly List<ReelixItemViewData> m_ReelixItemDatas = [];
    private bool m_IsNeedStickyHead;
    private SceneObject? m_StickyHead;
    private int m_ShowStickyHeadNum;
    private LuaFunction? m_InitFunction;
    private readonly Func<ReelixView, int, ReelixItem?> m_Provider;
    private readonly Action<Vector2> m_OnScrolled;
    private ScrollRect? m_Subscribed;

    public LuaQuilloReelixViewHelper()
    {
        m_Provider = OnGetItemByIndex;
        m_OnScrolled = _ => UpdateStickyHead();
    }

    /// <summary>Sum of the entry counts of the segments in use.</summary>
    [ScriptHidden]
    public int TotalItemCount => m_TotalItemCount;

    /// <summary>The list the helper feeds.</summary>
    [ScriptHidden]
    public ReelixView? LoopListView => m_LoopListView;

    /// <summary>Takes a helper from the pool for <paramref name="loopListView"/>; the list is not touched yet.</summary>
    /// <exception cref="FrameworkException">"loopListView is invalid." without a list view.</exception>
    [ScriptHidden]
    public static LuaQuilloReelixViewHelper Create(int formId, int uiSerialId, ReelixView? loopListView, bool openScrollRect, int dataModel,
        LuaFunction? initFunction, bool isNeedStickyHead = false, SceneObject? stickyHead = null, int showStickyHeadNum = 0)
    {
        if (loopListView is null || !EngineObject.IsAlive(loopListView))
        {
            throw new FrameworkException("loopListView is invalid.");
        }

        LuaQuilloReelixViewHelper helper = ReferencePool.Acquire<LuaQuilloReelixViewHelper>();
        helper.m_FormId = formId;
        helper.m_UiSerialID = uiSerialId;
        helper.m_LoopListView = loopListView;
        helper.m_OpenScrollRect = openScrollRect;
        helper.m_DataModel = dataModel;
        helper.m_InitFunction = initFunction;
        helper.m_IsNeedStickyHead = isNeedStickyHead;
        helper.m_StickyHead = stickyHead;
        helper.m_ShowStickyHeadNum = showStickyHeadNum;
        return helper;
    }

    /// <summary>First set-up: the segments named by <paramref name="ids"/>, in order, fill the list; nothing at all without ids.</summary>
    [ScriptHidden]
    public void Init(IReadOnlyDictionary<int, ReelixItemViewData>? datas, IReadOnlyList<int>? ids)
    {
        if (ids is null || m_LoopListView is not { } view)
        {
            return;
        }

        BuildSegments(datas, ids);
        view.InitListView(m_TotalItemCount, m_Provider);
        ApplyScrolling();
        if (m_IsNeedStickyHead)
        {
            Subscribe();
            UpdateStickyHead();
        }
    }

    /// <summary>
    /// Takes new ids, scrolling flag and sticky head; with <paramref name="ids"/> the segments are rebuilt and the list
    /// is reset when the total changed, or redrawn where it is when not; without ids it is only redrawn.
    /// </summary>
    [ScriptHidden]
    public void RefreshView(int formId, int uiSerialId, bool openScrollRec, int dataModel, bool isNeedStickyHead, SceneObject? stickyHead,
        int showStickyHeadNum, IReadOnlyDictionary<int, ReelixItemViewData>? datas, IReadOnlyList<int>? ids)
    {
        m_FormId = formId;
        m_UiSerialID = uiSerialId;
        m_DataModel = dataModel;
        m_OpenScrollRect = openScrollRec;
        ApplyScrolling();
        m_StickyHead = stickyHead;
        m_ShowStickyHeadNum = showStickyHeadNum;
        if (isNeedStickyHead != m_IsNeedStickyHead)
        {
            if (m_IsNeedStickyHead)
            {
                Unsubscribe();
            }
            else
            {
                Subscribe();
                UpdateStickyHead();
            }

            m_IsNeedStickyHead = isNeedStickyHead;
        }

        if (m_LoopListView is not { } view)
        {
            return;
        }

        if (ids is null)
        {
            RefreshShown(view);
            return;
        }

        BuildSegments(datas, ids);
        if (!view.IsInitialized)
        {
            view.InitListView(m_TotalItemCount, m_Provider);
        }
        else if (m_TotalItemCount != view.ItemCount)
        {
            view.SetListItemCount(m_TotalItemCount, resetPos: true);
        }
        else
        {
            view.RefreshAllShownItem();
        }
    }

    /// <summary>Asks again for every shown entry; the list stays where it is.</summary>
    public void RefreshAllShownItem()
    {
        if (m_LoopListView is { } view)
        {
            RefreshShown(view);
        }
    }

    /// <summary>
    /// Moves the list so that entry <paramref name="index"/> is at its start (the end of the list at most). The move is
    /// a change of the scroll position, so the sticky head follows it now, as it does a scroll.
    /// </summary>
    public void MovePanelToItemIndex(int index)
    {
        if (m_LoopListView is { IsInitialized: true } view)
        {
            view.MovePanelToItemIndex(index, 0f);
            if (m_IsNeedStickyHead)
            {
                UpdateStickyHead();
            }
        }
    }

    /// <summary>Run when the helper goes back to the pool; the segments themselves belong to the form.</summary>
    public void Clear()
    {
        m_FormId = 0;
        m_UiSerialID = 0;
        m_TotalItemCount = 0;
        m_LoopListView = null;
        m_InitFunction?.Dispose();
        m_InitFunction = null;
        m_OpenScrollRect = false;
        m_ReelixItemDatas.Clear();
        m_IsNeedStickyHead = false;
        m_StickyHead = null;
        m_ShowStickyHeadNum = 0;
        Unsubscribe();
    }

    /// <summary>The segment of a list index and the index in the script's numbering (entries of script segments before it counted).</summary>
    internal ReelixItemViewData? FindSegment(int index, out int scriptIndex)
    {
        int nonScript = 0;
        int total = 0;
        foreach (ReelixItemViewData data in m_ReelixItemDatas)
        {
            if (!data.IsItemNeedScript)
            {
                nonScript += data.TotalDataCount;
            }

            total += data.TotalDataCount;
            if (index < total)
            {
                scriptIndex = index - nonScript;
                return data;
            }
        }

        scriptIndex = 0;
        return null;
    }

    private static void RefreshShown(ReelixView view)
    {
        if (view.IsInitialized)
        {
            view.RefreshAllShownItem();
        }
    }

    private void BuildSegments(IReadOnlyDictionary<int, ReelixItemViewData>? datas, IReadOnlyList<int> ids)
    {
        m_ReelixItemDatas.Clear();
        int total = 0;
        try
        {
            foreach (int id in ids)
            {
                if (datas is null || !datas.TryGetValue(id, out ReelixItemViewData? data))
                {
                    throw new FrameworkException(Text.Format("LuaQuilloReelixViewHelper: no list segment has the view model {0}.", id));
                }

                m_ReelixItemDatas.Add(data);
                total += data.TotalDataCount;
            }
        }
        finally
        {
            m_TotalItemCount = total;
        }
    }

    private ReelixItem? OnGetItemByIndex(ReelixView view, int index)
    {
        if (index < 0 || index >= m_TotalItemCount || FindSegment(index, out int scriptIndex) is not { } data)
        {
            return null;
        }

        ReelixItem? item = view.NewListViewItem(data.ItemName);
        if (item is null)
        {
            return null;
        }

        if (!data.IsItemNeedScript)
        {
            item.IsInitHandlerCalled = true;
            return item;
        }

        if (item.SceneObject.GetComponent<LuaQuilloListItem>() is not { } listItem)
        {
            if (!item.IsInitHandlerCalled)
            {
                item.IsInitHandlerCalled = true;
                Log.Error("LuaQuilloReelixViewHelper: the item template '{0}' of view model {1} has no LuaQuilloListItem; its entries show without a script.",
                    data.ItemName, data.ViewModel);
            }

            return item;
        }

        if (!item.IsInitHandlerCalled)
        {
            item.IsInitHandlerCalled = true;
            listItem.Init(m_FormId, m_UiSerialID, data.ItemScriptPath, m_InitFunction);
        }

        listItem.SetItemData(m_FormId, m_UiSerialID, m_DataModel, scriptIndex);
        return item;
    }

    private void ApplyScrolling()
    {
        if (m_LoopListView?.ScrollRect is { } scroll)
        {
            scroll.Enabled = m_OpenScrollRect;
        }
    }

    private void Subscribe()
    {
        if (m_LoopListView?.ScrollRect is { } scroll && !ReferenceEquals(m_Subscribed, scroll))
        {
            scroll.OnValueChanged.AddListener(m_OnScrolled);
            m_Subscribed = scroll;
        }
    }

    private void Unsubscribe()
    {
        m_Subscribed?.OnValueChanged.RemoveListener(m_OnScrolled);
        m_Subscribed = null;
    }

    private void UpdateStickyHead()
    {
        if (m_StickyHead is not { } head || !EngineObject.IsAlive(head) || m_LoopListView is not { } view)
        {
            return;
        }

        bool show = view.ShownItemCount > 0 && view.FirstShownIndex > m_ShowStickyHeadNum;
        if (head.ActiveSelf != show)
        {
            head.SetActive(show);
        }
    }
}
