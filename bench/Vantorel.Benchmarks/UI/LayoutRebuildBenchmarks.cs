/*
 * Times layout on one canvas of 100 groups with 20 widgets each, built once in Setup and shared by
 * both benchmarks. Setup ends with a frame, so the first pass over the new tree falls outside the
 * measurements. One benchmark then calls the rebuilder on the columns directly, with no frame
 * around it; the other edits a single widget and lets RunFrame pick the change up.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Vantorel.Engine;
using Vantorel.Engine.UI;

namespace Vantorel.Benchmarks.UI;

/// <summary>A full layout rebuild of a headless canvas holding 100 vertical groups of 20 widgets (2,000 widgets).</summary>
[MemoryDiagnoser]
public class LayoutRebuildBenchmarks
{
    private World m_World = null!;
    private RectTransform m_Root = null!;
    private LayoutElement m_First = null!;

    [GlobalSetup]
    public void Setup()
    {
        m_World = new World(new FixedStepClock(1f / 60f));
        LayoutRebuilder.Install(m_World);
        UIScreen.Of(m_World).SetSize(1080f, 1920f);
        var canvasObj = new SceneObject("Canvas", rectTransform: true);
        canvasObj.AddComponent<CanvasScaler>();
        canvasObj.AddComponent<Canvas>();
        m_World.Scene.Add(canvasObj);

        SceneObject root = m_World.Scene.CreateObject("Columns", canvasObj.Transform, rectTransform: true);
        m_Root = root.RectTransform!;
        m_Root.SizeDelta = new Vector2(1000f, 2000f);
        HorizontalLayoutGroup columns = root.AddComponent<HorizontalLayoutGroup>();
        columns.Spacing = 2f;
        for (int g = 0; g < 100; g++)
        {
            SceneObject group = m_World.Scene.CreateObject("Group" + g, m_Root, rectTransform: true);
            VerticalLayoutGroup vertical = group.AddComponent<VerticalLayoutGroup>();
            vertical.Padding = new RectOffset(2f, 2f, 2f, 2f);
            vertical.Spacing = 1f;
            vertical.ChildForceExpandHeight = false;
            for (int i = 0; i < 20; i++)
            {
                SceneObject widget = m_World.Scene.CreateObject("W" + i, group.Transform, rectTransform: true);
                LayoutElement e = widget.AddComponent<LayoutElement>();
                // Sizes vary a little between neighbours: widths run from 8 to 12 and heights from
                // 20 to 22. Widget 7, for example, gets 8 + 2 = 10 by 20 + 1 = 21.
                e.PreferredWidth = 8f + i % 5;
                e.PreferredHeight = 20f + i % 3;
                if (g == 0 && i == 0)
                {
                    m_First = e;
                }
            }
        }

        m_World.RunFrame();
    }

    [Benchmark]
    public void ForceRebuildImmediate() => LayoutRebuilder.ForceRebuildLayoutImmediate(m_Root);

    /// <summary>One widget changes: the dirty chain up to the top group is rebuilt in the layout phase.</summary>
    [Benchmark]
    public void DirtyWidgetFrame()
    {
        // Swaps between 20 and 21, so every call writes a value that differs from the current one.
        // The widget starts at 20 (i is 0 in Setup), so the first call writes 21. Both numbers are
        // exact as floats, which makes the equality test reliable.
        m_First.PreferredHeight = m_First.PreferredHeight == 20f ? 21f : 20f;
        m_World.RunFrame();
    }
}
