namespace Vantorel.Engine.UI;

/// <summary>A pressable widget: a primary-button click while it is interactable raises <see cref="OnClick"/>.</summary>
public class Button : Selectable, IPointerClickHandler
{
    /// <summary>Raised once per primary click.</summary>
    public UIEvent OnClick { get; } = new();

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button != Input.PointerButton.Left || !IsActiveAndEnabled || !IsInteractable())
        {
            return;
        }

        OnClick.Invoke();
    }
}
