using System.Numerics;
using BenchmarkDotNet.Attributes;
using Vantorel.Engine;
using Vantorel.Engine.Raylib;
using Vantorel.Engine.Rendering;
using RL = Raylib_cs.Raylib;

namespace Vantorel.Benchmarks.Rendering;

/// <summary>
/// Submitting one frame of material quads to the desktop renderer, drawn into an off-screen target of a window (run
/// under a virtual display with software GL where there is no GPU): 100 nine-slice panels of nine quads each, drawn
/// alternately with two materials of one shader, each followed by a plain quad; 1,000 quads in all. The time is the
/// CPU side of the submission; the GL work is included only as far as the driver does it before returning.
/// </summary>
[MemoryDiagnoser]
public class MaterialQuadBenchmarks
{
    private const int Panels = 100;

    private RaylibDisplay m_Display = null!;
    private RaylibRenderer m_Renderer = null!;
    private Raylib_cs.RenderTexture2D m_Target;
    private Material[] m_Materials = [];
    private Vector2[][] m_Corners = [];
    private MaterialBinding[] m_Bindings = [];

    [GlobalSetup]
    public void Setup()
    {
        if (!RaylibDisplay.TryCreate(1080, 1920, "Vantorel benchmark", out RaylibDisplay? display, out string error))
        {
            throw new InvalidOperationException($"No window for the renderer benchmark (run under xvfb-run): {error}");
        }

        m_Display = display;
        m_Renderer = new RaylibRenderer();
        m_Target = RL.LoadRenderTexture(1080, 1920);
        string asset = "Assets/GameMain/Shaders/NoviceGuideSpotlight.shader";
        var shader = new Shader(File.ReadAllText(Path.Combine(AssetRoots.RequireRepositoryAssets(), asset)), asset);
        m_Materials = [new Material(shader), new Material(shader)];
        m_Materials[0].SetFloat("_Slider", 20f);
        m_Materials[1].SetFloat("_SliderX", 30f);
        m_Materials[1].SetFloat("_SliderY", 12f);

        m_Corners = new Vector2[Panels * 10][];
        m_Bindings = new MaterialBinding[Panels];
        for (int p = 0; p < Panels; p++)
        {
            float x = 20f + p % 10 * 100f, y = 20f + p / 10 * 180f;
            m_Bindings[p] = new MaterialBinding(m_Materials[p % 2], Matrix3x2.CreateTranslation(-x - 40f, -y - 60f) * Matrix3x2.CreateScale(1f, -1f),
                new Rect(-40f, -60f, 80f, 120f));
            for (int q = 0; q < 9; q++)
            {
                float cx = x + q % 3 * 30f, cy = y + q / 3 * 40f;
                m_Corners[p * 10 + q] = Quad(cx, cy, 28f, 38f);
            }

            m_Corners[p * 10 + 9] = Quad(x, y + 130f, 80f, 30f);
        }
    }

    [Benchmark]
    public void DrawFrame()
    {
        RL.BeginTextureMode(m_Target);
        m_Renderer.BeginCanvas("Bench", new Vector2(1080f, 1920f));
        for (int p = 0; p < Panels; p++)
        {
            for (int q = 0; q < 9; q++)
            {
                m_Renderer.DrawQuad(null, m_Corners[p * 10 + q], new Rect(0f, 0f, 1f, 1f), Color.White, null, m_Bindings[p]);
            }

            m_Renderer.DrawQuad(null, m_Corners[p * 10 + 9], new Rect(0f, 0f, 1f, 1f), new Color(0.2f, 0.3f, 0.4f, 1f));
        }

        m_Renderer.EndCanvas();
        RL.EndTextureMode();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        RL.UnloadRenderTexture(m_Target);
        m_Renderer.Dispose();
        m_Display.Dispose();
    }

    private static Vector2[] Quad(float x, float y, float w, float h) =>
        [new(x, y + h), new(x, y), new(x + w, y), new(x + w, y + h)];
}
