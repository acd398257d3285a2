using System.Numerics;

namespace Vantorel.Engine.Rendering;

/// <summary>
/// The drawing backend of the cameras. Matrices are System.Numerics ones (row vectors, <c>v * M</c>); meshes are drawn
/// between <see cref="BeginCamera"/> and <see cref="EndCamera"/> with depth testing and back faces (clockwise as the
/// camera sees them) culled.
/// </summary>
public interface IRenderer3D
{
    /// <summary>Starts a camera pass: binds its target, sets the viewport and matrices, clears as its flags say.</summary>
    void BeginCamera(in CameraRenderState state);

    /// <summary>
    /// Draws a mesh with a model (object to world) matrix. A null material means the renderer's built-in lit material;
    /// the colour multiplies the mesh's base colour and the material's "_BaseColor".
    /// </summary>
    void DrawMesh(Mesh mesh, in Matrix4x4 model, Material? material, Color color);

    /// <summary>Ends the camera pass and leaves the screen and the 2D state for the UI.</summary>
    void EndCamera();

    /// <summary>Frees the renderer's copy of a mesh; drawing it again uploads it anew.</summary>
    void ReleaseMesh(Mesh mesh);

    /// <summary>Frees the renderer's side of a render texture; drawing into it again creates it anew.</summary>
    void ReleaseRenderTexture(RenderTexture texture);
}
