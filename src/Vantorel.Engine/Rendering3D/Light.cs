using System.Numerics;

namespace Vantorel.Engine.Rendering;

/// <summary>
/// A directional light shining along its transform's +Z. The first enabled light of a world lights every camera; a
/// world without one is lit from the upper left front with an ambient of 0.4 grey.
/// </summary>
public sealed class Light : Behaviour
{
    /// <summary>Where light goes in a world without a light: down, to the right and away from a camera looking along +Z.</summary>
    public static readonly Vector3 DefaultDirection = Vector3.Normalize(new Vector3(1f, -1f, 1f));

    public static readonly Color DefaultAmbient = new(0.4f, 0.4f, 0.4f);

    private static readonly EnabledComponents<Light> s_Enabled = new();

    [Serialized]
    private Color m_Color = Color.White;

    [Serialized]
    private float m_Intensity = 1f;

    [Serialized]
    private Color m_AmbientColor = new(0.25f, 0.25f, 0.25f);

    private World? m_RegisteredIn;

    public Color Color { get => m_Color; set => m_Color = value; }

    public float Intensity { get => m_Intensity; set => m_Intensity = value; }

    /// <summary>Light that reaches every surface, whichever way it faces.</summary>
    public Color AmbientColor { get => m_AmbientColor; set => m_AmbientColor = value; }

    /// <summary>Unit vector the light travels along (the transform's +Z in world space).</summary>
    public Vector3 Direction
    {
        get
        {
            Vector3 d = Vector3.Transform(Vector3.UnitZ, Transform.Rotation);
            return d.LengthSquared() > 0f ? Vector3.Normalize(d) : DefaultDirection;
        }
    }

    /// <summary>The first enabled light of a world, or null.</summary>
    public static Light? GetMain(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return s_Enabled.TryGet(world, out List<Light>? list) && list.Count > 0 ? list[0] : null;
    }

    protected override void OnEnable() => m_RegisteredIn = s_Enabled.Add(this, World);

    protected override void OnDisable()
    {
        s_Enabled.Remove(this, m_RegisteredIn);
        m_RegisteredIn = null;
    }
}
