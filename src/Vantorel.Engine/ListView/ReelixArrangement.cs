namespace Vantorel.Engine.UI;

/// <summary>The direction in which a <see cref="ReelixView"/> lays its entries out.</summary>
public enum ReelixArrangement
{
    /// <summary>A vertical list, index 0 at the top.</summary>
    TopToBottom,

    /// <summary>A horizontal list, index 0 at the left.</summary>
    LeftToRight,
}
