/*
 * Appends a word per drag callback to Events so that their order can be compared, adds to Deltas
 * only on drag steps, and keeps the latest callback's data in Last, which is null until a drag
 * begins.
 */
using Engine.Core;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>Records drag events with the pointer data they carried.</summary>
public sealed class DragRecorder : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public List<string> Events { get; } = new();

    public List<Vector2> Deltas { get; } = new();

    public PointerEventData? Last { get; private set; }

    public void OnBeginDrag(PointerEventData eventData)
    {
        Events.Add("begin");
        Last = eventData;
    }

    public void OnDrag(PointerEventData eventData)
    {
        Events.Add("drag");
        Deltas.Add(eventData.Delta);
        Last = eventData;
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        Events.Add("end");
        Last = eventData;
    }
}
