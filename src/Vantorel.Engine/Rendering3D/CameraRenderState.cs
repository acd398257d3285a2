using System.Numerics;

namespace Vantorel.Engine.Rendering;

/// <summary>
/// One camera pass as the renderer needs it. <see cref="Projection"/> maps view space (x right, y up, z forward) to
/// clip space with depth 0 at the near plane and 1 at the far plane; the light shines along
/// <see cref="LightDirection"/> (world space, unit length); its colour has the intensity folded in.
/// </summary>
public readonly record struct CameraRenderState(
    Camera Camera,
    RenderTexture? Target,
    PixelRect Viewport,
    CameraClearFlags ClearFlags,
    Color BackgroundColor,
    Matrix4x4 View,
    Matrix4x4 Projection,
    Vector3 LightDirection,
    Color LightColor,
    Color AmbientColor);
