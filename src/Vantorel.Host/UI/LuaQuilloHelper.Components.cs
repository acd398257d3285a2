using Vantorel.Engine;
using Vantorel.Engine.UI;
using Vantorel.Scripting;

namespace Vantorel.UI;

// Enabling and adding components named by their full class name.
public sealed partial class LuaQuilloHelper
{
    private static readonly object s_KindLock = new();

    private static readonly Dictionary<string, Type> s_ComponentKinds = new(StringComparer.Ordinal);

    static LuaQuilloHelper()
    {
        Type[] engineKinds =
        [
            typeof(Transform), typeof(RectTransform), typeof(Canvas), typeof(CanvasScaler), typeof(CanvasGroup),
            typeof(Image), typeof(RawImage), typeof(GlyphonQuillo), typeof(TextLabel), typeof(Button), typeof(Toggle),
            typeof(ToggleGroup), typeof(Slider), typeof(InputField), typeof(GlyphonInputField), typeof(Dropdown),
            typeof(GlyphonDropdown), typeof(ScrollRect), typeof(RectMask2D), typeof(ClipAnimation),
            typeof(ContentSizeFitter), typeof(LayoutElement), typeof(HorizontalLayoutGroup),
            typeof(VerticalLayoutGroup),
        ];
        foreach (Type kind in engineKinds)
        {
            s_ComponentKinds[kind.FullName!] = kind;
        }
    }

    /// <summary>
    /// Makes a component kind known under its full class name (the engine's widgets are known from the start).
    /// Kinds registered with the engine's template registry are found by full name without this.
    /// </summary>
    [ScriptHidden]
    public static void RegisterComponentKind(Type kind)
    {
        ArgumentNullException.ThrowIfNull(kind);
        if (!typeof(Component).IsAssignableFrom(kind) || kind.IsAbstract)
        {
            throw new ArgumentException($"'{kind.FullName}' is not a concrete component kind.", nameof(kind));
        }

        lock (s_KindLock)
        {
            s_ComponentKinds[kind.FullName!] = kind;
        }
    }

    /// <summary>The component kind with this full class name (namespace and class), or null.</summary>
    [ScriptHidden]
    public static Type? FindComponentKind(string? fullName)
    {
        if (string.IsNullOrEmpty(fullName))
        {
            return null;
        }

        lock (s_KindLock)
        {
            if (s_ComponentKinds.TryGetValue(fullName, out Type? known))
            {
                return known;
            }
        }

        foreach (Type kind in ComponentTypes.FindAll(fullName))
        {
            if (kind.FullName == fullName || kind.FullName?.Replace('+', '.') == fullName)
            {
                return kind;
            }
        }

        return null;
    }

    /// <summary>Sets the enabled flag of the child's component of the kind named <paramref name="component"/>.</summary>
    public void ActiveChildObjectComponent(string path, string component, bool isVisible)
    {
        Type? kind = FindComponentKind(component);
        if (kind is null)
        {
            Log.Info("ActiveChildObjectComponent 函数，找不到 {0} 该类型组件！！", component);
            return;
        }

        SceneObject? child = GetChildObjectSceneObject(path);
        if (child is null)
        {
            Log.Info("ActiveChildObjectComponent 函数，找不到 {0} 该子物体！！", path);
            return;
        }

        // Only behaviours have an enabled flag; transforms and other plain components are left alone.
        if (child.GetComponent(kind) is Behaviour behaviour)
        {
            behaviour.Enabled = isVisible;
        }
    }

    /// <summary>Adds a component of the kind named <paramref name="component"/> to the child, unless it has one.</summary>
    public void AddChildObjectComponent(string path, string component)
    {
        Type? kind = FindComponentKind(component);
        if (kind is null)
        {
            Log.Info("AddChildObjectComponent 函数，找不到 {0} 该类型组件！！", component);
            return;
        }

        SceneObject? child = GetChildObjectSceneObject(path);
        if (child is null)
        {
            Log.Info("AddChildObjectComponent 函数，找不到 {0} 该子物体！！", path);
            return;
        }

        if (child.GetComponent(kind) is not null)
        {
            Log.Info("AddChildObjectComponent 函数，component： {0} 重复添加！！", component);
            return;
        }

        if (kind == typeof(RectTransform))
        {
            // A scene object has one transform; "adding" a rectangle turns its plain transform into one.
            child.EnsureRectTransform();
            return;
        }

        child.AddComponent(kind);
    }
}
