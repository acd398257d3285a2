namespace Vantorel.Engine.UI;

/// <summary>How an <see cref="Image"/> lays its sprite into the rectangle.</summary>
public enum ImageType
{
    /// <summary>The whole sprite stretched over the rectangle.</summary>
    Simple,

    /// <summary>Nine-patch: corners keep their size, edges stretch along one axis, the centre along both.</summary>
    Sliced,
}
