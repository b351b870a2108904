namespace Engine.UI;

/// <summary>Receives Drag from the event system (see <see cref="EventSystem"/>).</summary>
public interface IDragHandler : IEventSystemHandler
{
    void OnDrag(PointerEventData eventData);
}
