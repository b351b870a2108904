namespace Engine.UI;

/// <summary>Receives BeginDrag from the event system (see <see cref="EventSystem"/>).</summary>
public interface IBeginDragHandler : IEventSystemHandler
{
    void OnBeginDrag(PointerEventData eventData);
}
