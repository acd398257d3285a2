using System.Numerics;
using System.Runtime.CompilerServices;
using Vantorel.Engine.UI;

namespace Vantorel.Engine.Rendering;

/// <summary>
/// Draws the mesh renderers of the layers in its <see cref="CullingMask"/> into its <see cref="TargetTexture"/>, or into
/// the screen when it has none, before the UI's canvases; cameras draw in ascending <see cref="Depth"/>.
/// Space is left-handed: the camera looks along its transform's +Z (forward) with +Y up and +X to the right; the
/// transform's scale is ignored. <see cref="ProjectionMatrix"/> maps view space to clip space with depth 0 at the near
/// plane and 1 at the far plane. Screen points are in pixels of the target, origin at its top-left corner, y down.
/// </summary>
public sealed class Camera : Behaviour
{
    private static readonly EnabledComponents<Camera> s_Enabled = new();
    private static readonly ConditionalWeakTable<World, List<Camera>> s_DepthOrder = new();

    [Serialized]
    private bool m_Orthographic;

    [Serialized]
    private float m_FieldOfView = 60f;

    [Serialized]
    private float m_OrthographicSize = 5f;

    [Serialized]
    private float m_NearClipPlane = 0.3f;

    [Serialized]
    private float m_FarClipPlane = 1000f;

    [Serialized]
    private float m_Depth;

    [Serialized]
    private CameraClearFlags m_ClearFlags = CameraClearFlags.SolidColor;

    [Serialized]
    private Color m_BackgroundColor = new(0.19f, 0.30f, 0.47f);

    [Serialized]
    private int m_CullingMask = -1;

    [Serialized]
    private RenderTexture? m_TargetTexture;

    private World? m_RegisteredIn;
    private Vector2 m_ScreenSize;

    public bool Orthographic { get => m_Orthographic; set => m_Orthographic = value; }

    /// <summary>Vertical field of view in degrees (perspective cameras).</summary>
    public float FieldOfView { get => m_FieldOfView; set => m_FieldOfView = value; }

    /// <summary>Half the height of the view volume in world units (orthographic cameras).</summary>
    public float OrthographicSize { get => m_OrthographicSize; set => m_OrthographicSize = value; }

    public float NearClipPlane { get => m_NearClipPlane; set => m_NearClipPlane = value; }

    public float FarClipPlane { get => m_FarClipPlane; set => m_FarClipPlane = value; }

    /// <summary>Order among cameras: lower draws first.</summary>
    public float Depth { get => m_Depth; set => m_Depth = value; }

    public CameraClearFlags ClearFlags { get => m_ClearFlags; set => m_ClearFlags = value; }

    public Color BackgroundColor { get => m_BackgroundColor; set => m_BackgroundColor = value; }

    /// <summary>One bit per layer (<c>1 &lt;&lt; layer</c>) of the objects this camera draws; -1 draws every layer.</summary>
    public int CullingMask { get => m_CullingMask; set => m_CullingMask = value; }

    /// <summary>The texture drawn into, or null for the screen.</summary>
    public RenderTexture? TargetTexture { get => m_TargetTexture; set => m_TargetTexture = value; }

    /// <summary>Size in pixels of what the camera draws into: its target texture, or the screen.</summary>
    public Vector2 PixelSize
    {
        get
        {
            if (m_TargetTexture is { } t)
            {
                return new Vector2(t.Width, t.Height);
            }

            if (m_ScreenSize.X > 0f && m_ScreenSize.Y > 0f)
            {
                return m_ScreenSize;
            }

            return World is { } world ? UIScreen.Of(world).Size : UIScreen.DefaultSize;
        }
    }

    /// <summary>Width over height of the target.</summary>
    public float Aspect
    {
        get
        {
            Vector2 size = PixelSize;
            return size.X > 0f && size.Y > 0f ? size.X / size.Y : 1f;
        }
    }

    /// <summary>World space to view space (x right, y up, z forward): the inverse of the camera's unscaled placement.</summary>
    public Matrix4x4 ViewMatrix
    {
        get
        {
            Matrix4x4 placement = Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position);
            return Matrix4x4.Invert(placement, out Matrix4x4 view) ? view : Matrix4x4.Identity;
        }
    }

    /// <summary>View space to clip space (depth 0 at the near plane, 1 at the far plane); unusable settings are clamped.</summary>
    public Matrix4x4 ProjectionMatrix
    {
        get
        {
            float near = m_NearClipPlane > 1e-5f ? m_NearClipPlane : 1e-5f;
            float far = m_FarClipPlane > near + 1e-4f ? m_FarClipPlane : near + 1e-4f;
            float aspect = Aspect;
            if (m_Orthographic)
            {
                float half = m_OrthographicSize > 1e-5f ? m_OrthographicSize : 1e-5f;
                return Matrix4x4.CreateOrthographicLeftHanded(2f * half * aspect, 2f * half, near, far);
            }

            float fov = Math.Clamp(m_FieldOfView, 0.01f, 179f) * (MathF.PI / 180f);
            return Matrix4x4.CreatePerspectiveFieldOfViewLeftHanded(fov, aspect, near, far);
        }
    }

    /// <summary>Unit vector the camera looks along (its transform's +Z in world space).</summary>
    public Vector3 Forward => Vector3.Normalize(Vector3.Transform(Vector3.UnitZ, Transform.Rotation));

    /// <summary>
    /// A world point in target pixels (x right, y down from the top-left) and, as z, its distance in front of the camera
    /// along <see cref="Forward"/>; a point behind the camera has a negative z.
    /// </summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        Matrix4x4 view = ViewMatrix;
        float depth = Vector3.Transform(world, view).Z;
        Vector4 clip = Vector4.Transform(new Vector4(world, 1f), view * ProjectionMatrix);
        float w = MathF.Abs(clip.W) > 1e-12f ? clip.W : 1e-12f;
        Vector2 size = PixelSize;
        return new Vector3((clip.X / w + 1f) * 0.5f * size.X, (1f - clip.Y / w) * 0.5f * size.Y, depth);
    }

    /// <summary>The ray from the near plane through a target pixel (x right, y down from the top-left) into the scene.</summary>
    public Ray ScreenPointToRay(Vector2 screen)
    {
        Vector2 size = PixelSize;
        float x = screen.X / size.X * 2f - 1f;
        float y = 1f - screen.Y / size.Y * 2f;
        if (!Matrix4x4.Invert(ViewMatrix * ProjectionMatrix, out Matrix4x4 toWorld))
        {
            return new Ray(Transform.Position, Forward);
        }

        Vector3 near = Unproject(new Vector4(x, y, 0f, 1f), toWorld);
        Vector3 far = Unproject(new Vector4(x, y, 1f, 1f), toWorld);
        Vector3 direction = far - near;
        return new Ray(near, direction.LengthSquared() > 0f ? Vector3.Normalize(direction) : Forward);
    }

    /// <summary>The enabled cameras of a world in ascending depth (ties in the order they were enabled); the list is reused.</summary>
    public static List<Camera> GetCamerasInDepthOrder(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        List<Camera> ordered = s_DepthOrder.GetValue(world, static _ => []);
        ordered.Clear();
        if (!s_Enabled.TryGet(world, out List<Camera>? list))
        {
            return ordered;
        }

        foreach (Camera c in list)
        {
            int at = ordered.Count;
            while (at > 0 && ordered[at - 1].m_Depth > c.m_Depth)
            {
                at--;
            }

            ordered.Insert(at, c);
        }

        return ordered;
    }

    /// <summary>The screen size the render system draws with; used for the aspect of a camera without a target.</summary>
    internal void SetScreenSize(Vector2 size) => m_ScreenSize = size;

    protected override void OnEnable() => m_RegisteredIn = s_Enabled.Add(this, World);

    protected override void OnDisable()
    {
        s_Enabled.Remove(this, m_RegisteredIn);
        m_RegisteredIn = null;
    }

    private static Vector3 Unproject(Vector4 clip, in Matrix4x4 toWorld)
    {
        Vector4 p = Vector4.Transform(clip, toWorld);
        return new Vector3(p.X, p.Y, p.Z) / p.W;
    }
}
