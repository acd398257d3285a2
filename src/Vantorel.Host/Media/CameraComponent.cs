using Vantorel.Engine;
using Vantorel.Scripting;

namespace Vantorel;

/// <summary>The UI camera holder on the "Customs" object.</summary>
[ScriptType]
public sealed class CameraComponent : FrameworkComponent
{
    [Serialized]
    private SceneObject? m_UICamera;

    public SceneObject? UICamera => m_UICamera;

    internal void SetUICamera(SceneObject value) => m_UICamera = value;
}
