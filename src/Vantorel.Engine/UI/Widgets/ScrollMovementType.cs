namespace Vantorel.Engine.UI;

/// <summary>How a <see cref="ScrollRect"/> keeps its content covering the viewport.</summary>
public enum ScrollMovementType
{
    /// <summary>The content can move anywhere.</summary>
    Unrestricted,

    /// <summary>The content can be pulled past its edges with growing resistance and springs back on release.</summary>
    Elastic,

    /// <summary>The content never moves past its edges.</summary>
    Clamped,
}
