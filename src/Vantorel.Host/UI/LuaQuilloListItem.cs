using System.Numerics;
using Vantorel.Engine;
using Vantorel.Engine.Rendering;
using Vantorel.Engine.UI;
using Vantorel.Scripting;

namespace Vantorel.UI;

/// <summary>
/// Links an entry of a recycling list to a Lua item script. The first time the list shows the entry,
/// <see cref="Init"/> calls the script's item init function, which answers with <see cref="LuaSetInit"/>; each time
/// the entry shows a list index the data callback hears which item of the script's data it shows, and each time
/// the list takes the entry back (disables it) the hide callback is called. Offers the path operations item scripts
/// use (each path resolved once and cached) and two ways to size the entry.
/// </summary>
[ScriptType]
public sealed class LuaQuilloListItem : Behaviour
{
#pragma warning disable CS0649 // set by the item template
    /// <summary>The parts whose heights add up to the entry's height in <see cref="SettingRectTransform"/>.</summary>
    [Serialized]
    private RectTransform?[]? m_ChildRects;
#pragma warning restore CS0649

    private int m_ItemId = -1;
    private int m_FormId;
    private int m_UiSerialId;
    private LuaFunction? m_SetItemData;
    private LuaFunction? m_OnDestroy;
    private Transform? m_Transform;
    private RectTransform? m_RectTransform;
    private Dictionary<string, SceneObject>? m_ChildObjectDic;
    private Canvas? m_CachedCanvas;

    /// <summary>The entry's transform, set by <see cref="Init"/>.</summary>
    public Transform? GetTransform => m_Transform;

    /// <summary>The id the item script gave in <see cref="LuaSetInit"/>; -1 before.</summary>
    [ScriptHidden]
    public int ItemId => m_ItemId;

    /// <summary>The parts summed by <see cref="SettingRectTransform"/>.</summary>
    [ScriptHidden]
    public IReadOnlyList<RectTransform?>? ChildRects
    {
        get => m_ChildRects;
        set => m_ChildRects = value is null ? null : [.. value];
    }

    /// <summary>
    /// Prepares the entry (transform, rectangle, an empty child cache, its canvas if it has one) and calls the item
    /// init function with (formId, uiSerialId, scriptPath, the entry's scene object, this item).
    /// </summary>
    public void Init(int formId, int uiSerialId, string scriptPath, LuaFunction? initFunction)
    {
        m_Transform = Transform;
        m_RectTransform = SceneObject.RectTransform;
        m_ChildObjectDic = new Dictionary<string, SceneObject>(StringComparer.Ordinal);
        m_CachedCanvas = SceneObject.GetComponent<Canvas>();
        if (initFunction is null)
        {
            return;
        }

        try
        {
            initFunction.Call(formId, uiSerialId, scriptPath, SceneObject, this);
        }
        catch (Exception e) when (e is LuaScriptException or ObjectDisposedException or InvalidOperationException)
        {
            Log.Error("LuaQuilloListItem '{0}' item init function ({1}) failed: {2}", Name, scriptPath, e.Message);
        }
    }

    /// <summary>Takes the script's id for the entry, its data callback and its hide callback (replacing earlier ones).</summary>
    public void LuaSetInit(int indexId, LuaFunction? setItemData, LuaFunction? onDestroy)
    {
        m_ItemId = indexId;
        ScriptCallback.Replace(ref m_SetItemData, setItemData);
        ScriptCallback.Replace(ref m_OnDestroy, onDestroy);
    }

    /// <summary>Stores the ids and tells the data callback (formId, uiSerialId, item id, dataModel, itemIndex).</summary>
    public void SetItemData(int formId, int uiSerialId, int dataModel, int itemIndex)
    {
        m_FormId = formId;
        m_UiSerialId = uiSerialId;
        if (m_SetItemData is not { } callback)
        {
            return;
        }

        try
        {
            callback.Call(formId, uiSerialId, m_ItemId, dataModel, itemIndex);
        }
        catch (Exception e) when (e is LuaScriptException or ObjectDisposedException or InvalidOperationException)
        {
            Log.Error("LuaQuilloListItem '{0}' ({1}) data callback for item {2} failed: {3}", Name, m_ItemId, itemIndex, e.Message);
        }
    }

    /// <summary>Sets the entry's height to the sum of the heights of the active parts in m_ChildRects, each laid out first.</summary>
    public void SettingRectTransform()
    {
        if (m_ChildRects is null)
        {
            return;
        }

        float height = 0f;
        foreach (RectTransform? part in m_ChildRects)
        {
            if (part is null || !EngineObject.IsAlive(part) || !part.SceneObject.ActiveSelf)
            {
                continue;
            }

            LayoutRebuilder.ForceRebuildLayoutImmediate(part);
            height += part.SizeDelta.Y;
        }

        SettingRectTransformByValue(height);
    }

    /// <summary>Sets the entry's height (its vertical size, anchors kept).</summary>
    public void SettingRectTransformByValue(float rectPosY) =>
        (m_RectTransform ?? SceneObject.RectTransform)?.SetSizeWithCurrentAnchors(1, rectPosY);

    /// <summary>With a canvas of its own, the entry stops overriding the sorting and takes <paramref name="originalDepth"/> as its order.</summary>
    public void SettingCanvas(int originalDepth)
    {
        if (m_CachedCanvas is { } canvas && EngineObject.IsAlive(canvas))
        {
            canvas.OverrideSorting = false;
            canvas.SortingOrder = originalDepth;
        }
    }

    /// <summary>Sets the child's active flag when it differs from <paramref name="isVisible"/>.</summary>
    public void ShowOrHiddenChildObject(string path, bool isVisible)
    {
        if (GetChildObjectSceneObject(path) is { } child && child.ActiveSelf != isVisible)
        {
            child.SetActive(isVisible);
        }
    }

    public Transform? GetChildObjectTransform(string path) => GetChildObjectSceneObject(path)?.Transform;

    /// <summary>
    /// Copies the child at <paramref name="path"/> under the child at <paramref name="parentPath"/>, names the copy
    /// <paramref name="name"/> and caches it as parentPath + "/" + name. Null when either child is missing.
    /// </summary>
    public SceneObject? GetChildObjectDerive(string path, string parentPath, string name)
    {
        Transform? template = GetChildObjectTransform(path);
        Transform? parent = GetChildObjectTransform(parentPath);
        if (template is null || parent is null || m_ChildObjectDic is null)
        {
            return null;
        }

        SceneObject copy = SceneObject.Instantiate(template.SceneObject, parent);
        copy.Name = name ?? string.Empty;
        m_ChildObjectDic[parentPath + "/" + name] = copy;
        return copy;
    }

    public void SettingChildObjectImageSprite(string path, Sprite? sprite)
    {
        if (GetChildObject<Image>(path) is { } image)
        {
            image.Sprite = sprite;
        }
    }

    /// <summary>Sizes the child's image to its sprite's pixel size.</summary>
    public void SettingChildObjectImageNativeSize(string path) => GetChildObject<Image>(path)?.SetNativeSize();

    /// <summary>The child's size delta; scripts receive x, y. Zeros when the child is missing.</summary>
    public void GetChildObjectRectTransformSize(string path, out float x, out float y)
    {
        Vector2 size = GetChildObject<RectTransform>(path)?.SizeDelta ?? Vector2.Zero;
        (x, y) = (size.X, size.Y);
    }

    /// <summary>Lays out the child's rectangle and everything under it now.</summary>
    public void ForceChildRebuildLayoutImmediate(string path)
    {
        if (GetChildObject<RectTransform>(path) is { } rect)
        {
            LayoutRebuilder.ForceRebuildLayoutImmediate(rect);
        }
    }

    /// <summary>Sets the child's anchored position to (current x, sY).</summary>
    public void SettingChildObjectRectTransformLocalPosY(string path, float sY)
    {
        if (GetChildObject<RectTransform>(path) is { } rect)
        {
            rect.AnchoredPosition = rect.AnchoredPosition with { Y = sY };
        }
    }

    public void SettingChildObjectAnchoredPosition(string path, float sX, float sY)
    {
        if (GetChildObject<RectTransform>(path) is { } rect)
        {
            rect.AnchoredPosition = new Vector2(sX, sY);
        }
    }

    public void SettingChildObjectRectTransformSizeToY(string path, float sY)
    {
        if (GetChildObject<RectTransform>(path) is { } rect)
        {
            rect.SizeDelta = rect.SizeDelta with { Y = sY };
        }
    }

    public void SettingChildObjectRectTransformSize(string path, float sX, float sY)
    {
        if (GetChildObject<RectTransform>(path) is { } rect)
        {
            rect.SizeDelta = new Vector2(sX, sY);
        }
    }

    public void SettingChildObjectGlyphonTextText(string path, string? content)
    {
        if (GetChildObject<GlyphonQuillo>(path) is { } label)
        {
            label.Text = content ?? string.Empty;
        }
    }

    public void SettingChildObjectGlyphonInputText(string path, string? content)
    {
        if (GetChildObject<GlyphonInputField>(path) is { } input)
        {
            input.Text = content ?? string.Empty;
        }
    }

    internal T? GetChildObject<T>(string path) where T : class => GetChildObjectSceneObject(path)?.GetComponent<T>();

    internal SceneObject? GetChildObjectSceneObject(string path) => ChildPathCache.Find(m_ChildObjectDic, m_Transform, path);

    protected override void OnDisable()
    {
        if (m_OnDestroy is not { } callback)
        {
            return;
        }

        try
        {
            callback.Call(m_FormId, m_UiSerialId, m_ItemId);
        }
        catch (Exception e) when (e is LuaScriptException or ObjectDisposedException or InvalidOperationException)
        {
            Log.Error("LuaQuilloListItem '{0}' ({1}) hide callback failed: {2}", Name, m_ItemId, e.Message);
        }
    }

    protected override void OnDestroy()
    {
        ScriptCallback.Replace(ref m_SetItemData, null);
        ScriptCallback.Replace(ref m_OnDestroy, null);
        m_ChildObjectDic?.Clear();
    }
}
