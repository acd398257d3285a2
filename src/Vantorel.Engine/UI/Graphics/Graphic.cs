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
    private int m_QuadsVersion;
    private Vector2[] m_ScreenCorners = [];
    private Matrix4x4 m_ScreenMatrix;
    private int m_ScreenQuadsVersion = -1;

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
    public void SetVerticesDirty()
    {
        m_VerticesDirty = true;
        if (SceneObject.Transform is RectTransform rect)
        {
            rect.InvalidateSubtreeBounds();
        }
    }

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
            m_QuadsVersion++;
            Populate(m_Quads);
        }

        return m_Quads;
    }

    /// <summary>
    /// The corners of the current quads mapped through <paramref name="toScreen"/> (four a quad, in the order
    /// <see cref="UIQuad"/> draws them), kept while the quads and the matrix stay the same.
    /// </summary>
    internal ReadOnlySpan<Vector2> GetScreenCorners(IReadOnlyList<UIQuad> quads, in Matrix4x4 toScreen)
    {
        int count = quads.Count * 4;
        if (m_ScreenQuadsVersion == m_QuadsVersion && m_ScreenMatrix == toScreen && m_ScreenCorners.Length >= count)
        {
            return m_ScreenCorners.AsSpan(0, count);
        }

        if (m_ScreenCorners.Length < count)
        {
            m_ScreenCorners = new Vector2[Math.Max(count, m_ScreenCorners.Length * 2)];
        }

        for (int i = 0; i < quads.Count; i++)
        {
            UIQuad q = quads[i];
            Rect p = q.Position;
            m_ScreenCorners[i * 4] = ToScreen(p.X, p.Y, toScreen);
            m_ScreenCorners[i * 4 + 1] = ToScreen(p.X + q.Shear, p.Y + p.Height, toScreen);
            m_ScreenCorners[i * 4 + 2] = ToScreen(p.X + p.Width + q.Shear, p.Y + p.Height, toScreen);
            m_ScreenCorners[i * 4 + 3] = ToScreen(p.X + p.Width, p.Y, toScreen);
        }

        m_ScreenMatrix = toScreen;
        m_ScreenQuadsVersion = m_QuadsVersion;
        return m_ScreenCorners.AsSpan(0, count);
    }

    private static Vector2 ToScreen(float x, float y, in Matrix4x4 m)
    {
        Vector3 v = Vector3.Transform(new Vector3(x, y, 0f), m);
        return new Vector2(v.X, v.Y);
    }

    /// <summary>Adds the graphic's quads, in the rectangle's local space, to <paramref name="quads"/>.</summary>
    protected abstract void Populate(List<UIQuad> quads);

    // Showing or hiding a graphic can change the layout values of its rectangle.
    protected override void OnEnable()
    {
        SetVerticesDirty();
        SetDirty();
    }

    protected override void OnDisable()
    {
        if (SceneObject.Transform is RectTransform rect)
        {
            rect.InvalidateSubtreeBounds();
        }

        SetDirty();
    }
}
