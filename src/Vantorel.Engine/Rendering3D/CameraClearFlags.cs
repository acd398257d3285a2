namespace Vantorel.Engine.Rendering;

/// <summary>What a camera clears in its target before drawing.</summary>
public enum CameraClearFlags
{
    /// <summary>Colour (to the background colour) and depth.</summary>
    SolidColor = 1,

    /// <summary>Depth only: the camera draws over what is already in the target.</summary>
    Depth = 3,

    /// <summary>Neither colour nor depth.</summary>
    Nothing = 4,
}
