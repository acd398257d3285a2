using Vantorel.Engine;
using Vantorel.Engine.UI;
using Vantorel.Scripting;

namespace Vantorel;

/// <summary>
/// Lets scripts listen to widget events: <c>UIEventExtension.SetClickListener(button, function() ... end)</c>.
/// Each setter replaces the widget's listeners, so a pooled form that is opened again does not stack them; a nil
/// function only clears. A script function that fails is logged and the other widgets go on.
/// </summary>
public static class UIEventExtension
{
    public static void SetClickListener(Button? button, LuaFunction? function) => Set(button?.OnClick, function, f => f.ToAction());

    public static void SetToggleListener(Toggle? toggle, LuaFunction? function) => Set(toggle?.OnValueChanged, function, f => f.Cast<Action<bool>>());

    public static void SetSliderListener(Slider? slider, LuaFunction? function) => Set(slider?.OnValueChanged, function, f => f.Cast<Action<float>>());

    /// <summary>The function receives the chosen option's 0-based index.</summary>
    public static void SetDropdownListener(GlyphonDropdown? dropdown, LuaFunction? function) => Set(dropdown?.OnValueChanged, function, f => f.Cast<Action<int>>());

    /// <summary>The function receives the submitted text.</summary>
    public static void SetSubmitListener(GlyphonInputField? input, LuaFunction? function) => Set(input?.OnSubmit, function, f => f.Cast<Action<string>>());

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
