using System.Numerics;

namespace Vantorel.Engine.UI;

/// <summary>
/// A drop-down list of text options, shared by <see cref="Dropdown"/> and <see cref="GlyphonDropdown"/>. The caption
/// (m_CaptionText) shows the current option; a primary click opens the list, a click on an item picks that option and
/// closes it, and a click anywhere else or Escape closes it without a change.
/// <para>The list's look is an inactive child, the template (m_Template), placed and sized where the list should appear
/// relative to the drop-down (for example anchored to its bottom edge with the pivot at its top). Its required
/// structure:</para>
/// <code>
/// Template     (inactive; e.g. an Image for the background)
///   Item       (a direct child holding one option: a Toggle, on for the current option, e.g. with a checkmark graphic)
///     ...      (m_ItemText: the label of the option, anywhere under Item)
/// </code>
/// <para>Opening instantiates the template with one copy of Item per option, stacked downwards from the Item's place
/// one Item-height apart; the list's height grows to keep the template's margins above the first and below the last
/// item. The list goes on a full-screen popup under the root canvas that has its own <see cref="Canvas"/> with
/// override sorting at <see cref="ListSortingOrder"/>, so it draws over everything; a transparent full-screen blocker
/// behind the list on that canvas takes the clicks outside it. A list that would leave the canvas at the bottom (or
/// the top) opens on the other side of the drop-down instead, and it is kept inside the canvas horizontally.</para>
/// </summary>
public abstract class DropdownBase<TLabel> : Selectable, IPointerClickHandler, IEscapeTaker
    where TLabel : GlyphonQuillo
{
    /// <summary>Sorting order of the canvas the open list draws on.</summary>
    public const int ListSortingOrder = 30000;

    /// <summary>Name of the popup object that holds the blocker and the open list.</summary>
    public const string PopupObjectName = "Dropdown List";

    [Serialized]
    private TLabel? m_CaptionText;

    [Serialized]
    private RectTransform? m_Template;

    [Serialized]
    private TLabel? m_ItemText;

    [Serialized]
    private List<string> m_Options = [];

    [Serialized]
    private int m_Value;

    private SceneObject? m_Popup;
    private SceneObject? m_List;
    private readonly List<Toggle?> m_ItemToggles = [];

    private protected DropdownBase()
    {
    }

    /// <summary>Raised with the new index whenever <see cref="Value"/> changes (by a click on an item or by setting it).</summary>
    public UIEvent<int> OnValueChanged { get; } = new();

    /// <summary>The label showing the current option.</summary>
    public TLabel? CaptionText
    {
        get => m_CaptionText;
        set
        {
            m_CaptionText = value;
            RefreshShownValue();
        }
    }

    /// <summary>The inactive list look; see the class description for its structure.</summary>
    public RectTransform? Template
    {
        get => m_Template;
        set => m_Template = value;
    }

    /// <summary>The option label inside the template's Item.</summary>
    public TLabel? ItemText
    {
        get => m_ItemText;
        set => m_ItemText = value;
    }

    /// <summary>The option texts. After changing the list directly, call <see cref="RefreshShownValue"/>; setting it copies the texts and refreshes.</summary>
    public List<string> Options
    {
        get => m_Options;
        set
        {
            m_Options = value is null ? [] : [.. value];
            RefreshShownValue();
        }
    }

    /// <summary>Index of the current option, clamped to the options (0 without any). Setting a new one raises <see cref="OnValueChanged"/>.</summary>
    public int Value
    {
        get => m_Value;
        set => SetValue(value, notify: true);
    }

    /// <summary>Whether the list is open.</summary>
    public bool IsExpanded => m_Popup is not null;

    bool IEscapeTaker.TakesEscape => IsExpanded;

    /// <summary>The open list (the template's copy), or null.</summary>
    public SceneObject? OpenList => m_List;

    /// <summary>Changes <see cref="Value"/> without raising <see cref="OnValueChanged"/>.</summary>
    public void SetValueWithoutNotify(int value) => SetValue(value, notify: false);

    /// <summary>Appends options; the value and caption are refreshed.</summary>
    public void AddOptions(IEnumerable<string> options)
    {
        ArgumentNullException.ThrowIfNull(options);
        foreach (string option in options)
        {
            m_Options.Add(option ?? string.Empty);
        }

        RefreshShownValue();
    }

    public void AddOption(string option) => AddOptions([option]);

    /// <summary>Removes every option and closes the list; the value becomes 0 silently and the caption empty.</summary>
    public void ClearOptions()
    {
        Hide();
        m_Options.Clear();
        m_Value = 0;
        RefreshShownValue();
    }

    /// <summary>Clamps the value to the options (silently) and shows the current option in the caption.</summary>
    public void RefreshShownValue()
    {
        m_Value = Clamp(m_Value);
        if (m_CaptionText is { IsDestroyed: false } caption)
        {
            caption.Text = m_Options.Count > 0 ? m_Options[m_Value] ?? string.Empty : string.Empty;
        }

        for (int i = 0; i < m_ItemToggles.Count; i++)
        {
            m_ItemToggles[i]?.SetIsOnWithoutNotify(i == m_Value);
        }
    }

    /// <summary>Opens the list (nothing happens without options, a template or a canvas, or when not interactable).</summary>
    public void Show()
    {
        if (IsExpanded || !IsActiveAndEnabled || !IsInteractable() || m_Options.Count == 0)
        {
            return;
        }

        if (m_Template is not { IsDestroyed: false } template || Canvas.FindFor(Transform)?.RootCanvas is not { } root)
        {
            Debug.LogWarning($"Dropdown '{Name}' cannot open: it needs a template and a canvas.");
            return;
        }

        if (FindItem(template) is not { } item)
        {
            Debug.LogWarning($"Dropdown '{Name}' cannot open: its template needs a child holding the item text.");
            return;
        }

        SceneObject popup = CreatePopup(root);
        SceneObject list = SceneObject.Instantiate(template.SceneObject, template.Transform.Parent ?? Transform);
        list.Name = "List";
        BuildItems(list.RectTransform!, item.GetSiblingIndex(), PathFrom(item, m_ItemText?.Transform));
        PlaceList(list.RectTransform!, popup.RectTransform!);
        list.SetActive(true);
        m_Popup = popup;
        m_List = list;
        popup.SetActive(true);
    }

    /// <summary>Closes the list.</summary>
    public void Hide()
    {
        if (m_Popup is not { } popup)
        {
            return;
        }

        m_Popup = null;
        m_List = null;
        m_ItemToggles.Clear();
        popup.SetActive(false);
        Destroy(popup);
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button != Input.PointerButton.Left || !IsActiveAndEnabled || !IsInteractable())
        {
            return;
        }

        if (IsExpanded)
        {
            Hide();
        }
        else
        {
            Show();
        }
    }

    protected override void Awake()
    {
        base.Awake();
        m_Options ??= [];
        if (m_Template is { IsDestroyed: false } template && template.SceneObject.ActiveSelf)
        {
            template.SceneObject.SetActive(false);
        }
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        RefreshShownValue();
    }

    protected override void OnDisable()
    {
        Hide();
        base.OnDisable();
    }

    protected override void Update()
    {
        base.Update();
        if (!IsExpanded)
        {
            return;
        }

        bool escape = World is { } world && EventSystem.GetCurrent(world) is { } events && events.LastInput.KeysPressed.Contains(Input.Key.Escape);
        if (escape || !IsInteractable())
        {
            Hide();
        }
    }

    private int Clamp(int value) => m_Options.Count == 0 ? 0 : Math.Clamp(value, 0, m_Options.Count - 1);

    private void SetValue(int value, bool notify)
    {
        value = Clamp(value);
        if (value == m_Value)
        {
            return;
        }

        m_Value = value;
        RefreshShownValue();
        if (notify)
        {
            OnValueChanged.Invoke(value);
        }
    }

    private void OnItemClicked(int index)
    {
        if (!IsExpanded)
        {
            return;
        }

        Value = index;
        Hide();
    }

    /// <summary>The direct child of the template that holds the item text (or, without one, the child named "Item").</summary>
    private RectTransform? FindItem(RectTransform template)
    {
        for (Transform? t = m_ItemText?.Transform; t is not null; t = t.Parent)
        {
            if (ReferenceEquals(t.Parent, template))
            {
                return t as RectTransform;
            }
        }

        return template.Find("Item") as RectTransform;
    }

    /// <summary>Sibling indices leading from <paramref name="from"/> down to <paramref name="to"/>; null when it is not below.</summary>
    private static int[]? PathFrom(Transform from, Transform? to)
    {
        var path = new List<int>();
        for (Transform? t = to; t is not null; t = t.Parent)
        {
            if (ReferenceEquals(t, from))
            {
                path.Reverse();
                return [.. path];
            }

            path.Add(t.GetSiblingIndex());
        }

        return null;
    }

    private SceneObject CreatePopup(Canvas root)
    {
        var popup = new SceneObject(PopupObjectName, rectTransform: true) { Layer = SceneObject.Layer };
        popup.SetActive(false);
        popup.Transform.SetParent(root.Transform, worldPositionStays: false);
        Stretch(popup.RectTransform!);
        Canvas canvas = popup.AddComponent<Canvas>();
        canvas.OverrideSorting = true;
        canvas.SortingOrder = ListSortingOrder;

        var blocker = new SceneObject("Blocker", rectTransform: true) { Layer = SceneObject.Layer };
        blocker.Transform.SetParent(popup.Transform, worldPositionStays: false);
        Stretch(blocker.RectTransform!);
        blocker.AddComponent<Image>().Color = Color.Clear;
        blocker.AddComponent<ClickRelay>().Clicked = Hide;
        return popup;
    }

    private static void Stretch(RectTransform rect)
    {
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.SizeDelta = Vector2.Zero;
        rect.AnchoredPosition = Vector2.Zero;
    }

    /// <summary>Fills the list with one copy of its item per option, stacked downwards, and fits the list's height.</summary>
    private void BuildItems(RectTransform list, int itemIndex, int[]? labelPath)
    {
        var prototype = (RectTransform)list.GetChild(itemIndex);
        Rect listRect = list.Rect, itemRect = prototype.Rect;
        float itemHeight = itemRect.Height;
        float itemTop = prototype.LocalPosition.Y + itemRect.Y + itemRect.Height;
        float topInset = listRect.Y + listRect.Height - itemTop;
        float bottomInset = itemTop - itemHeight - listRect.Y;
        int count = m_Options.Count;
        list.SetSizeWithCurrentAnchors(1, topInset + (count * itemHeight) + bottomInset);

        var items = new List<RectTransform> { prototype };
        for (int i = 1; i < count; i++)
        {
            var copy = (RectTransform)SceneObject.Instantiate(prototype.SceneObject, list).Transform;
            copy.SetSiblingIndex(itemIndex + i);
            items.Add(copy);
        }

        m_ItemToggles.Clear();
        for (int i = 0; i < count; i++)
        {
            RectTransform item = items[i];
            item.SceneObject.Name = $"Item {i}";
            item.AnchorMin = item.AnchorMin with { Y = 1f };
            item.AnchorMax = item.AnchorMax with { Y = 1f };
            item.SizeDelta = item.SizeDelta with { Y = itemHeight };
            item.AnchoredPosition = item.AnchoredPosition with { Y = -(topInset + (i * itemHeight)) - ((1f - item.Pivot.Y) * itemHeight) };

            if (Follow(item, labelPath)?.GetComponent<TLabel>() is { } label)
            {
                label.Text = m_Options[i] ?? string.Empty;
            }

            Toggle? toggle = item.SceneObject.GetComponent<Toggle>() ?? item.SceneObject.GetComponentInChildren<Toggle>(includeInactive: true);
            toggle?.SetIsOnWithoutNotify(i == m_Value);
            m_ItemToggles.Add(toggle);

            int index = i;
            SceneObject target = toggle?.SceneObject ?? item.SceneObject;
            target.AddComponent<ClickRelay>().Clicked = () => OnItemClicked(index);
        }
    }

    private static SceneObject? Follow(Transform from, int[]? path)
    {
        if (path is null)
        {
            return null;
        }

        Transform t = from;
        foreach (int index in path)
        {
            if (index >= t.ChildCount)
            {
                return null;
            }

            t = t.GetChild(index);
        }

        return t.SceneObject;
    }

    /// <summary>Moves the list onto the popup where the template puts it, flipped to the other side of the drop-down when it would leave the canvas.</summary>
    private void PlaceList(RectTransform list, RectTransform popup)
    {
        Rect area = popup.Rect;
        Rect listBounds = Bounds(list, popup);
        Rect own = Bounds(RectTransform, popup);
        Vector2 pivot = ToLocal(popup, list.Position);

        float y = listBounds.Y;
        float top = listBounds.Y + listBounds.Height, bottom = listBounds.Y;
        if (bottom < area.Y)
        {
            // Opens downwards past the canvas: mirror it above the drop-down when that side has more room.
            float mirrored = own.Y + own.Height + (own.Y - top);
            if (mirrored + listBounds.Height <= area.Y + area.Height || area.Y + area.Height - (own.Y + own.Height) > own.Y - area.Y)
            {
                y = mirrored;
            }
        }
        else if (top > area.Y + area.Height)
        {
            float mirrored = own.Y - (bottom - (own.Y + own.Height)) - listBounds.Height;
            if (mirrored >= area.Y || own.Y - area.Y > area.Y + area.Height - (own.Y + own.Height))
            {
                y = mirrored;
            }
        }

        float x = Math.Max(area.X, Math.Min(listBounds.X, area.X + area.Width - listBounds.Width));
        pivot += new Vector2(x - listBounds.X, y - listBounds.Y);

        Vector2 size = list.Rect.Size;
        list.SetParent(popup, worldPositionStays: false);
        list.LocalRotation = Quaternion.Identity;
        list.AnchorMin = Vector2.Zero;
        list.AnchorMax = Vector2.Zero;
        list.SizeDelta = size;
        list.AnchoredPosition = pivot - area.Min;
    }

    private static Vector2 ToLocal(RectTransform space, Vector3 world)
    {
        Vector3 p = space.InverseTransformPoint(world);
        return new Vector2(p.X, p.Y);
    }

    /// <summary>A rectangle's bounds in another rectangle's local space.</summary>
    private static Rect Bounds(RectTransform rect, RectTransform space)
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        rect.GetWorldCorners(corners);
        Vector2 min = new(float.MaxValue), max = new(float.MinValue);
        foreach (Vector3 corner in corners)
        {
            Vector2 p = ToLocal(space, corner);
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
        }

        return Rect.FromMinMax(min, max);
    }
}
