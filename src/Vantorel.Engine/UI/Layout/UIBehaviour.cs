namespace Vantorel.Engine.UI;

/// <summary>Base of UI components: lives on a layout rectangle and can mark it for a layout rebuild.</summary>
public abstract class UIBehaviour : Behaviour
{
    public RectTransform RectTransform => SceneObject.EnsureRectTransform();

    protected override void Awake() => SceneObject.EnsureRectTransform();

    /// <summary>Marks this rectangle's layout for the next rebuild.</summary>
    protected void SetDirty() => LayoutRebuilder.MarkLayoutForRebuild(RectTransform);

    internal static bool IsUsable(Component c) => c is Behaviour b ? b.Enabled && !b.IsDestroyed : !c.IsDestroyed;
}
