namespace Engine.UI;

/// <summary>Receives PointerDown from the event system (see <see cref="EventSystem"/>).</summary>
public interface IPointerDownHandler : IEventSystemHandler
{
    void OnPointerDown(PointerEventData eventData);
}
