using System.Numerics;
using Vantorel.Engine;

namespace Vantorel;

/// <summary>The UI manager's form helper: instantiates form templates, parents instances under their group, releases them.</summary>
public sealed class QuilloFormHelper : UIFormHelperBase
{
    private readonly HashSet<SceneObject> m_HeldTemplates = new(ReferenceEqualityComparer.Instance);
    private ResourceComponent? m_ResourceComponent;

    /// <summary>
    /// A new instance of a loaded object template; null when the asset is not a template. The helper keeps a reference to
    /// every template it has instantiated, so a form whose instances were all released opens again without the template
    /// being read and decoded anew; the references are given back when the helper is destroyed.
    /// </summary>
    public override object? InstantiateUIForm(object uiFormAsset)
    {
        if (uiFormAsset is not SceneObject template)
        {
            return null;
        }

        if (!m_HeldTemplates.Contains(template) && m_ResourceComponent?.RetainAsset(template) == true)
        {
            m_HeldTemplates.Add(template);
        }

        return SceneObject.Instantiate(template);
    }

    /// <summary>Parents the instance under its group's helper (keeping its world position) and gives its <see cref="UIForm"/>.</summary>
    public override UIForm? CreateUIForm(object? uiFormInstance, UIGroup uiGroup, object? userData)
    {
        if (uiFormInstance is not SceneObject sceneObject)
        {
            Log.Error("UI form instance is invalid.");
            return null;
        }

        Transform transform = sceneObject.Transform;
        transform.SetParent(uiGroup.Helper.Transform, worldPositionStays: true);
        transform.LocalScale = Vector3.One;
        return sceneObject.GetComponent<UIForm>() ?? sceneObject.AddComponent<UIForm>();
    }

    /// <summary>Gives the template asset back to the resource manager and destroys the instance.</summary>
    public override void ReleaseUIForm(object uiFormAsset, object? uiFormInstance)
    {
        m_ResourceComponent?.UnloadAsset(uiFormAsset);
        EngineObject.Destroy(uiFormInstance as SceneObject);
    }

    protected override void OnDestroy()
    {
        foreach (SceneObject template in m_HeldTemplates)
        {
            m_ResourceComponent?.UnloadAsset(template);
        }

        m_HeldTemplates.Clear();
        base.OnDestroy();
    }

    protected override void Start()
    {
        m_ResourceComponent = FrameworkRegistry.Get<ResourceComponent>();
        if (m_ResourceComponent is null)
        {
            Log.Fatal("Resource component is invalid.");
        }
    }
}
