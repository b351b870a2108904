namespace Engine.UI;

/// <summary>Receives EndDrag from the event system (see <see cref="EventSystem"/>).</summary>
public interface IEndDragHandler : IEventSystemHandler
{
    void OnEndDrag(PointerEventData eventData);
}
