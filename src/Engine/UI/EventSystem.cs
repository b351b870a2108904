using Engine.Core;
using Engine.Loop;

namespace Engine.UI;

/// <summary>
/// Turns the primary pointer into UI events, once per frame before Update: raycasts the canvases
/// topmost first (raycast targets only, honouring raycast filters, masks and canvas groups that
/// do not block), then sends pointer enter/exit, down/up/click and begin-drag/drag/end-drag.
/// Presses go to the nearest object at or above the hit one that handles them; the drag goes to
/// the nearest that handles drags (so a drag that starts on a button inside a scroll view
/// scrolls it), and starts once the pointer has moved <see cref="PixelDragThreshold"/> pixels;
/// a press that became a drag ends in no click.
/// The most recently enabled event system is the <see cref="Current"/> one.
/// </summary>
public sealed class EventSystem : Behaviour
{
    private readonly List<RaycastResult> _hits = new();
    private PointerEventData? _pointer;
    private Vector2 _lastPosition;
    private bool _hasLastPosition;

    public static EventSystem? Current => Live.Count > 0 ? Live[^1] : null;

    public int PixelDragThreshold { get; set; } = 10;

    /// <summary>Ignore the pointer (e.g. while a modal dialog of the platform is up).</summary>
    public bool SendNavigationEvents { get; set; } = true;

    /// <summary>The object selected by the last press (an input field being edited), or null.</summary>
    public GameObject? CurrentSelectedGameObject { get; private set; }

    /// <summary>The pointer's state as of this frame (null before the first frame).</summary>
    public PointerEventData? Pointer => _pointer;

    /// <summary>True when the pointer is over an object that a raycast hits.</summary>
    public bool IsPointerOverGameObject() => _pointer?.PointerEnter is not null;

    // The enabled event systems of the current world.
    private static List<EventSystem> Live => Engine.Loop.EngineContext.Current.EventSystems;

    public override void OnEnable()
    {
        Live.Remove(this);
        Live.Add(this);
        UISystem.NoteUi();
    }

    public override void OnDisable()
    {
        Live.Remove(this);
        if (_pointer is { } p)
        {
            // Leaving hovered objects and drags behind would keep their state stuck.
            ExitAll(p);
            if (p.Dragging && p.PointerDrag is { } drag)
            {
                ExecuteEvents.Execute<IEndDragHandler>(drag, p, static (h, d) => h.OnEndDrag(d));
            }

            _pointer = null;
        }
    }

    public override void OnDestroy() => Live.Remove(this);

    public void SetSelectedGameObject(GameObject? selected) => CurrentSelectedGameObject = selected;

    /// <summary>Everything under the screen point, topmost first.</summary>
    public void RaycastAll(Vector2 screenPoint, List<RaycastResult> results)
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        var items = UISystem.DrawList;
        for (var i = items.Count - 1; i >= 0; i--)
        {
            var item = items[i];
            var g = item.Graphic;
            if (!item.BlocksRaycasts || !g.RaycastTarget || g.Cull || !EngineObject.IsAlive(g) || !g.IsActiveAndEnabled)
            {
                continue;
            }

            if (item.Clip is { } clip && !clip.Contains(screenPoint))
            {
                continue;
            }

            var camera = g.Canvas?.RootCanvas.EventCamera;
            if (g.Raycast(screenPoint, camera))
            {
                results.Add(new RaycastResult(g.GameObject, g, i, screenPoint));
            }
        }
    }

    /// <summary>One frame of pointer processing (the UI runs it before Update).</summary>
    internal void Process()
    {
        var p = _pointer ??= new PointerEventData(this);
        var position = (Vector2)Engine.Input.Input.MousePosition;
        p.Reset();
        p.Delta = _hasLastPosition ? position - _lastPosition : Vector2.Zero;
        p.Position = position;
        p.ScrollDelta = Engine.Input.Input.MouseScrollDelta;
        p.Button = PointerButton.Left;
        _lastPosition = position;
        _hasLastPosition = true;

        RaycastAll(position, _hits);
        var hit = _hits.Count > 0 ? _hits[0] : default;
        p.PointerCurrentRaycast = hit;
        var target = hit.IsValid ? hit.GameObject : null;

        var pressed = Engine.Input.Input.GetMouseButtonDown(0);
        var released = Engine.Input.Input.GetMouseButtonUp(0);
        if (pressed)
        {
            Press(p, target, hit);
        }

        if (released)
        {
            Release(p, target);
        }

        HandleEnterExit(p, target);
        if (!released && Engine.Input.Input.GetMouseButton(0))
        {
            Drag(p);
        }

        if (p.ScrollDelta.SqrMagnitude > 0f && target is not null)
        {
            ExecuteEvents.ExecuteHierarchy<IScrollHandler>(target, p, static (h, d) => h.OnScroll(d));
        }
    }

    private void Press(PointerEventData p, GameObject? target, RaycastResult hit)
    {
        p.EligibleForClick = true;
        p.Delta = Vector2.Zero;
        p.Dragging = false;
        p.UseDragThreshold = true;
        p.PressPosition = p.Position;
        p.PointerPressRaycast = hit;
        p.PressEventCamera = hit.IsValid ? hit.Graphic.Canvas?.RootCanvas.EventCamera : null;

        // The press counts as entering what it presses, even without a move first.
        HandleEnterExit(p, target);
        var handler = ExecuteEvents.ExecuteHierarchy<IPointerDownHandler>(target, p, static (h, d) => h.OnPointerDown(d))
            ?? ExecuteEvents.GetEventHandler<IPointerClickHandler>(target);
        var now = Time.UnscaledTime;
        if (handler is not null && ReferenceEquals(handler, p.PointerPress) && now - p.ClickTime < 0.3f)
        {
            p.ClickCount++;
        }
        else
        {
            p.ClickCount = 1;
        }

        p.ClickTime = now;
        p.PointerPress = handler;
        p.RawPointerPress = target;
        CurrentSelectedGameObject = handler;
        p.PointerDrag = ExecuteEvents.GetEventHandler<IDragHandler>(target) ?? ExecuteEvents.GetEventHandler<IBeginDragHandler>(target);
        if (p.PointerDrag is { } drag)
        {
            ExecuteEvents.Execute<IInitializePotentialDragHandler>(drag, p, static (h, d) => h.OnInitializePotentialDrag(d));
        }
    }

    private static void Release(PointerEventData p, GameObject? target)
    {
        if (p.PointerPress is { } press)
        {
            ExecuteEvents.Execute<IPointerUpHandler>(press, p, static (h, d) => h.OnPointerUp(d));
        }

        var clickHandler = ExecuteEvents.GetEventHandler<IPointerClickHandler>(target);
        if (p.PointerPress is { } pressed && ReferenceEquals(pressed, clickHandler) && p.EligibleForClick)
        {
            ExecuteEvents.Execute<IPointerClickHandler>(pressed, p, static (h, d) => h.OnPointerClick(d));
        }

        if (p.Dragging && p.PointerDrag is { } drag)
        {
            ExecuteEvents.Execute<IEndDragHandler>(drag, p, static (h, d) => h.OnEndDrag(d));
        }

        p.EligibleForClick = false;
        p.PointerPress = null;
        p.RawPointerPress = null;
        p.PointerDrag = null;
        p.Dragging = false;
    }

    private void Drag(PointerEventData p)
    {
        if (p.PointerDrag is not { } drag || !EngineObject.IsAlive(drag))
        {
            return;
        }

        if (!p.Dragging)
        {
            var threshold = (float)PixelDragThreshold;
            var moved = (p.Position - p.PressPosition).SqrMagnitude;
            if (!p.IsPointerMoving() || (p.UseDragThreshold && moved < threshold * threshold))
            {
                return;
            }

            ExecuteEvents.Execute<IBeginDragHandler>(drag, p, static (h, d) => h.OnBeginDrag(d));
            p.Dragging = true;
        }

        if (!p.IsPointerMoving())
        {
            return;
        }

        // Once a drag runs the press ends in no click; a pressed object that does not handle
        // the drag is released now (its up event), one that does gets its up at the release.
        p.EligibleForClick = false;
        if (p.PointerPress is { } press && !ReferenceEquals(press, drag))
        {
            ExecuteEvents.Execute<IPointerUpHandler>(press, p, static (h, d) => h.OnPointerUp(d));
            p.PointerPress = null;
            p.RawPointerPress = null;
        }

        ExecuteEvents.Execute<IDragHandler>(drag, p, static (h, d) => h.OnDrag(d));
    }

    private static void HandleEnterExit(PointerEventData p, GameObject? target)
    {
        if (ReferenceEquals(p.PointerEnter, target) && (target is null || p.Hovered.Count > 0))
        {
            return;
        }

        // Exit every hovered object that is not the new target or one of its parents; enter
        // the new target and its parents that were not hovered yet.
        var keep = new HashSet<GameObject>();
        for (var t = target?.Transform; t is not null; t = t.Parent)
        {
            keep.Add(t.GameObject);
        }

        for (var i = 0; i < p.Hovered.Count; i++)
        {
            var old = p.Hovered[i];
            if (!keep.Contains(old) && EngineObject.IsAlive(old))
            {
                ExecuteEvents.Execute<IPointerExitHandler>(old, p, static (h, d) => h.OnPointerExit(d));
            }
        }

        var before = new HashSet<GameObject>(p.Hovered);
        p.Hovered.Clear();
        p.PointerEnter = target;
        for (var t = target?.Transform; t is not null; t = t.Parent)
        {
            var go = t.GameObject;
            p.Hovered.Add(go);
            if (!before.Contains(go))
            {
                ExecuteEvents.Execute<IPointerEnterHandler>(go, p, static (h, d) => h.OnPointerEnter(d));
            }
        }
    }

    private static void ExitAll(PointerEventData p)
    {
        foreach (var old in p.Hovered)
        {
            if (EngineObject.IsAlive(old))
            {
                ExecuteEvents.Execute<IPointerExitHandler>(old, p, static (h, d) => h.OnPointerExit(d));
            }
        }

        p.Hovered.Clear();
        p.PointerEnter = null;
    }
}
