namespace Engine.UI;

/// <summary>Receives Scroll from the event system (see <see cref="EventSystem"/>).</summary>
public interface IScrollHandler : IEventSystemHandler
{
    void OnScroll(PointerEventData eventData);
}
