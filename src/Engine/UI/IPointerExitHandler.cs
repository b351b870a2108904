namespace Engine.UI;

/// <summary>Receives PointerExit from the event system (see <see cref="EventSystem"/>).</summary>
public interface IPointerExitHandler : IEventSystemHandler
{
    void OnPointerExit(PointerEventData eventData);
}
