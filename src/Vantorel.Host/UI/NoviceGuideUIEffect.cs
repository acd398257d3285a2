using System.Numerics;
using Vantorel.Engine;
using Vantorel.Engine.Rendering;
using Vantorel.Engine.UI;
using Vantorel.Scripting;

namespace Vantorel.UI;

/// <summary>
/// Drives the novice guide's spotlight: a full-screen image whose material dims everything but a circular or
/// rectangular hole. Sets the hole on the material ("_Center"; "_Slider" for the circle radius; "_SliderX" and
/// "_SliderY" for the rectangle size), optionally grows it linearly from its resting size over scaled time, and
/// filters touches on the overlay.
/// <para>Coordinates: "_Center", the radius and the sizes are in the overlay graphic's local space, in canvas units
/// with the origin at the overlay's pivot, which is the space the guide shader reads them in.</para>
/// <para>Touches: the overlay image must be a raycast target. Every point hits the overlay, and so goes no further,
/// unless <see cref="SetIsOver"/> has opened the pass-through and the point lies inside the touch area of the last
/// shape played; then the overlay (and everything under this object) is not hit there and the touch reaches the
/// element below.</para>
/// </summary>
[ScriptType]
public sealed class NoviceGuideUIEffect : Behaviour, IRaycastFilter
{
    /// <summary>The hole's shape.</summary>
    public enum GuideShape
    {
        Circle = 1,
        Rect = 2,
    }

#pragma warning disable CS0649 // set by templates

    [Serialized]
    private GuideShape m_guideShape = GuideShape.Circle;

    private Material? m_Material;
    private LuaFunction? m_LuaCompleteCallback;
    private RectTransform? m_Target;

    [Serialized]
    private RectTransform? m_CircleBG;

    [Serialized]
    private RectTransform? m_RectBG;

#pragma warning restore CS0649

    /// <summary>Touches inside the touch area of the last shape played pass through the overlay.</summary>
    [Transient]
    public bool m_IsOver;

    private float timer;
    private float m_Frequency;
    private bool isScaling;
    private float m_Radius;
    private float m_BeforeRadius = 0f;
    private float m_Width;
    private float m_Height;
    private float m_BeforeWidth = 0f;
    private float m_BeforeHeight = 0f;

    /// <summary>
    /// Places the hole at (<paramref name="positionX"/>, <paramref name="positionY"/>) in the overlay's local space and
    /// sets its size: a circle of <paramref name="radius"/> (<paramref name="guideShape"/> 1) or a rectangle of
    /// <paramref name="width"/> × <paramref name="height"/> (2). With <paramref name="isAnimation"/> the hole grows from
    /// its resting size over <paramref name="frequency"/> seconds and <paramref name="callback"/> is invoked at the
    /// end; otherwise it is shown at once and the callback is invoked now. Another shape value only logs a warning.
    /// </summary>
    public void PlayGuide(bool isAnimation, int guideShape, float positionX, float positionY, float frequency, float radius, float width, float height, LuaFunction? callback)
    {
        ScriptCallback.Replace(ref m_LuaCompleteCallback, callback);
        switch ((GuideShape)guideShape)
        {
            case GuideShape.Rect:
                m_Width = width;
                m_Height = height;
                timer = 0f;
                m_Frequency = frequency;
                SetVector("_Center", new Vector4(positionX, positionY, 0f, 0f));
                m_Target = m_RectBG;
                if (isAnimation)
                {
                    SetFloat("_SliderX", m_BeforeWidth);
                    SetFloat("_SliderY", m_BeforeHeight);
                    isScaling = true;
                    return;
                }

                SetFloat("_SliderX", m_Width);
                SetFloat("_SliderY", m_Height);
                break;
            case GuideShape.Circle:
                m_Radius = radius;
                timer = 0f;
                m_Frequency = frequency;
                SetVector("_Center", new Vector4(positionX, positionY, 0f, 0f));
                m_Target = m_CircleBG;
                if (isAnimation)
                {
                    SetFloat("_Slider", m_BeforeRadius);
                    isScaling = true;
                    return;
                }

                SetFloat("_Slider", m_Radius);
                break;
            default:
                Log.Warning("NoviceGuideUIEffect: guideShape没有包含当前的枚举值： {0}", guideShape);
                isScaling = isAnimation;
                return;
        }

        // Cleared before the callback, so a growth the callback starts is kept.
        isScaling = false;
        ScriptCallback.Invoke(m_LuaCompleteCallback, "NoviceGuideUIEffect complete callback");
    }

    /// <summary>Drops the callback, closes the touch pass-through and puts the hole back to its resting size; a running growth goes on.</summary>
    public void ResetPanelData()
    {
        ScriptCallback.Replace(ref m_LuaCompleteCallback, null);
        m_IsOver = false;
        switch (m_guideShape)
        {
            case GuideShape.Rect:
                SetFloat("_SliderX", m_BeforeWidth);
                SetFloat("_SliderY", m_BeforeHeight);
                break;
            case GuideShape.Circle:
                SetFloat("_Slider", m_BeforeRadius);
                break;
        }
    }

    /// <summary>Opens or closes the touch pass-through inside the highlighted area.</summary>
    public void SetIsOver(bool isOver) => m_IsOver = isOver;

    /// <summary>True (the overlay is hit and the touch stops here) unless the pass-through is open and the point lies inside the touch area.</summary>
    [ScriptHidden]
    public bool IsRaycastLocationValid(Vector2 screenPoint)
    {
        if (!m_IsOver || !EngineObject.IsAlive(m_Target))
        {
            return true;
        }

        return !RectTransformUtility.RectangleContainsScreenPoint(m_Target!, screenPoint);
    }

    protected override void Awake()
    {
        m_Material = GetComponent<Graphic>()?.Material;
        if (m_Material is null)
        {
            Log.Warning("NoviceGuideUIEffect on '{0}' has no image with a material.", Transform.GetPath());
        }
    }

    protected override void Update()
    {
        if (!isScaling)
        {
            return;
        }

        // A growth without a positive duration ends on its first frame.
        timer = m_Frequency > 0f ? timer + World!.Time.DeltaTime / m_Frequency : 1f;
        float t = Math.Clamp(timer, 0f, 1f);
        switch (m_guideShape)
        {
            case GuideShape.Rect:
                SetFloat("_SliderX", m_BeforeWidth + t * (m_Width - m_BeforeWidth));
                SetFloat("_SliderY", m_BeforeHeight + t * (m_Height - m_BeforeHeight));
                break;
            case GuideShape.Circle:
                SetFloat("_Slider", m_BeforeRadius + t * (m_Radius - m_BeforeRadius));
                break;
        }

        if (timer >= 1f)
        {
            timer = 0f;
            isScaling = false;
            ScriptCallback.Invoke(m_LuaCompleteCallback, "NoviceGuideUIEffect complete callback");
        }
    }

    protected override void OnDisable() => ScriptCallback.Replace(ref m_LuaCompleteCallback, null);

    protected override void OnDestroy() => ScriptCallback.Replace(ref m_LuaCompleteCallback, null);

    private void SetFloat(string name, float value) => m_Material?.SetFloat(name, value);

    private void SetVector(string name, Vector4 value) => m_Material?.SetVector(name, value);
}
