using Vantorel.Engine;

namespace Vantorel.Framework;

/// <summary>
/// The UI manager's record of one form instance, a component on the instance. It relays every step to the
/// instance's <see cref="UIFormLogic"/>; an exception in a step is logged and the manager goes on, except in opening
/// and closing, whose exceptions reach the UI manager: they mean the caller gave the form what it can not take.
/// </summary>
public sealed class UIForm : Component
{
    private int m_NotifiedGroupDepth = int.MinValue;

    /// <summary>The serial id of the current opening; 0 while the instance is in the pool.</summary>
    public int SerialId { get; private set; }

    public string UIFormAssetName { get; private set; } = string.Empty;

    /// <summary>The group the form is open in; null while the instance is in the pool.</summary>
    public UIGroup? UIGroup { get; private set; }

    /// <summary>Place in the group: 1 for the bottom form, the group's form count for the top one; 0 before the first placement.</summary>
    public int DepthInUIGroup { get; private set; }

    /// <summary>Whether this form pauses (hides) the forms below it in its group.</summary>
    public bool PauseCoveredUIForm { get; private set; }

    public UIFormLogic? Logic { get; private set; }

    internal void OnInit(int serialId, string uiFormAssetName, UIGroup uiGroup, bool pauseCoveredUIForm, bool isNewInstance, object? userData)
    {
        SerialId = serialId;
        UIFormAssetName = uiFormAssetName;
        UIGroup = uiGroup;
        PauseCoveredUIForm = pauseCoveredUIForm;
        DepthInUIGroup = 0;
        m_NotifiedGroupDepth = int.MinValue;
        if (!isNewInstance)
        {
            return;
        }

        Logic = GetComponent<UIFormLogic>();
        if (Logic is null)
        {
            Log.Error("UI form '{0}' can not get UI form logic.", uiFormAssetName);
            return;
        }

        Run("OnInit", () => Logic.OnInit(userData, false));
    }

    internal void OnRecycle()
    {
        Run("OnRecycle", () => Logic?.OnRecycle());
        SerialId = 0;
        DepthInUIGroup = 0;
        UIGroup = null;
    }

    internal void OnOpen(object? userData)
    {
        if (!IsDestroyed)
        {
            Logic?.OnOpen(userData);
        }
    }

    internal void OnClose(bool isShutdown, object? userData)
    {
        if (!IsDestroyed)
        {
            Logic?.OnClose(isShutdown, userData);
        }
    }

    internal void OnPause() => Run("OnPause", () => Logic?.OnPause());

    internal void OnResume() => Run("OnResume", () => Logic?.OnResume());

    internal void OnCover() => Run("OnCover", () => Logic?.OnCover());

    internal void OnReveal() => Run("OnReveal", () => Logic?.OnReveal());

    internal void OnRefocus(object? userData) => Run("OnRefocus", () => Logic?.OnRefocus(userData));

    internal void OnUpdate(float elapseSeconds, float realElapseSeconds)
    {
        if (Logic is null || IsDestroyed)
        {
            return;
        }

        try
        {
            Logic.OnUpdate(elapseSeconds, realElapseSeconds);
        }
        catch (Exception e)
        {
            Log.Error("UI form '[{0}]{1}' {2} with exception '{3}'.", SerialId, UIFormAssetName, "OnUpdate", e);
        }
    }

    /// <summary>Stores the place and tells the logic when it or the group's depth differs from the last one told.</summary>
    internal void SetDepth(int uiGroupDepth, int depthInUIGroup)
    {
        if (DepthInUIGroup == depthInUIGroup && m_NotifiedGroupDepth == uiGroupDepth)
        {
            return;
        }

        DepthInUIGroup = depthInUIGroup;
        m_NotifiedGroupDepth = uiGroupDepth;
        Run("OnDepthChanged", () => Logic?.OnDepthChanged(uiGroupDepth, depthInUIGroup));
    }

    private void Run(string step, Action action)
    {
        if (IsDestroyed)
        {
            return;
        }

        try
        {
            action();
        }
        catch (Exception e)
        {
            Log.Error("UI form '[{0}]{1}' {2} with exception '{3}'.", SerialId, UIFormAssetName, step, e);
        }
    }
}
