/*
 * Logs pointer events as text in the order they arrive, so that a test can compare who got what,
 * and when, with one expected list.
 */
using Engine.Core;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>Writes every pointer event it gets into a shared list as "Name:Event".</summary>
public class PointerRecorder : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IPointerEnterHandler, IPointerExitHandler
{
    /// <summary>
    /// A recorder starts with a list of its own. Give several the same list to see their events in
    /// one sequence.
    /// </summary>
    public List<string> Events { get; set; } = new();

    public void OnPointerDown(PointerEventData eventData) => Events.Add(Name + ":down");

    public void OnPointerUp(PointerEventData eventData) => Events.Add(Name + ":up");

    public void OnPointerClick(PointerEventData eventData) => Events.Add(Name + ":click");

    public void OnPointerEnter(PointerEventData eventData) => Events.Add(Name + ":enter");

    public void OnPointerExit(PointerEventData eventData) => Events.Add(Name + ":exit");
}
