using System.Numerics;
using Vantorel.Engine.Rendering;

namespace Vantorel.Engine.UI;

/// <summary>
/// A drawn UI element. Subclasses describe their look as quads in local space (<see cref="Populate"/>); the quads are
/// cached until <see cref="SetVerticesDirty"/> is called or the rectangle changes size.
/// </summary>
public abstract class Graphic : UIBehaviour, IRaycastTarget
{
    [Serialized]
    private Color m_Color = Color.White;

    [Serialized]
    private bool m_RaycastTarget = true;

    [Serialized]
    private Material? m_Material;

    private readonly List<UIQuad> m_Quads = [];
    private bool m_VerticesDirty = true;
    private Rect m_PopulatedRect;

    /// <summary>Tint of the graphic; its alpha multiplies with the canvas groups above.</summary>
    public Color Color
    {
        get => m_Color;
        set
        {
            if (m_Color != value)
            {
                m_Color = value;
                SetVerticesDirty();
            }
        }
    }

    /// <summary>A tint multiplied at draw time on top of <see cref="Color"/>; widgets use it to show their state.</summary>
    public Color TintColor { get; set; } = Color.White;

    /// <summary>The material the graphic is drawn with; null draws it plainly.</summary>
    public Material? Material
    {
        get => m_Material;
        set => m_Material = value;
    }

    public bool RaycastTarget
    {
        get => m_RaycastTarget;
        set => m_RaycastTarget = value;
    }

    public virtual bool IsRaycastLocationValid(Vector2 screenPoint) => true;

    /// <summary>Rebuild the quads before the next draw.</summary>
    public void SetVerticesDirty() => m_VerticesDirty = true;

    /// <summary>Stores a drawing property; a changed value marks the quads for rebuilding. Returns whether it changed.</summary>
    protected bool SetDrawProperty<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value))
        {
            return false;
        }

        field = value;
        SetVerticesDirty();
        return true;
    }

    /// <summary>The current quads in local space, rebuilt when dirty.</summary>
    public IReadOnlyList<UIQuad> GetQuads()
    {
        Rect rect = RectTransform.Rect;
        if (m_VerticesDirty || rect != m_PopulatedRect)
        {
            m_Quads.Clear();
            m_PopulatedRect = rect;
            m_VerticesDirty = false;
            Populate(m_Quads);
        }

        return m_Quads;
    }

    /// <summary>Adds the graphic's quads, in the rectangle's local space, to <paramref name="quads"/>.</summary>
    protected abstract void Populate(List<UIQuad> quads);

    protected override void OnEnable() => SetVerticesDirty();
}
