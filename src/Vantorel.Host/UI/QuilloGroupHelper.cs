using System.Numerics;
using Vantorel.Engine;
using Vantorel.Engine.UI;

namespace Vantorel;

/// <summary>The UI manager's group helper: gives the group a canvas sorting at 100 × its depth and stretches it over the screen.</summary>
public sealed class QuilloGroupHelper : UIGroupHelperBase
{
    /// <summary>Sorting orders reserved per group depth.</summary>
    public const int DepthFactor = 100;

    private int m_Depth;
    private Canvas? m_CachedCanvas;

    public override void SetDepth(int depth)
    {
        m_Depth = depth;
        Canvas canvas = EnsureCanvas();
        canvas.OverrideSorting = true;
        canvas.SortingOrder = DepthFactor * depth;
    }

    protected override void Awake()
    {
        EnsureCanvas();
        if (GetComponent<GraphicRaycaster>() is null)
        {
            SceneObject.AddComponent<GraphicRaycaster>();
        }
    }

    protected override void Start()
    {
        Canvas canvas = EnsureCanvas();
        canvas.OverrideSorting = true;
        canvas.SortingOrder = DepthFactor * m_Depth;
        RectTransform rect = SceneObject.EnsureRectTransform();
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.AnchoredPosition = Vector2.Zero;
        rect.SizeDelta = Vector2.Zero;
    }

    /// <summary>The group can be given its depth before the object wakes; the canvas is made on first need.</summary>
    private Canvas EnsureCanvas() => m_CachedCanvas ??= GetComponent<Canvas>() ?? SceneObject.AddComponent<Canvas>();
}
