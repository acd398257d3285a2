using Vantorel.Engine;

namespace Vantorel.Framework;

/// <summary>How the UI manager makes, places and frees form instances; a behaviour the scene gives the manager.</summary>
public abstract class UIFormHelperBase : Behaviour
{
    /// <summary>A new instance of a loaded form asset, or null when the asset cannot make one.</summary>
    public abstract object? InstantiateUIForm(object uiFormAsset);

    /// <summary>Places an instance in its group and gives its <see cref="UIForm"/>; null when the instance is not usable.</summary>
    public abstract UIForm? CreateUIForm(object? uiFormInstance, UIGroup uiGroup, object? userData);

    /// <summary>Gives back the asset and destroys the instance (null when a load finished after its form was closed).</summary>
    public abstract void ReleaseUIForm(object uiFormAsset, object? uiFormInstance);
}
