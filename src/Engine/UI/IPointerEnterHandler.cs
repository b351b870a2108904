namespace Engine.UI;

/// <summary>Receives PointerEnter from the event system (see <see cref="EventSystem"/>).</summary>
public interface IPointerEnterHandler : IEventSystemHandler
{
    void OnPointerEnter(PointerEventData eventData);
}
