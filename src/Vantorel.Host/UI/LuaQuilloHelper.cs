using System.Numerics;
using Vantorel.Engine;
using Vantorel.Scripting;

namespace Vantorel.UI;

/// <summary>
/// The script's handle on the inside of one open form: finds widgets by child path below the form (each path
/// resolved once and cached) and changes, reads, copies or animates them. Pooled through <see cref="ReferencePool"/>.
/// </summary>
[ScriptType]
public sealed partial class LuaQuilloHelper : IReference
{
    private SceneObject? m_QuilloForm;
    private Transform? m_Transform;
    private RectTransform? m_RectTransform;
    private int m_FormID;
    private int m_UISerialId;
    private readonly Dictionary<string, SceneObject> m_ChildObjectDic = new(StringComparer.Ordinal);

    /// <summary>The script's form id.</summary>
    public int GetFormID => m_FormID;

    /// <summary>The serial id of the framework form.</summary>
    public int GetUISerialId => m_UISerialId;

    /// <summary>The form root's transform; null while the helper is in the pool.</summary>
    public Transform? GetTransform => m_Transform;

    /// <summary>Number of cached child paths.</summary>
    internal int CachedPathCount => m_ChildObjectDic.Count;

    /// <summary>Takes a helper from the reference pool for the form rooted at <paramref name="quilloForm"/>.</summary>
    /// <exception cref="FrameworkException">"quilloForm is invalid." when the scene object is missing.</exception>
    public static LuaQuilloHelper Create(SceneObject? quilloForm, int mFormID, int mUISerialId)
    {
        if (quilloForm is null)
        {
            throw new FrameworkException("quilloForm is invalid.");
        }

        LuaQuilloHelper helper = ReferencePool.Acquire<LuaQuilloHelper>();
        helper.m_QuilloForm = quilloForm;
        helper.m_Transform = quilloForm.Transform;
        helper.m_RectTransform = quilloForm.RectTransform;
        helper.m_FormID = mFormID;
        helper.m_UISerialId = mUISerialId;
        return helper;
    }

    /// <summary>Empties the child cache and drops the form; run by the pool when the helper is given back.</summary>
    public void Clear()
    {
        m_ChildObjectDic.Clear();
        m_QuilloForm = null;
        m_Transform = null;
        m_RectTransform = null;
        m_FormID = 0;
        m_UISerialId = 0;
    }

    /// <summary>The component of kind <typeparamref name="T"/> on the child at <paramref name="path"/>, or null.</summary>
    public T? GetChildObject<T>(string path) where T : class => GetChildObjectSceneObject(path)?.GetComponent<T>();

    /// <summary>The scene object at <paramref name="path"/> below the form (cached after the first lookup), or null with a warning.</summary>
    public SceneObject? GetChildObjectSceneObject(string path)
    {
        if (path is null)
        {
            Log.Warning("The Path: {0} Find ChildObject is Null", path);
            return null;
        }

        if (m_ChildObjectDic.TryGetValue(path, out SceneObject? cached))
        {
            return cached;
        }

        Transform? found = m_Transform?.Find(path);
        if (found is null)
        {
            Log.Warning("The Path: {0} Find ChildObject is Null", path);
            return null;
        }

        m_ChildObjectDic.Add(path, found.SceneObject);
        return found.SceneObject;
    }

    public Transform? GetChildObjectTransform(string path) => GetChildObject<Transform>(path);

    /// <summary>Anchors the form root's rectangle at the parent's centre with a zero size delta.</summary>
    public void SettingRectMiddleCenter()
    {
        if (m_RectTransform is null)
        {
            return;
        }

        m_RectTransform.AnchorMin = new Vector2(0.5f, 0.5f);
        m_RectTransform.AnchorMax = new Vector2(0.5f, 0.5f);
        m_RectTransform.SizeDelta = Vector2.Zero;
    }

    /// <summary>Makes the form root a child of <paramref name="parent"/>, keeping its world position.</summary>
    public void SettingTransParent(Transform? parent) => m_Transform?.SetParent(parent, worldPositionStays: true);

    public void SettingPosition(Vector3 position)
    {
        if (m_Transform is not null)
        {
            m_Transform.Position = position;
        }
    }

    public void SettingLocalPosition(Vector3 localPosition)
    {
        if (m_Transform is not null)
        {
            m_Transform.LocalPosition = localPosition;
        }
    }

    public void SettingLocalPosition(float x, float y, float z) => SettingLocalPosition(new Vector3(x, y, z));

    /// <summary>Local rotation of the form root, in degrees.</summary>
    public void SettingLocalEulerAngles(float x, float y, float z)
    {
        if (m_Transform is not null)
        {
            m_Transform.LocalEulerAngles = new Vector3(x, y, z);
        }
    }

    /// <summary>
    /// Copies the child at <paramref name="path"/> under the child at <paramref name="parentPath"/>, names the copy
    /// <paramref name="name"/> and caches it as parentPath + "/" + name (replacing an earlier entry of that key).
    /// Null when either child is missing.
    /// </summary>
    public SceneObject? GetChildObjectDerive(string path, string parentPath, string name)
    {
        Transform? template = GetChildObjectTransform(path);
        Transform? parent = GetChildObjectTransform(parentPath);
        if (template is null || parent is null)
        {
            return null;
        }

        SceneObject copy = SceneObject.Instantiate(template.SceneObject, parent);
        copy.Name = name ?? string.Empty;
        m_ChildObjectDic[parentPath + "/" + name] = copy;
        return copy;
    }
}
