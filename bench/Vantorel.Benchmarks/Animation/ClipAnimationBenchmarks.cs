/*
 * Measures what one World.RunFrame costs while many clip animations play. Setup builds a single
 * clip that all animated objects share, hangs the objects under one root and runs three frames, so
 * that first-frame work stays out of the measurement. StepFrame then keeps advancing that same
 * world, so clip time carries over from one invocation to the next.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Vantorel.Engine;
using Vantorel.Engine.UI;

namespace Vantorel.Benchmarks.Animation;

/// <summary>
/// One frame of 1,000 looping clip animations, each driving five curves: the position and group alpha of the animated
/// object, and the scale and colour alpha of a child two levels down. Nothing else runs in the world.
/// </summary>
[MemoryDiagnoser]
public class ClipAnimationBenchmarks
{
    private World m_World = null!;

    [Params(1000)]
    public int Animations { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        m_World = new World(new FixedStepClock(1f / 60f));
        var clip = new AnimationClip("Bob", 2f, AnimationWrapMode.Loop,
        [
            new AnimationCurve("", "anchoredPosition.x", [new(0f, 0f), new(1f, 40f), new(2f, 0f)]),
            new AnimationCurve("", "anchoredPosition.y", [new(0f, 0f), new(0.5f, 12f), new(1f, 0f), new(2f, 6f)]),
            new AnimationCurve("", "alpha", [new(0f, 1f), new(1f, 0.4f), new(2f, 1f)]),
            new AnimationCurve("Body/Icon", "localScale", [new(0f, 1f), new(0.25f, 1.2f), new(0.5f, 1f)]),
            new AnimationCurve("Body/Icon", "color.a", [new(0f, 0f), new(2f, 1f)]),
        ]);
        SceneObject root = m_World.Scene.CreateObject("Root", rectTransform: true);
        for (int i = 0; i < Animations; i++)
        {
            // The names given to the children below must spell the clip's "Body/Icon" path,
            // counted from this object. "Shadow" is a sibling that no curve addresses.
            var obj = new SceneObject("Card" + i, rectTransform: true);
            obj.AddComponent<CanvasGroup>();
            ClipAnimation anim = obj.AddComponent<ClipAnimation>();
            anim.Clip = clip;
            // Staggers the phases so that objects sample different points of the curves: object
            // 150 starts at 1.5 s, while object 250 starts at 2.5 s, past the 2 s clip, and relies
            // on the loop mode.
            anim.Time = i * 0.01f;
            SceneObject body = Child("Body", obj);
            Child("Shadow", body);
            Child("Icon", body).AddComponent<Image>();
            obj.Transform.SetParent(root.Transform, worldPositionStays: false);
            obj.RectTransform!.SizeDelta = new Vector2(100f, 100f);
        }

        for (int frame = 0; frame < 3; frame++)
        {
            m_World.RunFrame();
        }
    }

    [Benchmark]
    public void StepFrame() => m_World.RunFrame();

    private static SceneObject Child(string name, SceneObject parent)
    {
        var child = new SceneObject(name, rectTransform: true);
        child.Transform.SetParent(parent.Transform, worldPositionStays: false);
        return child;
    }
}
