using System.Numerics;
using BenchmarkDotNet.Attributes;
using Vantorel.Engine;
using Vantorel.Engine.Tween;

namespace Vantorel.Benchmarks.Tween;

/// <summary>
/// The tween runner: one frame's advance of 10,000 running tweens (local moves of plain transforms and anchored moves
/// of layout rectangles, all endless yoyos so they keep running), and a start-and-kill with warm pools.
/// </summary>
[MemoryDiagnoser]
public class TweenBenchmarks
{
    private const int TweenCount = 10_000;

    private Glidex m_Moves = null!;
    private Glidex m_Anchored = null!;
    private Glidex m_Starts = null!;
    private Transform m_StartTarget = null!;

    [GlobalSetup]
    public void Setup()
    {
        m_Moves = Fill(rect: false);
        m_Anchored = Fill(rect: true);

        var world = new World(new FixedStepClock(1f / 60f));
        m_Starts = Glidex.Of(world);
        var target = new SceneObject("Start");
        world.Scene.Add(target);
        m_StartTarget = target.Transform;
        for (int i = 0; i < 4; i++)
        {
            StartAndKill();
        }
    }

    private static Glidex Fill(bool rect)
    {
        var world = new World(new FixedStepClock(1f / 60f));
        Glidex glidex = Glidex.Of(world);
        var parent = new SceneObject("Parent", rectTransform: rect);
        world.Scene.Add(parent);
        for (int i = 0; i < TweenCount; i++)
        {
            var obj = new SceneObject("T" + i, rectTransform: rect);
            obj.Transform.SetParent(parent.Transform, worldPositionStays: false);
            GlidexHandle tween = rect
                ? glidex.AnchorMove(obj.RectTransform!, new Vector2(i % 100, i / 100), 1f + i % 7 * 0.1f)
                : glidex.LocalMove(obj.Transform, new Vector3(i % 100, i / 100, 0f), 1f + i % 7 * 0.1f);
            tween.SetEase(i % 32).SetLoops(-1, GlidexLoopType.Yoyo);
        }

        for (int i = 0; i < 3; i++)
        {
            glidex.Update(1f / 60f, 1f / 60f);
        }

        return glidex;
    }

    /// <summary>10,000 local moves, one frame.</summary>
    [Benchmark]
    public void AdvanceTenThousandLocalMoves() => m_Moves.Update(1f / 60f, 1f / 60f);

    /// <summary>10,000 anchored moves of layout rectangles, one frame.</summary>
    [Benchmark]
    public void AdvanceTenThousandAnchoredMoves() => m_Anchored.Update(1f / 60f, 1f / 60f);

    /// <summary>Start a tween with ease, loops and id, then kill it by id: the pools are warm, nothing is allocated.</summary>
    [Benchmark]
    public int StartAndKill()
    {
        m_Starts.LocalMoveX(m_StartTarget, 5f, 0.3f).SetEase(GlidexEase.OutBack).SetLoops(2, GlidexLoopType.Yoyo).SetId("bench");
        return m_Starts.Kill("bench");
    }
}
