using System.Numerics;
using BenchmarkDotNet.Attributes;
using Vantorel.Engine;
using Vantorel.Engine.Raylib;
using Vantorel.Engine.Rendering;

namespace Vantorel.Benchmarks.Rendering3D;

/// <summary>
/// One frame of the cameras' drawing: a camera drawing a 20,000-triangle mesh, turned a little every frame, into a
/// 512 x 512 render texture, lit by one light. Headless, the frame goes to the recording renderer (not recording), which
/// measures the scene side alone; with the desktop renderer (a window under a virtual display with software GL where
/// there is no GPU) the mesh is uploaded once in setup and each frame is one draw, so the time is the CPU side of the
/// submission and the GL work only as far as the driver does it before returning.
/// </summary>
[MemoryDiagnoser]
public class MeshDrawBenchmarks
{
    private const int Segments = 100;

    private SceneRenderSystem m_Headless = null!;
    private SceneRenderSystem m_Desktop = null!;
    private Transform m_HeadlessModel = null!;
    private Transform m_DesktopModel = null!;
    private RaylibDisplay? m_Display;
    private RaylibRenderer? m_Renderer;
    private float m_Angle;

    [GlobalSetup(Target = nameof(HeadlessFrame))]
    public void SetupHeadless() => (m_Headless, m_HeadlessModel) = Scene(new RecordingRenderer(recordsDraws: false));

    [GlobalSetup(Target = nameof(RaylibFrame))]
    public void SetupRaylib()
    {
        if (!RaylibDisplay.TryCreate(640, 480, "Vantorel mesh benchmark", out RaylibDisplay? display, out string error))
        {
            throw new InvalidOperationException($"No window for the renderer benchmark (run under xvfb-run): {error}");
        }

        m_Display = display;
        m_Renderer = new RaylibRenderer();
        (m_Desktop, m_DesktopModel) = Scene(m_Renderer);
        m_Desktop.Render();
    }

    [GlobalCleanup(Target = nameof(RaylibFrame))]
    public void CleanupRaylib()
    {
        m_Renderer?.Dispose();
        m_Display?.Dispose();
    }

    [Benchmark]
    public int HeadlessFrame() => Frame(m_Headless, m_HeadlessModel);

    [Benchmark]
    public int RaylibFrame() => Frame(m_Desktop, m_DesktopModel);

    private int Frame(SceneRenderSystem system, Transform model)
    {
        m_Angle += 0.01f;
        model.LocalRotation = Quaternion.CreateFromYawPitchRoll(m_Angle, m_Angle * 0.5f, 0f);
        system.Render();
        return system.DrawnMeshCount;
    }

    private static (SceneRenderSystem, Transform) Scene(IRenderer3D renderer)
    {
        var world = new World(new FixedStepClock(1f / 60f));
        SceneRenderSystem system = SceneRenderSystem.Install(world, renderer, () => new Vector2(640f, 480f));
        SceneObject eye = world.Scene.CreateObject("Eye");
        eye.Transform.LocalPosition = new Vector3(0f, 0f, -3f);
        Camera camera = eye.AddComponent<Camera>();
        camera.TargetTexture = new RenderTexture(512, 512, "Bench");
        world.Scene.CreateObject("Sun").AddComponent<Light>();
        SceneObject model = world.Scene.CreateObject("Model");
        MeshRenderer meshRenderer = model.AddComponent<MeshRenderer>();
        meshRenderer.Mesh = MeshPrimitives.Sphere(1f, Segments, Segments + 1, "Detailed");
        if (meshRenderer.Mesh.TriangleCount != 20_000)
        {
            throw new InvalidOperationException($"The mesh has {meshRenderer.Mesh.TriangleCount} triangles.");
        }

        return (system, model.Transform);
    }
}
