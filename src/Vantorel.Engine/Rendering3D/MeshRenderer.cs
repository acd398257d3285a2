namespace Vantorel.Engine.Rendering;

/// <summary>
/// Draws a mesh at its object's transform for every camera whose culling mask has the object's layer. Without a
/// material the renderer's built-in lit one is used; <see cref="Color"/> multiplies the mesh's base colour.
/// </summary>
public sealed class MeshRenderer : Behaviour
{
    private static readonly EnabledComponents<MeshRenderer> s_Enabled = new();
    private static readonly List<MeshRenderer> s_None = [];

    [Serialized]
    private Mesh? m_Mesh;

    [Serialized]
    private Material? m_Material;

    [Serialized]
    private Color m_Color = Color.White;

    private World? m_RegisteredIn;

    public Mesh? Mesh { get => m_Mesh; set => m_Mesh = value; }

    public Material? Material { get => m_Material; set => m_Material = value; }

    public Color Color { get => m_Color; set => m_Color = value; }

    /// <summary>The enabled mesh renderers on live objects of a world, in the order they were enabled (do not change it).</summary>
    public static List<MeshRenderer> GetEnabled(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return s_Enabled.TryGet(world, out List<MeshRenderer>? list) ? list : s_None;
    }

    protected override void OnEnable() => m_RegisteredIn = s_Enabled.Add(this, World);

    protected override void OnDisable()
    {
        s_Enabled.Remove(this, m_RegisteredIn);
        m_RegisteredIn = null;
    }
}
