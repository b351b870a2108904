using Engine.Core;
using Engine.UI;

namespace OrvaneEngine.UI;

/// <summary>Forwards the drag events of its object: first the pointer's screen position, then the event data.</summary>
public class Draggable : UIBehaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public DragEvent? onBeginDrag = new();
    public DragEvent? onDrag = new();
    public DragEvent? onEndDrag = new();
    public PointerEvent? onPointerBeginDrag = new();
    public PointerEvent? onPointerDrag = new();
    public PointerEvent? onPointerEndDrag = new();

    private RectTransform? _rectTransform;

    /// <summary>An event with the pointer's screen position.</summary>
    public class DragEvent : UIEvent<Vector2>
    {
    }

    /// <summary>An event with the pointer event data.</summary>
    public class PointerEvent : UIEvent<PointerEventData>
    {
    }

    internal RectTransform? RectTransform => _rectTransform;

    public override void Start() => _rectTransform = Transform as RectTransform;

    public void OnBeginDrag(PointerEventData eventData) => Raise(onBeginDrag, onPointerBeginDrag, eventData);

    public void OnDrag(PointerEventData eventData) => Raise(onDrag, onPointerDrag, eventData);

    public void OnEndDrag(PointerEventData eventData) => Raise(onEndDrag, onPointerEndDrag, eventData);

    private static void Raise(DragEvent? drag, PointerEvent? pointer, PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        drag?.Invoke(eventData.Position);
        pointer?.Invoke(eventData);
    }
}
