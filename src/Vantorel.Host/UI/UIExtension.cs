using System.Collections;
using System.Globalization;
using Vantorel.Engine;
using Vantorel.Engine.UI;
using Vantorel.Scripting;

namespace Vantorel;

/// <summary>
/// Forms by their id in the UI form table, and two smoothing routines. Scripts call these as methods of the UI
/// manager: <c>GameEntry.UI:OpenUIForm(9, initFunction)</c>. C# callers use the static form for
/// <see cref="HasUIForm"/> and <see cref="GetUIForm"/>: the UI manager's own one-argument overloads take serial ids.
/// </summary>
[ScriptType]
public static class UIExtension
{
    private const string ItemGroupName = "Item";

    private static SceneObject? s_NativeDialog;

    /// <summary>The instance of the native dialog (of the updatable launch path), or null when none is shown.</summary>
    [ScriptHidden]
    public static SceneObject? NativeDialog
    {
        get => s_NativeDialog;
        internal set => s_NativeDialog = value;
    }

    /// <summary>Destroys the native dialog if one exists and clears its slot.</summary>
    [ScriptHidden]
    public static void CloseNativeDialog(UIComponent? uiComponent)
    {
        if (s_NativeDialog is null)
        {
            return;
        }

        if (!s_NativeDialog.IsDestroyed)
        {
            EngineObject.Destroy(s_NativeDialog);
        }

        s_NativeDialog = null;
    }

    /// <summary>
    /// Opens the form of row <paramref name="uiFormId"/> (an item template for the group "Item") and gives its serial
    /// id; null when the row is missing, or when the form allows one instance and is already loading or open.
    /// </summary>
    public static int? OpenUIForm(this UIComponent uiComponent, int uiFormId, object? userData = null)
    {
        ArgumentNullException.ThrowIfNull(uiComponent);
        DRUIForm? drUIForm = GetRow(uiFormId);
        if (drUIForm is null)
        {
            Log.Warning("Can not load UI form '{0}' from data table.", uiFormId.ToString(CultureInfo.InvariantCulture));
            return null;
        }

        string assetName = string.Equals(drUIForm.UIGroupName, ItemGroupName, StringComparison.Ordinal)
            ? AssetUtility.GetUIItemAsset(drUIForm.AssetName)
            : AssetUtility.GetUIFormAsset(drUIForm.AssetName);
        if (!drUIForm.AllowMultiInstance && (uiComponent.IsLoadingUIForm(assetName) || uiComponent.HasUIForm(assetName)))
        {
            return null;
        }

        int serialId = uiComponent.OpenUIForm(assetName, drUIForm.UIGroupName, Constant.AssetPriority.UIFormAsset, drUIForm.PauseCoveredUIForm, userData);
        return serialId != 0 ? serialId : null;
    }

    /// <summary>Whether the form of row <paramref name="uiFormId"/> is open, in any group or in the named one.</summary>
    public static bool HasUIForm(this UIComponent uiComponent, int uiFormId, string? uiGroupName = null) =>
        FindUIForm(uiComponent, uiFormId, uiGroupName) is not null;

    /// <summary>The logic of the open form of row <paramref name="uiFormId"/>, in any group or in the named one, or null.</summary>
    public static QuilloForm? GetUIForm(this UIComponent uiComponent, int uiFormId, string? uiGroupName = null) =>
        FindUIForm(uiComponent, uiFormId, uiGroupName)?.Logic as QuilloForm;

    /// <summary>Closes the framework form that owns this logic.</summary>
    public static void CloseUIForm(this UIComponent uiComponent, QuilloForm uiForm)
    {
        ArgumentNullException.ThrowIfNull(uiComponent);
        ArgumentNullException.ThrowIfNull(uiForm);
        uiComponent.CloseUIForm(uiForm.UIForm);
    }

    /// <summary>The transform of the group's object, or null when there is no such group.</summary>
    public static Transform? GetUIGroupTransform(this UIComponent uiComponent, string uiGroupName)
    {
        ArgumentNullException.ThrowIfNull(uiComponent);
        return uiComponent.GetUIGroup(uiGroupName)?.Helper.Transform;
    }

    /// <summary>
    /// A routine that moves the alpha to <paramref name="alpha"/> over <paramref name="duration"/> seconds of game
    /// time, one step per frame. Run it with any live behaviour's <c>StartCoroutine</c>, from C#
    /// (<c>StartCoroutine(group.FadeToAlpha(0f, 0.3f))</c>) or from a script
    /// (<c>group:StartCoroutine(UIExtension.FadeToAlpha(group, 0, 0.3))</c>); the returned coroutine can be stopped
    /// with <c>StopCoroutine</c>. A duration of 0 or less, or a target in no world, sets the target in the first step.
    /// </summary>
    public static IEnumerator FadeToAlpha(this CanvasGroup canvasGroup, float alpha, float duration)
    {
        ArgumentNullException.ThrowIfNull(canvasGroup);
        return Smooth(canvasGroup, () => canvasGroup.Alpha, value => canvasGroup.Alpha = value, alpha, duration);
    }

    /// <summary>The same routine as <see cref="FadeToAlpha"/> for a slider's value.</summary>
    public static IEnumerator SmoothValue(this Slider slider, float value, float duration)
    {
        ArgumentNullException.ThrowIfNull(slider);
        return Smooth(slider, () => slider.Value, v => slider.Value = v, value, duration);
    }

    private static IEnumerator Smooth(Component target, Func<float> get, Action<float> set, float to, float duration)
    {
        float time = 0f;
        float from = get();
        while (time < duration)
        {
            // Without a world no time passes for the target, so waiting would never end the routine.
            if (target.World is not { } world)
            {
                Log.Warning("'{0}' is in no world; it takes the value {1} at once instead of over {2} s.", target.SceneObject.Name, to, duration);
                break;
            }

            time += world.Time.DeltaTime;
            set(from + (to - from) * Math.Clamp(time / duration, 0f, 1f));
            yield return WaitForEndOfFrame.Instance;
        }

        set(to);
    }

    private static DRUIForm? GetRow(int uiFormId) => GameEntry.DataTable?.GetDataTable<DRUIForm>()?.GetDataRow(uiFormId);

    private static UIForm? FindUIForm(UIComponent uiComponent, int uiFormId, string? uiGroupName)
    {
        ArgumentNullException.ThrowIfNull(uiComponent);
        DRUIForm? drUIForm = GetRow(uiFormId);
        if (drUIForm is null)
        {
            return null;
        }

        string assetName = AssetUtility.GetUIFormAsset(drUIForm.AssetName);
        if (string.IsNullOrEmpty(uiGroupName))
        {
            return uiComponent.GetUIForm(assetName);
        }

        return uiComponent.GetUIGroup(uiGroupName)?.GetUIForm(assetName);
    }
}
