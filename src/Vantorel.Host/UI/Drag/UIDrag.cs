using System.Numerics;
using Vantorel.Engine;
using Vantorel.Engine.UI;
using Vantorel.Scripting;

namespace Vantorel.UI;

/// <summary>
/// A drag on a UI element that either moves the element with the pointer or turns a pooled model by the pointer's
/// movement (<see cref="ModelComponent.SetModelRotation"/>). Scripts call <see cref="Initialized"/> before use, then
/// choose the mode with <see cref="SetOpModeForModelRotation"/>. Each drag step turns the model by that step's
/// movement only, in screen pixels with y up; the event system's begin, drag and end of one frame make one step.
/// </summary>
[ScriptType]
public sealed class UIDrag : BaseDrag
{
    /// <summary>What a drag does.</summary>
    public enum OpMode
    {
        None = 0,
        EnableRotateX = 1,
        EnableRotateY = 2,
        EnablePosition = 3,
    }

    /// <summary>Keep the grabbed point under the pointer when moving the element.</summary>
    public bool m_isPrecision = true;

    private Vector3 m_offset;
    private RectTransform? m_rt;
    private OpMode m_OpMode;
    private Vector2 m_CurrentOffsetAngle;
    private int m_ModelAssetId;
    private ModelComponent? m_ModelComponent;

    // The event system may send begin and drag, or drag and end, in one frame with the same movement: one step a frame.
    private int m_LastStepFrame = -1;

    /// <summary>The current mode.</summary>
    [ScriptHidden]
    public OpMode Mode => m_OpMode;

    /// <summary>Prepares the drag: no mode, no model, the game entry's model component.</summary>
    public void Initialized()
    {
        m_rt = SceneObject.RectTransform;
        m_OpMode = OpMode.None;
        m_CurrentOffsetAngle = Vector2.Zero;
        m_ModelAssetId = 0;
        m_ModelComponent = GameEntry.ModelMgr;
    }

    /// <summary>Sets the mode: 0 none, 1 turn about the model's up axis, 2 about its right axis, 3 move the element.</summary>
    public void SetOpModeForModelRotation(int opMode)
    {
        if (!Enum.IsDefined((OpMode)opMode))
        {
            Log.Warning("UIDrag on '{0}': unknown mode {1}; the drag does nothing.", Transform.GetPath(), opMode);
        }

        m_OpMode = (OpMode)opMode;
    }

    /// <summary>The model the rotation modes turn.</summary>
    public void SetModelAssetId(int modelAssetId) => m_ModelAssetId = modelAssetId;

    public void ResetRotation() => m_CurrentOffsetAngle = Vector2.Zero;

    public override void OnBeginDrag(PointerEventData eventData)
    {
        m_offset = Vector3.Zero;
        if (m_isPrecision && m_rt is not null && ScreenPointToWorldPoint(m_rt, eventData.Position, out Vector3 world))
        {
            m_offset = m_rt.Position - world;
        }

        DragStep(eventData);
    }

    public override void OnDrag(PointerEventData eventData) => DragStep(eventData);

    public override void OnEndDrag(PointerEventData eventData)
    {
        DragStep(eventData);
        base.OnEndDrag(eventData);
    }

    private void DragStep(PointerEventData eventData)
    {
        int frame = World?.Time.FrameCount ?? -1;
        if (frame >= 0 && frame == m_LastStepFrame)
        {
            return;
        }

        m_LastStepFrame = frame;
        switch (m_OpMode)
        {
            case OpMode.EnablePosition:
                if (m_rt is not null && ScreenPointToWorldPoint(m_rt, eventData.Position, out Vector3 world))
                {
                    m_rt.Position = world + m_offset;
                }

                break;
            case OpMode.EnableRotateX:
                m_CurrentOffsetAngle = new Vector2(m_CurrentOffsetAngle.X + eventData.Delta.X, 0f);
                m_ModelComponent?.SetModelRotation(m_ModelAssetId, m_CurrentOffsetAngle.X, 0f);
                break;
            case OpMode.EnableRotateY:
                // Screen pixels run downwards; the turn takes an upward movement as positive.
                m_CurrentOffsetAngle = new Vector2(0f, m_CurrentOffsetAngle.Y - eventData.Delta.Y);
                m_ModelComponent?.SetModelRotation(m_ModelAssetId, 0f, m_CurrentOffsetAngle.Y);
                break;
        }

        m_CurrentOffsetAngle = Vector2.Zero;
    }

    /// <summary>The point of the rectangle's plane under a screen point, in world space.</summary>
    private static bool ScreenPointToWorldPoint(RectTransform rect, Vector2 screenPoint, out Vector3 world)
    {
        world = default;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(rect, screenPoint, out Vector2 local))
        {
            return false;
        }

        world = rect.TransformPoint(new Vector3(local, 0f));
        return true;
    }
}
