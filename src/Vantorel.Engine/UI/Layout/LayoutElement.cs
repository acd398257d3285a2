/*
 * Holds hand-set layout values for one rectangle and lets it opt out of layout groups.
 * LayoutUtility reads the values together with those of the other usable ILayoutElement components
 * on the same object and skips any below zero. Nothing is computed here: a setter stores its value
 * and calls SetDirty, as do enabling and disabling.
 */
namespace Vantorel.Engine.UI;

/// <summary>Overrides the layout values of its rectangle; a value below zero leaves it to other elements.</summary>
public sealed class LayoutElement : UIBehaviour, ILayoutElement, ILayoutIgnorer
{
    [Serialized]
    private float m_MinWidth = -1f;

    [Serialized]
    private float m_MinHeight = -1f;

    [Serialized]
    private float m_PreferredWidth = -1f;

    [Serialized]
    private float m_PreferredHeight = -1f;

    [Serialized]
    private float m_FlexibleWidth = -1f;

    [Serialized]
    private float m_FlexibleHeight = -1f;

    /// <summary>
    /// Above the 0 that LayoutGroup returns by default, so a preferred width of 200 here beats a
    /// group's 350 on the same object.
    /// </summary>
    [Serialized]
    private int m_LayoutPriority = 1;

    [Serialized]
    private bool m_IgnoreLayout;

    public float MinWidth { get => m_MinWidth; set => Set(ref m_MinWidth, value); }

    public float MinHeight { get => m_MinHeight; set => Set(ref m_MinHeight, value); }

    public float PreferredWidth { get => m_PreferredWidth; set => Set(ref m_PreferredWidth, value); }

    public float PreferredHeight { get => m_PreferredHeight; set => Set(ref m_PreferredHeight, value); }

    public float FlexibleWidth { get => m_FlexibleWidth; set => Set(ref m_FlexibleWidth, value); }

    public float FlexibleHeight { get => m_FlexibleHeight; set => Set(ref m_FlexibleHeight, value); }

    public int LayoutPriority
    {
        get => m_LayoutPriority;
        set
        {
            m_LayoutPriority = value;
            SetDirty();
        }
    }

    /// <summary>Layout groups skip this rectangle.</summary>
    public bool IgnoreLayout
    {
        get => m_IgnoreLayout;
        set
        {
            m_IgnoreLayout = value;
            SetDirty();
        }
    }

    /// <summary>
    /// Empty because the values are stored, not derived from children or content.
    /// </summary>
    public void CalculateLayoutInputHorizontal() { }

    public void CalculateLayoutInputVertical() { }

    protected override void OnEnable() => SetDirty();

    protected override void OnDisable() => SetDirty();

    private void Set(ref float field, float value)
    {
        // Assigning the value already held returns before SetDirty, so repeating it requests no
        // layout.
        if (field == value)
        {
            return;
        }

        field = value;
        SetDirty();
    }
}
