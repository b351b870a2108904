namespace Engine.UI;

/// <summary>Receives PointerUp from the event system (see <see cref="EventSystem"/>).</summary>
public interface IPointerUpHandler : IEventSystemHandler
{
    void OnPointerUp(PointerEventData eventData);
}
