using System.Numerics;
using System.Runtime.CompilerServices;

namespace Vantorel.Engine.Rendering;

/// <summary>
/// Draws the world's cameras in <see cref="FramePhase.Render"/>, before the UI: cameras in ascending depth, each
/// drawing the enabled mesh renderers on active objects whose layer is in its culling mask, lit by the world's first
/// enabled <see cref="Light"/>. A frame allocates nothing once the cameras and renderers are in place.
/// </summary>
public sealed class SceneRenderSystem
{
    private static readonly ConditionalWeakTable<World, SceneRenderSystem> s_ByWorld = new();

    private readonly World m_World;
    private readonly Func<Vector2> m_ScreenSize;

    private SceneRenderSystem(World world, IRenderer3D renderer, Func<Vector2> screenSize)
    {
        m_World = world;
        Renderer = renderer;
        m_ScreenSize = screenSize;
    }

    public IRenderer3D Renderer { get; }

    /// <summary>Meshes drawn by the last <see cref="Render"/>, over all cameras.</summary>
    public int DrawnMeshCount { get; private set; }

    /// <summary>Camera passes of the last <see cref="Render"/>.</summary>
    public int CameraCount { get; private set; }

    /// <summary>Adds the "3D render" step to the world; once per world, before the UI's drawing step.</summary>
    public static SceneRenderSystem Install(World world, IRenderer3D renderer, Func<Vector2> screenSize)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(renderer);
        ArgumentNullException.ThrowIfNull(screenSize);
        if (s_ByWorld.TryGetValue(world, out _))
        {
            throw new InvalidOperationException("The scene render system is already installed in this world.");
        }

        var system = new SceneRenderSystem(world, renderer, screenSize);
        s_ByWorld.Add(world, system);
        world.AddSystem(FramePhase.Render, "3D render", static w => Of(w)!.Render());
        return system;
    }

    public static SceneRenderSystem? Of(World world) => s_ByWorld.TryGetValue(world, out SceneRenderSystem? s) ? s : null;

    /// <summary>Draws every enabled camera now.</summary>
    public void Render()
    {
        DrawnMeshCount = 0;
        CameraCount = 0;
        List<Camera> cameras = Camera.GetCamerasInDepthOrder(m_World);
        if (cameras.Count == 0)
        {
            return;
        }

        Vector2 screen = m_ScreenSize();
        Vector3 lightDirection = Light.DefaultDirection;
        Color lightColor = Color.White;
        Color ambient = Light.DefaultAmbient;
        if (Light.GetMain(m_World) is { } light)
        {
            lightDirection = light.Direction;
            float i = light.Intensity;
            lightColor = new Color(light.Color.R * i, light.Color.G * i, light.Color.B * i, 1f);
            ambient = light.AmbientColor;
        }

        List<MeshRenderer> renderers = MeshRenderer.GetEnabled(m_World);
        for (int c = 0; c < cameras.Count; c++)
        {
            Camera camera = cameras[c];
            camera.SetScreenSize(screen);
            Vector2 size = camera.PixelSize;
            if (size.X < 1f || size.Y < 1f)
            {
                continue;
            }

            var state = new CameraRenderState(camera, camera.TargetTexture, new PixelRect(0, 0, (int)size.X, (int)size.Y),
                camera.ClearFlags, camera.BackgroundColor, camera.ViewMatrix, camera.ProjectionMatrix, lightDirection, lightColor, ambient);
            Renderer.BeginCamera(in state);
            CameraCount++;
            try
            {
                int mask = camera.CullingMask;
                for (int r = 0; r < renderers.Count; r++)
                {
                    MeshRenderer renderer = renderers[r];
                    if (renderer.Mesh is not { } mesh || (mask & (1 << (renderer.SceneObject.Layer & 31))) == 0)
                    {
                        continue;
                    }

                    Matrix4x4 model = renderer.Transform.LocalToWorldMatrix;
                    Renderer.DrawMesh(mesh, in model, renderer.Material, renderer.Color);
                    DrawnMeshCount++;
                }
            }
            finally
            {
                Renderer.EndCamera();
            }
        }
    }
}
