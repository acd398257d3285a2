using Vantorel.Engine;
using Vantorel.Scripting;

namespace Vantorel;

/// <summary>Pooled 3D models on the "Customs" object; the pool lives under its "ModelPool" child.</summary>
[ScriptType]
public sealed class ModelComponent : FrameworkComponent
{
    [Serialized]
    private SceneObject? m_ModelPool;

    [ScriptHidden]
    public SceneObject? ModelPool => m_ModelPool;

    internal void SetModelPool(SceneObject value) => m_ModelPool = value;
}
