namespace Vantorel.Engine;

/// <summary>The properties an <see cref="AnimationCurve"/> can drive.</summary>
internal enum AnimatedProperty
{
    AnchoredPositionX,
    AnchoredPositionY,
    LocalScaleX,
    LocalScaleY,
    LocalScaleZ,
    LocalScale,
    LocalEulerAnglesZ,
    SizeDeltaX,
    SizeDeltaY,
    Alpha,
    ColorAlpha,
    Active,
}
