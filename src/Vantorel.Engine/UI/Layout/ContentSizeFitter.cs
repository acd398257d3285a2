/*
 * Sets the width and height of its own rectangle to the minimum or preferred size that
 * LayoutUtility gives for it, one axis per call. While enabled it listens to the rectangle's
 * Changed event and marks itself dirty when the size differs from the last one seen. Changing a
 * fit mode, enabling and disabling mark it dirty too.
 */
namespace Vantorel.Engine.UI;

/// <summary>Sizes its own rectangle to the layout values of the elements on it (for example a layout group).</summary>
public sealed class ContentSizeFitter : UIBehaviour, ILayoutSelfController
{
    public enum FitMode
    {
        Unconstrained,
        MinSize,
        PreferredSize,
    }

    [Serialized]
    private FitMode m_HorizontalFit;

    [Serialized]
    private FitMode m_VerticalFit;

    /// <summary>
    /// Holds the instance subscribed to in OnEnable, so that OnDisable removes the handler from
    /// that same one; null while not subscribed.
    /// </summary>
    private RectTransform? m_Watched;
    private System.Numerics.Vector2 m_WatchedSize;

    public FitMode HorizontalFit
    {
        get => m_HorizontalFit;
        set
        {
            m_HorizontalFit = value;
            SetDirty();
        }
    }

    public FitMode VerticalFit
    {
        get => m_VerticalFit;
        set
        {
            m_VerticalFit = value;
            SetDirty();
        }
    }

    public void SetLayoutHorizontal() => Fit(0, m_HorizontalFit);

    public void SetLayoutVertical() => Fit(1, m_VerticalFit);

    protected override void OnEnable()
    {
        m_Watched = RectTransform;
        // Recorded before subscribing, so the first event already has a size to compare with.
        m_WatchedSize = m_Watched.Rect.Size;
        m_Watched.Changed += OnRectChanged;
        SetDirty();
    }

    protected override void OnDisable()
    {
        if (m_Watched is not null)
        {
            m_Watched.Changed -= OnRectChanged;
            m_Watched = null;
        }

        SetDirty();
    }

    // Moving the rectangle (a scrolled list, for instance) leaves its fitted size alone.
    private void OnRectChanged(RectTransform rect)
    {
        System.Numerics.Vector2 size = rect.Rect.Size;
        if (size != m_WatchedSize)
        {
            m_WatchedSize = size;
            SetDirty();
        }
    }

    private void Fit(int axis, FitMode mode)
    {
        // An unconstrained axis keeps whatever size it has.
        if (mode == FitMode.Unconstrained)
        {
            return;
        }

        RectTransform rect = RectTransform;
        float size = mode == FitMode.MinSize ? LayoutUtility.GetMinSize(rect, axis) : LayoutUtility.GetPreferredSize(rect, axis);
        rect.SetSizeWithCurrentAnchors(axis, size);
    }
}
