namespace Engine.UI;

/// <summary>Receives InitializePotentialDrag from the event system (see <see cref="EventSystem"/>).</summary>
public interface IInitializePotentialDragHandler : IEventSystemHandler
{
    void OnInitializePotentialDrag(PointerEventData eventData);
}
