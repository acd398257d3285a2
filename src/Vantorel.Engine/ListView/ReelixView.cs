using System.Numerics;

namespace Vantorel.Engine.UI;

/// <summary>
/// A recycling list on the <see cref="UI.ScrollRect"/> of the same object: of <see cref="ItemCount"/> entries only
/// those that meet the viewport (with a small margin) exist. An item provider builds the entry of a list index,
/// usually with <see cref="NewListViewItem"/>, which copies an item template (an inactive object named in
/// <c>m_ItemTemplates</c>) under the content or reuses an entry of that template that left the view: the list
/// disables the entries it takes back and keeps them per template name for as long as it lives.
/// <para>The list places its entries on the content itself (the content has no layout group) and sizes the content
/// to them. Entries may differ in size: an entry is measured from its rectangle when the provider returns it and
/// every frame it is shown, entries never shown count as the average of those measured, and the entry at the top
/// of the view stays where it is on screen when entries before it change size.</para>
/// </summary>
public sealed class ReelixView : UIBehaviour
{
    /// <summary>Entries this close to the viewport already exist.</summary>
    private const float Margin = 16f;

    /// <summary>Placement passes in one update: each pass measures the entries it made and places again.</summary>
    private const int MaxPasses = 4;

    [Serialized]
    private ReelixArrangement m_Arrangement;

    [Serialized]
    private RectOffset m_Padding;

    [Serialized]
    private float m_ItemSpacing;

    [Serialized]
    private SceneObject[]? m_ItemTemplates;

    private readonly ReelixSizeTree m_Sizes = new();
    private readonly Dictionary<string, SceneObject> m_Templates = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<ReelixItem>> m_Pools = new(StringComparer.Ordinal);

    // Slots of the shown list indices m_ShownFirst, m_ShownFirst + 1, ...; null where the provider gave nothing.
    private readonly List<ReelixItem?> m_Shown = [];
    private readonly List<ReelixItem> m_Handed = [];
    private readonly HashSet<int> m_Reported = [];
    private Func<ReelixView, int, ReelixItem?>? m_Provider;
    private ScrollRect? m_Scroll;
    private int m_ShownFirst;
    private bool m_Initialized;
    private bool m_Providing;
    private bool m_Busy;
    private bool m_SizesMoved;

    public ReelixArrangement Arrangement
    {
        get => m_Arrangement;
        set => m_Arrangement = value;
    }

    /// <summary>Space before the first and after the last entry (top and bottom, or left and right).</summary>
    public RectOffset Padding
    {
        get => m_Padding;
        set => m_Padding = value;
    }

    /// <summary>Gap between two entries.</summary>
    public float ItemSpacing
    {
        get => m_ItemSpacing;
        set
        {
            m_ItemSpacing = value;
            m_Sizes.Spacing = value;
        }
    }

    /// <summary>The item templates; an entry's template name is its template object's name. Read when the list is initialised.</summary>
    public IReadOnlyList<SceneObject> ItemTemplates
    {
        get => m_ItemTemplates ?? [];
        set => m_ItemTemplates = [.. value];
    }

    /// <summary>The scroll view on the same object, found by <see cref="InitListView"/>.</summary>
    public ScrollRect? ScrollRect => m_Scroll ?? GetScrollRect();

    public bool IsInitialized => m_Initialized;

    public int ItemCount => m_Sizes.Count;

    /// <summary>Number of shown slots, from the first list index in view to the last.</summary>
    public int ShownItemCount => m_Shown.Count;

    /// <summary>The list index of the first shown slot (meaningful while <see cref="ShownItemCount"/> is not 0).</summary>
    public int FirstShownIndex => m_ShownFirst;

    /// <summary>Distance the view has moved from the list's start (content moved up, or left).</summary>
    public float ScrollPosition
    {
        get => GetScroll();
        set
        {
            if (m_Scroll?.Content is not null)
            {
                SetScroll(value);
            }
        }
    }

    /// <summary>Runs after the scroll view has moved the content for the frame.</summary>
    public override int ExecutionOrder => 100;

    private bool IsVertical => m_Arrangement == ReelixArrangement.TopToBottom;

    private int Axis => IsVertical ? 1 : 0;

    private float LeadPad => IsVertical ? m_Padding.Top : m_Padding.Left;

    private float TrailPad => IsVertical ? m_Padding.Bottom : m_Padding.Right;

    /// <summary>
    /// Starts the list with <paramref name="itemCount"/> entries at its start. The provider is asked for each list
    /// index that comes into view and gives the entry (or null to leave the index empty).
    /// </summary>
    public void InitListView(int itemCount, Func<ReelixView, int, ReelixItem?> provider)
    {
        ArgumentNullException.ThrowIfNull(provider);
        if (!Enter("InitListView"))
        {
            return;
        }

        try
        {
            if (GetScrollRect() is not { Content: { } content } scroll)
            {
                Debug.LogError($"ReelixView '{Name}': no scroll view with a content on this object; the list stays empty.");
                return;
            }

            m_Scroll = scroll;
            RecycleAll();
            CollectTemplates();
            m_Provider = provider;
            m_Reported.Clear();
            PrepareContent(content, scroll);
            m_Sizes.Spacing = m_ItemSpacing;
            m_Sizes.DefaultSize = DefaultItemSize();
            m_Sizes.Resize(0);
            m_Sizes.Resize(itemCount);
            m_Initialized = true;
            scroll.StopMovement();
            SetScroll(0f);
            Layout(-1, 0.0, clamp: false);
        }
        finally
        {
            m_Busy = false;
        }
    }

    /// <summary>
    /// Changes the number of entries. With <paramref name="resetPos"/> the view goes back to the list's start;
    /// otherwise it stays where it is, the entries beyond the new count going away.
    /// </summary>
    public void SetListItemCount(int count, bool resetPos = true)
    {
        if (!RequireInit("SetListItemCount") || !Enter("SetListItemCount"))
        {
            return;
        }

        try
        {
            (int anchor, double offset) = CaptureAnchor();
            m_Sizes.Resize(count);
            m_Reported.Clear();
            if (resetPos)
            {
                RecycleAll();
                m_Scroll!.StopMovement();
                SetScroll(0f);
                anchor = -1;
            }
            else
            {
                TrimTo(0, m_Sizes.Count);
                anchor = anchor >= m_Sizes.Count ? -1 : anchor;
            }

            Layout(anchor, offset, clamp: false);
        }
        finally
        {
            m_Busy = false;
        }
    }

    /// <summary>Asks the provider again for every shown list index; the view stays where it is.</summary>
    public void RefreshAllShownItem()
    {
        if (!RequireInit("RefreshAllShownItem") || !Enter("RefreshAllShownItem"))
        {
            return;
        }

        try
        {
            (int anchor, double offset) = CaptureAnchor();
            int first = m_ShownFirst;
            int count = m_Shown.Count;
            RecycleAll();
            m_ShownFirst = first;
            for (int i = first; i < first + count && i < m_Sizes.Count; i++)
            {
                m_Shown.Add(Provide(i));
            }

            Layout(anchor, offset, clamp: false);
        }
        finally
        {
            m_Busy = false;
        }
    }

    /// <summary>
    /// Moves the view so that entry <paramref name="index"/> starts <paramref name="offset"/> below the view's start
    /// (right of it), as far as the list can scroll: moving to the last index shows the end of the list.
    /// </summary>
    public void MovePanelToItemIndex(int index, float offset)
    {
        if (!RequireInit("MovePanelToItemIndex") || m_Sizes.Count == 0 || !Enter("MovePanelToItemIndex"))
        {
            return;
        }

        try
        {
            m_Scroll!.StopMovement();
            Layout(Math.Clamp(index, 0, m_Sizes.Count - 1), offset, clamp: true);
        }
        finally
        {
            m_Busy = false;
        }
    }

    /// <summary>
    /// An entry built from the item template named <paramref name="templateName"/>, active and under the content: one
    /// the list took back earlier, or a new copy. Null, with a log line, for a name no template has.
    /// </summary>
    public ReelixItem? NewListViewItem(string templateName)
    {
        if (templateName is null || !m_Templates.TryGetValue(templateName, out SceneObject? template) || !EngineObject.IsAlive(template))
        {
            Debug.LogError($"ReelixView '{Name}': no item template named '{templateName}'.");
            return null;
        }

        List<ReelixItem> pool = PoolOf(templateName);
        ReelixItem? item = null;
        while (pool.Count > 0 && item is null)
        {
            ReelixItem candidate = pool[^1];
            pool.RemoveAt(pool.Count - 1);
            item = EngineObject.IsAlive(candidate) ? candidate : null;
        }

        if (item is null)
        {
            Transform parent = m_Scroll?.Content ?? Transform;
            SceneObject copy = SceneObject.Instantiate(template, parent);
            item = copy.GetComponent<ReelixItem>() ?? copy.AddComponent<ReelixItem>();
            item.TemplateName = templateName;
            item.ParentListView = this;
            if (copy.RectTransform is { } rect)
            {
                PinToStart(rect);
            }
        }

        item.InUse = true;
        if (!item.SceneObject.ActiveSelf)
        {
            item.SceneObject.SetActive(true);
        }

        if (m_Providing)
        {
            m_Handed.Add(item);
        }

        return item;
    }

    /// <summary>The entry in shown slot <paramref name="shownPosition"/> (0 = first in view), or null.</summary>
    public ReelixItem? GetShownItemByIndex(int shownPosition) =>
        shownPosition >= 0 && shownPosition < m_Shown.Count ? m_Shown[shownPosition] : null;

    /// <summary>The shown entry of list index <paramref name="itemIndex"/>, or null.</summary>
    public ReelixItem? GetShownItemByItemIndex(int itemIndex) => GetShownItemByIndex(itemIndex - m_ShownFirst);

    /// <summary>Where entry <paramref name="index"/> starts on the content, from the content's start.</summary>
    public float GetItemPosition(int index) => m_Initialized && m_Sizes.Count > 0
        ? (float)ItemPos(Math.Clamp(index, 0, m_Sizes.Count - 1))
        : 0f;

    /// <summary>Number of entries of the template named <paramref name="templateName"/> waiting in its pool.</summary>
    public int PooledItemCount(string templateName) => m_Pools.TryGetValue(templateName, out List<ReelixItem>? pool) ? pool.Count : 0;

    protected override void LateUpdate()
    {
        if (!m_Initialized || m_Busy || m_Scroll?.Content is null)
        {
            return;
        }

        m_Busy = true;
        try
        {
            (int anchor, double offset) = CaptureAnchor();
            Layout(anchor, offset, clamp: false);
        }
        finally
        {
            m_Busy = false;
        }
    }

    /// <summary>
    /// Measures the shown entries, then keeps entry <paramref name="anchor"/> at <paramref name="offset"/> from the
    /// view's start (limited to the scroll range when <paramref name="clamp"/>), makes and takes back entries so that
    /// exactly those in view exist, and places them and the content's size.
    /// </summary>
    private void Layout(int anchor, double offset, bool clamp)
    {
        if (m_Scroll?.Content is not { } content)
        {
            return;
        }

        m_SizesMoved = false;
        MeasureShown();
        for (int pass = 0; pass < MaxPasses; pass++)
        {
            if (anchor >= 0 && anchor < m_Sizes.Count)
            {
                double target = (anchor == 0 ? 0.0 : ItemPos(anchor)) - offset;
                if (clamp)
                {
                    target = Math.Clamp(target, 0.0, Math.Max(0.0, ContentLength() - ViewLength()));
                }

                double move = target - GetScroll();
                if (Math.Abs(move) > 1e-3)
                {
                    // Through the scroll view, so that a drag in progress goes on from the corrected place.
                    m_Scroll.OffsetContent(IsVertical ? new Vector2(0f, (float)move) : new Vector2((float)-move, 0f));
                }
            }

            m_SizesMoved = false;
            UpdateRange();
            if (!m_SizesMoved)
            {
                break;
            }
        }

        SizeContent(content);
        PlaceShown();
    }

    /// <summary>
    /// The first shown list index that reaches into the view (not only its margin) and its start's distance below
    /// the view's start, or -1 when nothing is shown. Entries before it may change size without moving it.
    /// </summary>
    private (int Anchor, double Offset) CaptureAnchor()
    {
        int end = Math.Min(m_ShownFirst + m_Shown.Count, m_Sizes.Count);
        if (m_ShownFirst >= end)
        {
            return (-1, 0.0);
        }

        double scroll = GetScroll();
        int anchor = end - 1;
        double pos = ItemPos(m_ShownFirst);
        for (int i = m_ShownFirst; i < end; i++)
        {
            double next = pos + m_Sizes.SizeOf(i);
            if (next > scroll)
            {
                anchor = i;
                break;
            }

            pos = next + m_ItemSpacing;
        }

        return (anchor, (anchor == 0 ? 0.0 : ItemPos(anchor)) - scroll);
    }

    private void MeasureShown()
    {
        for (int k = 0; k < m_Shown.Count; k++)
        {
            ReelixItem? item = m_Shown[k];
            if (item is null)
            {
                continue;
            }

            if (!EngineObject.IsAlive(item) || item.SceneObject.IsDestroyPending)
            {
                m_Shown[k] = null;
                continue;
            }

            Measure(m_ShownFirst + k, item);
        }
    }

    private void Measure(int index, ReelixItem item)
    {
        float size = item.SceneObject.RectTransform is { } rect ? (IsVertical ? rect.Rect.Height : rect.Rect.Width) : 0f;
        if (!m_Sizes.IsKnown(index) || m_Sizes.SizeOf(index) != size)
        {
            m_SizesMoved |= m_Sizes.SizeOf(index) != size;
            m_Sizes.Set(index, size);
        }
    }

    /// <summary>Takes back the entries out of view and asks for those that came into view.</summary>
    private void UpdateRange()
    {
        int count = m_Sizes.Count;
        double scroll = GetScroll();
        double viewStart = scroll - Margin - LeadPad;
        double viewEnd = scroll + ViewLength() + Margin - LeadPad;
        int first = count == 0 ? 0 : Math.Min(count - 1, m_Sizes.CountWithin(viewStart + m_ItemSpacing));
        int end = viewEnd < 0.0 ? 0 : Math.Min(count, m_Sizes.CountWithin(viewEnd) + 1);
        if (end <= first)
        {
            end = first;
        }

        if (m_Shown.Count == 0 || first >= m_ShownFirst + m_Shown.Count || end <= m_ShownFirst)
        {
            RecycleAll();
            m_ShownFirst = first;
        }
        else
        {
            TrimTo(first, end);
        }

        if (m_Shown.Count == 0)
        {
            m_ShownFirst = first;
        }

        while (m_ShownFirst > first)
        {
            m_ShownFirst--;
            m_Shown.Insert(0, Provide(m_ShownFirst));
        }

        for (int i = m_ShownFirst + m_Shown.Count; i < end; i++)
        {
            m_Shown.Add(Provide(i));
        }
    }

    /// <summary>Takes back the shown entries outside list indices first .. end - 1.</summary>
    private void TrimTo(int first, int end)
    {
        while (m_Shown.Count > 0 && m_ShownFirst < first)
        {
            Recycle(m_Shown[0]);
            m_Shown.RemoveAt(0);
            m_ShownFirst++;
        }

        while (m_Shown.Count > 0 && m_ShownFirst + m_Shown.Count > end)
        {
            Recycle(m_Shown[^1]);
            m_Shown.RemoveAt(m_Shown.Count - 1);
        }
    }

    /// <summary>The provider's entry for a list index, measured; null (reported once per index) when it gives none.</summary>
    private ReelixItem? Provide(int index)
    {
        ReelixItem? item = null;
        string? failure = null;
        m_Providing = true;
        m_Handed.Clear();
        try
        {
            item = m_Provider!(this, index);
            if (item is null)
            {
                failure = "gave no entry";
            }
            else if (!EngineObject.IsAlive(item) || !ReferenceEquals(item.ParentListView, this))
            {
                failure = "gave an entry that is not one of this list's";
                item = null;
            }
        }
        catch (Exception e)
        {
            failure = $"failed ({e.GetType().Name}: {e.Message})";
            item = null;
        }
        finally
        {
            m_Providing = false;
        }

        // Entries the provider took but did not give back go back to their pools.
        for (int i = 0; i < m_Handed.Count; i++)
        {
            if (!ReferenceEquals(m_Handed[i], item))
            {
                Recycle(m_Handed[i]);
            }
        }

        m_Handed.Clear();
        if (failure is not null)
        {
            if (m_Reported.Add(index))
            {
                Debug.LogError($"ReelixView '{Name}': the item provider {failure} for index {index}; the index stays empty.");
            }

            return null;
        }

        item!.ItemIndex = index;
        item.InUse = true;
        Measure(index, item);
        return item;
    }

    private void Recycle(ReelixItem? item)
    {
        if (item is null || !item.InUse || !EngineObject.IsAlive(item))
        {
            return;
        }

        item.InUse = false;
        item.ItemIndex = -1;
        PoolOf(item.TemplateName).Add(item);
        if (item.SceneObject.ActiveSelf)
        {
            item.SceneObject.SetActive(false);
        }
    }

    private void RecycleAll()
    {
        for (int k = 0; k < m_Shown.Count; k++)
        {
            Recycle(m_Shown[k]);
        }

        m_Shown.Clear();
    }

    private void PlaceShown()
    {
        if (m_Shown.Count == 0)
        {
            return;
        }

        double pos = ItemPos(m_ShownFirst);
        for (int k = 0; k < m_Shown.Count; k++)
        {
            int index = m_ShownFirst + k;
            if (m_Shown[k]?.SceneObject.RectTransform is { } rect)
            {
                Vector2 at = rect.AnchoredPosition;
                Vector2 want = IsVertical ? new Vector2(at.X, (float)-pos) : new Vector2((float)pos, at.Y);
                if (want != at)
                {
                    rect.AnchoredPosition = want;
                }
            }

            pos += m_Sizes.SizeOf(index) + m_ItemSpacing;
        }
    }

    private void SizeContent(RectTransform content)
    {
        float length = (float)ContentLength();
        float current = IsVertical ? content.Rect.Height : content.Rect.Width;
        if (current != length)
        {
            content.SetSizeWithCurrentAnchors(Axis, length);
        }
    }

    private double ItemPos(int index) => LeadPad + m_Sizes.Start(index);

    private double ContentLength() => LeadPad + m_Sizes.Total + TrailPad;

    private float ViewLength()
    {
        Rect view = m_Scroll!.ViewRect.Rect;
        return IsVertical ? view.Height : view.Width;
    }

    private float GetScroll()
    {
        if (m_Scroll?.Content is not { } content)
        {
            return 0f;
        }

        return IsVertical ? content.AnchoredPosition.Y : -content.AnchoredPosition.X;
    }

    private void SetScroll(float value)
    {
        RectTransform content = m_Scroll!.Content!;
        Vector2 at = content.AnchoredPosition;
        content.AnchoredPosition = IsVertical ? new Vector2(at.X, value) : new Vector2(-value, at.Y);
    }

    /// <summary>Anchors the content at the view's start, so that its position is the scroll distance and its size grows away from the start.</summary>
    private void PrepareContent(RectTransform content, ScrollRect scroll)
    {
        if (IsVertical)
        {
            content.AnchorMin = new Vector2(0f, 1f);
            content.AnchorMax = Vector2.One;
            content.Pivot = new Vector2(0.5f, 1f);
            content.SizeDelta = new Vector2(0f, content.SizeDelta.Y);
            scroll.Horizontal = false;
            scroll.Vertical = true;
        }
        else
        {
            content.AnchorMin = Vector2.Zero;
            content.AnchorMax = new Vector2(0f, 1f);
            content.Pivot = new Vector2(0f, 0.5f);
            content.SizeDelta = new Vector2(content.SizeDelta.X, 0f);
            scroll.Horizontal = true;
            scroll.Vertical = false;
        }

        content.AnchoredPosition = Vector2.Zero;
    }

    /// <summary>Anchors an entry's rectangle at the content's start on the list's axis, keeping its size.</summary>
    private void PinToStart(RectTransform rect)
    {
        if (IsVertical)
        {
            float height = rect.Rect.Height;
            rect.AnchorMin = new Vector2(rect.AnchorMin.X, 1f);
            rect.AnchorMax = new Vector2(rect.AnchorMax.X, 1f);
            rect.Pivot = new Vector2(rect.Pivot.X, 1f);
            rect.SetSizeWithCurrentAnchors(1, height);
        }
        else
        {
            float width = rect.Rect.Width;
            rect.AnchorMin = new Vector2(0f, rect.AnchorMin.Y);
            rect.AnchorMax = new Vector2(0f, rect.AnchorMax.Y);
            rect.Pivot = new Vector2(0f, rect.Pivot.Y);
            rect.SetSizeWithCurrentAnchors(0, width);
        }
    }

    private void CollectTemplates()
    {
        m_Templates.Clear();
        if (m_ItemTemplates is null)
        {
            return;
        }

        foreach (SceneObject? template in m_ItemTemplates)
        {
            if (template is null)
            {
                continue;
            }

            if (!m_Templates.TryAdd(template.Name, template) && !ReferenceEquals(m_Templates[template.Name], template))
            {
                Debug.LogWarning($"ReelixView '{Name}': two item templates are named '{template.Name}'; the first is used.");
            }

            if (template.ActiveSelf)
            {
                template.SetActive(false);
            }
        }
    }

    private float DefaultItemSize()
    {
        foreach (SceneObject template in m_Templates.Values)
        {
            if (template.RectTransform is { } rect)
            {
                float size = IsVertical ? rect.Rect.Height : rect.Rect.Width;
                if (size > 0f)
                {
                    return size;
                }
            }
        }

        return 100f;
    }

    private List<ReelixItem> PoolOf(string templateName)
    {
        if (!m_Pools.TryGetValue(templateName, out List<ReelixItem>? pool))
        {
            pool = [];
            m_Pools.Add(templateName, pool);
        }

        return pool;
    }

    private ScrollRect? GetScrollRect() => SceneObject.GetComponent<ScrollRect>();

    private bool RequireInit(string what)
    {
        if (m_Initialized && m_Scroll?.Content is not null)
        {
            return true;
        }

        Debug.LogError($"ReelixView '{Name}': {what} before InitListView is ignored.");
        return false;
    }

    /// <summary>Refuses a call made from inside the list's own update (from the item provider).</summary>
    private bool Enter(string what)
    {
        if (m_Busy)
        {
            Debug.LogError($"ReelixView '{Name}': {what} from inside the item provider is ignored.");
            return false;
        }

        m_Busy = true;
        return true;
    }
}
