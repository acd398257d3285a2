using System.Collections;
using System.Numerics;
using Vantorel.Engine;
using Vantorel.Engine.Input;
using Vantorel.Engine.UI;

namespace Vantorel.UI;

/// <summary>
/// A press target with hover and press feedback through its canvas group's alpha, that clicks only when the pointer
/// has not moved at all between press and release. It handles no drag, so a drag that starts on it goes to the drag
/// handler above it (a scroll view, for instance). Only the primary button counts.
/// </summary>
public sealed class DragAndOnClickButton : Behaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler
{
    /// <summary>Seconds of an alpha fade.</summary>
    public const float FadeTime = 0.3f;

    /// <summary>Alpha while the pointer is over the button.</summary>
    public const float OnHoverAlpha = 0.7f;

    /// <summary>Alpha while pressed.</summary>
    public const float OnClickAlpha = 0.6f;

    private readonly UIEvent m_OnHover = new();
    private readonly UIEvent m_OnClick = new();
    private CanvasGroup? m_CanvasGroup;
    private Vector2 curPosition;

    /// <summary>Raised when the pointer enters.</summary>
    public UIEvent OnHover => m_OnHover;

    /// <summary>Raised by a release at the very point of the press.</summary>
    public UIEvent OnClick => m_OnClick;

    public void OnPointerEnter(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left)
        {
            return;
        }

        StartFade(OnHoverAlpha);
        m_OnHover.Invoke();
    }

    public void OnPointerExit(PointerEventData eventData)
    {
        if (eventData.Button == PointerButton.Left)
        {
            StartFade(1f);
        }
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left)
        {
            return;
        }

        SetAlpha(OnClickAlpha);
        curPosition = eventData.Position;
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left)
        {
            return;
        }

        SetAlpha(OnHoverAlpha);
        if (Vector2.DistanceSquared(curPosition, eventData.Position) < 1e-10f)
        {
            m_OnClick.Invoke();
        }
    }

    protected override void Awake() => m_CanvasGroup = GetComponent<CanvasGroup>() ?? SceneObject.AddComponent<CanvasGroup>();

    protected override void OnDisable() => SetAlpha(1f);

    private void StartFade(float target)
    {
        StopAllCoroutines();
        if (IsActiveAndEnabled)
        {
            StartCoroutine(Fade(target, FadeTime));
        }
    }

    /// <summary>Fades the alpha from its current value to <paramref name="target"/> over scaled time, one step a frame.</summary>
    private IEnumerator Fade(float target, float duration)
    {
        float start = m_CanvasGroup?.Alpha ?? 1f;
        float elapsed = 0f;
        while (elapsed < duration)
        {
            elapsed += World?.Time.DeltaTime ?? duration;
            SetAlpha(start + (target - start) * MathF.Min(1f, elapsed / duration));
            yield return WaitForEndOfFrame.Instance;
        }

        SetAlpha(target);
    }

    private void SetAlpha(float alpha)
    {
        if (m_CanvasGroup is not null && !m_CanvasGroup.IsDestroyed)
        {
            m_CanvasGroup.Alpha = alpha;
        }
    }
}
