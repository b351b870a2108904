namespace Engine.UI;

/// <summary>Receives PointerClick from the event system (see <see cref="EventSystem"/>).</summary>
public interface IPointerClickHandler : IEventSystemHandler
{
    void OnPointerClick(PointerEventData eventData);
}
