namespace Vantorel.Engine.UI;

/// <summary>Hands primary clicks on its object to a callback; widgets put it on the parts they create.</summary>
internal sealed class ClickRelay : Behaviour, IPointerClickHandler
{
    public Action? Clicked { get; set; }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button == Input.PointerButton.Left)
        {
            Clicked?.Invoke();
        }
    }
}
