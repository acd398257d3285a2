namespace Vantorel.Engine.Text;

public enum TextOverflow
{
    /// <summary>All lines are kept, even below the rect.</summary>
    Overflow,

    /// <summary>Lines that do not fit entirely inside the rect's height are dropped.</summary>
    Truncate,

    /// <summary>As <see cref="Truncate"/>, and the last kept line ends in "…" when text was cut (or is wider than the rect).</summary>
    Ellipsis,
}
