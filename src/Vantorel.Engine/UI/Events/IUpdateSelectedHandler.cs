namespace Vantorel.Engine.UI;

/// <summary>Called once per frame, after pointer routing, on the selected object; keys and text of the frame are in <see cref="BaseEventData.Input"/>.</summary>
public interface IUpdateSelectedHandler : IEventSystemHandler
{
    void OnUpdateSelected(BaseEventData eventData);
}
