using Vantorel.Engine;
using Vantorel.Engine.Rendering;
using Vantorel.Scripting;

namespace Vantorel;

/// <summary>The UI camera holder on the "Customs" object: the camera of its "UICamera" child, found once when created.</summary>
[ScriptType]
public sealed class CameraComponent : FrameworkComponent
{
    private Camera? mUICamera;

    public Camera? UICamera => mUICamera;

    protected override void Awake()
    {
        base.Awake();
        mUICamera = Transform.Find("UICamera")?.SceneObject.GetComponent<Camera>();
        if (mUICamera is null)
        {
            Log.Error("The camera component's object '{0}' has no child 'UICamera' with a camera.", Name);
        }
    }
}
