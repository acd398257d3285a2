using System.Numerics;

namespace Vantorel.Engine.UI;

/// <summary>
/// The caret and selection of an input field: a graphic the field creates next to its text, drawn under the text. It
/// never takes the pointer. Its quads come from the field that owns it; on its own it draws nothing.
/// </summary>
public sealed class InputCaret : Graphic
{
    internal Action<List<UIQuad>>? Painter { get; set; }

    public override bool IsRaycastLocationValid(Vector2 screenPoint) => false;

    protected override void Awake()
    {
        base.Awake();
        RaycastTarget = false;
    }

    protected override void Populate(List<UIQuad> quads) => Painter?.Invoke(quads);
}
