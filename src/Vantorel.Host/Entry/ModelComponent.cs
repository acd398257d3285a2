using Vantorel.Engine;
using Vantorel.Framework;

namespace Vantorel;

/// <summary>Pooled 3D models on the "Customs" object; the pool lives under its "ModelPool" child.</summary>
public sealed class ModelComponent : FrameworkComponent
{
    [Serialized]
    private SceneObject? m_ModelPool;

    public SceneObject? ModelPool => m_ModelPool;

    internal void SetModelPool(SceneObject value) => m_ModelPool = value;
}
