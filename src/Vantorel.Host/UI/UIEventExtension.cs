using Vantorel.Engine;
using Vantorel.Engine.UI;
using Vantorel.Scripting;
using Vantorel.UI;

namespace Vantorel;

/// <summary>
/// Lets scripts listen to widget events: <c>UIEventExtension.SetClickListener(button, function() ... end)</c>, where the
/// target is the widget or a scene object that carries it. Each setter replaces the widget's listeners, so a pooled
/// form that is opened again does not stack them; a nil function only clears. A script function that fails is logged
/// and the other widgets go on.
/// </summary>
[ScriptType]
public static class UIEventExtension
{
    /// <summary>The function runs on a click of the target's Button, DragAndOnClickButton (a press target in a scrolled list) or UIDragImage (a dragged picture).</summary>
    public static void SetClickListener(object? target, LuaFunction? function) =>
        Set(Find<Button>(target)?.OnClick ?? Find<DragAndOnClickButton>(target)?.OnClick ?? Find<UIDragImage>(target)?.OnClick, function, f => f.ToAction());

    public static void SetToggleListener(object? target, LuaFunction? function) => Set(Find<Toggle>(target)?.OnValueChanged, function, f => f.Cast<Action<bool>>());

    public static void SetSliderListener(object? target, LuaFunction? function) => Set(Find<Slider>(target)?.OnValueChanged, function, f => f.Cast<Action<float>>());

    /// <summary>The function receives the chosen option's 0-based index.</summary>
    public static void SetDropdownListener(object? target, LuaFunction? function) => Set(Find<GlyphonDropdown>(target)?.OnValueChanged, function, f => f.Cast<Action<int>>());

    /// <summary>The function receives the submitted text.</summary>
    public static void SetSubmitListener(object? target, LuaFunction? function) => Set(Find<GlyphonInputField>(target)?.OnSubmit, function, f => f.Cast<Action<string>>());

    /// <summary>
    /// The function runs when the player presses the back key (Escape, or a pointer's back button) and no text being
    /// edited or open drop-down takes it. There is one back key listener; setting another replaces it, nil stops.
    /// </summary>
    public static void SetBackKeyListener(LuaFunction? function)
    {
        if (!EngineObject.IsAlive(GameEntry.LuaMgr))
        {
            function?.Dispose();
            Debug.LogWarning("UIEventExtension: the script host is missing; no back key listener is set.");
            return;
        }

        GameEntry.LuaMgr!.SetBackKeyListener(function);
    }

    /// <summary>The component of a kind named by its full class name ("Vantorel.UI.RandomCharAnimation") on a scene object, or nil.</summary>
    public static Component? GetComponentByName(SceneObject? target, string? typeName)
    {
        if (target is null || string.IsNullOrEmpty(typeName) || ComponentTypes.Find(typeName) is not { } type)
        {
            return null;
        }

        return target.GetComponent(type);
    }

    private static T? Find<T>(object? target) where T : Component => target switch
    {
        T widget => widget,
        SceneObject obj => obj.GetComponent<T>(),
        Component c => c.GetComponent<T>(),
        _ => null,
    };

    private static void Set(UIEvent? target, LuaFunction? function, Func<LuaFunction, Action> listener)
    {
        if (target is null)
        {
            Debug.LogWarning("UIEventExtension: the widget is missing; no listener is set.");
            return;
        }

        target.RemoveAllListeners();
        if (function is not null)
        {
            target.AddListener(listener(function));
        }
    }

    private static void Set<T>(UIEvent<T>? target, LuaFunction? function, Func<LuaFunction, Action<T>> listener)
    {
        if (target is null)
        {
            Debug.LogWarning("UIEventExtension: the widget is missing; no listener is set.");
            return;
        }

        target.RemoveAllListeners();
        if (function is not null)
        {
            target.AddListener(listener(function));
        }
    }
}
