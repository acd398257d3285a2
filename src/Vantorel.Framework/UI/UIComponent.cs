using Vantorel.Engine;

namespace Vantorel.Framework;

/// <summary>The UI manager. Templates whose root carries a canvas are shown by instantiating them at the scene root.</summary>
public sealed class UIComponent : FrameworkComponent
{
    protected override int UpdatePriority => 40;

    /// <summary>
    /// Loads an object template now and adds an instance of it to the scene. A missing or broken template is logged as a
    /// warning and gives null.
    /// </summary>
    public SceneObject? InstantiateTemplate(string assetName)
    {
        ResourceComponent? resource = FrameworkRegistry.Get<ResourceComponent>();
        if (resource is null || World is not { } world)
        {
            Log.Warning("Template '{0}' is not shown: no resource manager.", assetName);
            return null;
        }

        try
        {
            // The template stays cached, so showing it again only instantiates.
            object asset = resource.LoadAssetNow(assetName);
            if (asset is not SceneObject template)
            {
                Log.Warning("Template '{0}' is not shown: it is a {1}, not an object template.", assetName, asset.GetType().Name);
                return null;
            }

            SceneObject instance = SceneObject.Instantiate(template);
            world.Scene.Add(instance);
            return instance;
        }
        catch (Exception e) when (e is FrameworkException or KilnException)
        {
            Log.Warning("Template '{0}' is not shown: {1}", assetName, e.Message);
            return null;
        }
    }
}
