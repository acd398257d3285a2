using System.Numerics;
using Vantorel.Engine.Input;

namespace Vantorel.Engine.UI;

/// <summary>
/// A value between <see cref="MinValue"/> and <see cref="MaxValue"/> picked by pressing or dragging along a track.
/// <para>The fill rectangle's anchors stretch from the start of the track to the value along <see cref="Direction"/>;
/// the handle's anchors sit at the value (both span 0..1 on the other axis). Fill and handle are laid out in their
/// parents, the track areas. The pointer is read against the handle's track area (else the fill's, else the slider's
/// own rectangle): a press moves the value under it, except that grabbing the handle keeps the grab offset.</para>
/// <para>While selected, Left/Right (horizontal) or Down/Up (vertical) step the value by a tenth of the range, or by 1
/// with whole numbers.</para>
/// </summary>
public class Slider : Selectable, IDragHandler, IBeginDragHandler, IUpdateSelectedHandler
{
    [Serialized]
    private float m_MinValue;

    [Serialized]
    private float m_MaxValue = 1f;

    [Serialized]
    private bool m_WholeNumbers;

    [Serialized]
    private float m_Value;

    [Serialized]
    private SliderDirection m_Direction = SliderDirection.LeftToRight;

    [Serialized]
    private RectTransform? m_FillRect;

    [Serialized]
    private RectTransform? m_HandleRect;

    /// <summary>The pointer's offset from the handle's centre when the press grabbed the handle, in track units.</summary>
    private Vector2 m_GrabOffset;

    /// <summary>Raised with the new value whenever <see cref="Value"/> changes.</summary>
    public UIEvent<float> OnValueChanged { get; } = new();

    public float MinValue
    {
        get => m_MinValue;
        set
        {
            if (m_MinValue != value)
            {
                m_MinValue = value;
                Set(m_Value, notify: true);
                UpdateVisuals();
            }
        }
    }

    public float MaxValue
    {
        get => m_MaxValue;
        set
        {
            if (m_MaxValue != value)
            {
                m_MaxValue = value;
                Set(m_Value, notify: true);
                UpdateVisuals();
            }
        }
    }

    /// <summary>Whether the value is rounded to integers.</summary>
    public bool WholeNumbers
    {
        get => m_WholeNumbers;
        set
        {
            if (m_WholeNumbers != value)
            {
                m_WholeNumbers = value;
                Set(m_Value, notify: true);
                UpdateVisuals();
            }
        }
    }

    public SliderDirection Direction
    {
        get => m_Direction;
        set
        {
            if (m_Direction != value)
            {
                m_Direction = value;
                UpdateVisuals();
            }
        }
    }

    public RectTransform? FillRect
    {
        get => m_FillRect;
        set
        {
            m_FillRect = value;
            UpdateVisuals();
        }
    }

    public RectTransform? HandleRect
    {
        get => m_HandleRect;
        set
        {
            m_HandleRect = value;
            UpdateVisuals();
        }
    }

    /// <summary>The value, clamped to the range (and rounded with <see cref="WholeNumbers"/>); a change raises <see cref="OnValueChanged"/>.</summary>
    public float Value
    {
        get => ClampValue(m_Value);
        set => Set(value, notify: true);
    }

    /// <summary>The value as a fraction of the range, 0..1 (0 when the range is empty).</summary>
    public float NormalizedValue
    {
        get => m_MaxValue == m_MinValue ? 0f : Math.Clamp((Value - m_MinValue) / (m_MaxValue - m_MinValue), 0f, 1f);
        set => Value = m_MinValue + (m_MaxValue - m_MinValue) * Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Changes the value without raising <see cref="OnValueChanged"/>.</summary>
    public void SetValueWithoutNotify(float value) => Set(value, notify: false);

    private bool IsHorizontal => m_Direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft;

    private bool IsReversed => m_Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    private int Axis => IsHorizontal ? 0 : 1;

    /// <summary>The rectangle the pointer is read against.</summary>
    private RectTransform TrackRect =>
        m_HandleRect?.Parent as RectTransform ?? m_FillRect?.Parent as RectTransform ?? RectTransform;

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (!CanDrag(eventData))
        {
            return;
        }

        m_GrabOffset = Vector2.Zero;
        RectTransform track = TrackRect;
        if (m_HandleRect is { IsDestroyed: false } handle && RectTransformUtility.RectangleContainsScreenPoint(handle, eventData.Position)
            && RectTransformUtility.ScreenPointToLocalPointInRectangle(track, eventData.Position, out Vector2 pointer))
        {
            Vector3 centre = track.InverseTransformPoint(handle.TransformPoint(new Vector3(handle.Rect.Center, 0f)));
            m_GrabOffset = pointer - new Vector2(centre.X, centre.Y);
        }
        else
        {
            UpdateDrag(eventData);
        }
    }

    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        if (CanDrag(eventData))
        {
            UpdateDrag(eventData);
        }
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (CanDrag(eventData))
        {
            UpdateDrag(eventData);
        }
    }

    public virtual void OnUpdateSelected(BaseEventData eventData)
    {
        if (!IsActiveAndEnabled || !IsInteractable())
        {
            return;
        }

        foreach (Key key in eventData.Input.KeysPressed)
        {
            int step = (key, IsHorizontal) switch
            {
                (Key.Right, true) or (Key.Up, false) => 1,
                (Key.Left, true) or (Key.Down, false) => -1,
                _ => 0,
            };
            if (step == 0)
            {
                continue;
            }

            if (IsReversed)
            {
                step = -step;
            }

            float amount = m_WholeNumbers ? 1f : (m_MaxValue - m_MinValue) * 0.1f;
            Value += step * amount;
            eventData.Use();
        }
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        m_Value = ClampValue(m_Value);
        UpdateVisuals();
    }

    private bool CanDrag(PointerEventData eventData) =>
        eventData.Button == PointerButton.Left && IsActiveAndEnabled && IsInteractable();

    private void UpdateDrag(PointerEventData eventData)
    {
        RectTransform track = TrackRect;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(track, eventData.Position, out Vector2 local))
        {
            return;
        }

        Rect r = track.Rect;
        int axis = Axis;
        float size = axis == 0 ? r.Width : r.Height;
        if (size <= 0f)
        {
            return;
        }

        Vector2 point = local - m_GrabOffset;
        float t = (axis == 0 ? point.X - r.X : point.Y - r.Y) / size;
        NormalizedValue = IsReversed ? 1f - t : t;
    }

    private float ClampValue(float value)
    {
        float min = Math.Min(m_MinValue, m_MaxValue), max = Math.Max(m_MinValue, m_MaxValue);
        value = Math.Clamp(float.IsNaN(value) ? min : value, min, max);
        return m_WholeNumbers ? MathF.Round(value, MidpointRounding.AwayFromZero) : value;
    }

    private void Set(float value, bool notify)
    {
        float next = ClampValue(value);
        if (next == m_Value)
        {
            return;
        }

        m_Value = next;
        UpdateVisuals();
        if (notify)
        {
            OnValueChanged.Invoke(next);
        }
    }

    /// <summary>Places the fill and handle anchors for the current value.</summary>
    private void UpdateVisuals()
    {
        float n = NormalizedValue;
        int axis = Axis;
        bool reversed = IsReversed;
        if (m_FillRect is { IsDestroyed: false } fill)
        {
            Vector2 min = Vector2.Zero, max = Vector2.One;
            if (reversed)
            {
                SetAxis(ref min, axis, 1f - n);
            }
            else
            {
                SetAxis(ref max, axis, n);
            }

            fill.AnchorMin = min;
            fill.AnchorMax = max;
        }

        if (m_HandleRect is { IsDestroyed: false } handle)
        {
            Vector2 min = Vector2.Zero, max = Vector2.One;
            float at = reversed ? 1f - n : n;
            SetAxis(ref min, axis, at);
            SetAxis(ref max, axis, at);
            handle.AnchorMin = min;
            handle.AnchorMax = max;
        }

        static void SetAxis(ref Vector2 v, int axis, float value)
        {
            if (axis == 0)
            {
                v.X = value;
            }
            else
            {
                v.Y = value;
            }
        }
    }
}
