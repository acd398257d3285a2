using System.Numerics;
using Vantorel.Engine;
using Vantorel.Scripting;

namespace Vantorel.UI;

/// <summary>
/// Path-based access for a script to a sub-part of a form that it drives directly: show or hide children, one offset
/// setter, and its own placement. The script calls <see cref="Init"/> once after getting the component.
/// </summary>
[ScriptType]
public sealed class LuaQuilloUIFormItem : Component
{
    private Transform? m_Transform;
    private Dictionary<string, SceneObject>? m_ChildObjectDic;

    /// <summary>Takes the component's transform and starts an empty child cache (a second call replaces it).</summary>
    public void Init()
    {
        m_Transform = Transform;
        m_ChildObjectDic = new Dictionary<string, SceneObject>(StringComparer.Ordinal);
    }

    /// <summary>Sets the child's active flag when it differs from <paramref name="isVisible"/>.</summary>
    public void ShowOrHiddenChildObject(string path, bool isVisible)
    {
        if (GetChildObjectSceneObject(path) is { } child && child.ActiveSelf != isVisible)
        {
            child.SetActive(isVisible);
        }
    }

    /// <summary>The child rectangle's upper-right corner offset from its upper-right anchor becomes (sX, current y).</summary>
    public void SettingChildObjectOffsetMaxX(string path, float sX)
    {
        if (GetChildObject<RectTransform>(path) is { } rect)
        {
            rect.OffsetMax = rect.OffsetMax with { X = sX };
        }
    }

    public void SettingLocalPositionToY(float y)
    {
        if (m_Transform is not null)
        {
            m_Transform.LocalPosition = m_Transform.LocalPosition with { Y = y };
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

    /// <summary>Own local rotation, in degrees.</summary>
    public void SettingLocalEulerAngles(float x, float y, float z)
    {
        if (m_Transform is not null)
        {
            m_Transform.LocalEulerAngles = new Vector3(x, y, z);
        }
    }

    internal T? GetChildObject<T>(string path) where T : class => GetChildObjectSceneObject(path)?.GetComponent<T>();

    internal SceneObject? GetChildObjectSceneObject(string path) => ChildPathCache.Find(m_ChildObjectDic, m_Transform, path);

    protected override void OnDestroy() => m_ChildObjectDic?.Clear();
}
