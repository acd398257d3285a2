namespace Vantorel.Engine.UI;

/// <summary>How a <see cref="Selectable"/> shows its state on its target graphic.</summary>
public enum SelectableTransition
{
    None,

    /// <summary>The target graphic's tint fades to the state's colour.</summary>
    ColorTint,
}
