using Engine.Core;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>Destroys its own object when pressed, as a close button of a dialog does.</summary>
public sealed class DestroyOnPress : Behaviour, IPointerDownHandler, IBeginDragHandler
{
    public void OnPointerDown(PointerEventData eventData) => EngineObject.Destroy(GameObject);

    public void OnBeginDrag(PointerEventData eventData)
    {
    }
}
