using Engine.Core;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>What a pointer event knows: where the pointer is and was, what it pressed, entered and drags.</summary>
public sealed class PointerEventData
{
    public PointerEventData(EventSystem? eventSystem)
    {
        EventSystem = eventSystem;
    }

    public EventSystem? EventSystem { get; }

    public int PointerId { get; set; }

    /// <summary>Screen position, origin bottom left.</summary>
    public Vector2 Position { get; set; }

    /// <summary>Movement since the last frame.</summary>
    public Vector2 Delta { get; set; }

    /// <summary>Where the current press began.</summary>
    public Vector2 PressPosition { get; set; }

    public PointerButton Button { get; set; }

    /// <summary>The object the pointer is over (the handler of enter events).</summary>
    public GameObject? PointerEnter { get; set; }

    /// <summary>The object that received the press (the handler of down/up/click), if any.</summary>
    public GameObject? PointerPress { get; set; }

    /// <summary>The object hit by the press, whether or not it handles it.</summary>
    public GameObject? RawPointerPress { get; set; }

    /// <summary>The object that handles the drag of this press.</summary>
    public GameObject? PointerDrag { get; set; }

    public bool Dragging { get; set; }

    public bool EligibleForClick { get; set; }

    public int ClickCount { get; set; }

    public float ClickTime { get; set; }

    public bool UseDragThreshold { get; set; } = true;

    public Vector2 ScrollDelta { get; set; }

    public RaycastResult PointerCurrentRaycast { get; set; }

    public RaycastResult PointerPressRaycast { get; set; }

    /// <summary>Overlay canvases have no camera: null.</summary>
    public Camera? PressEventCamera { get; set; }

    public Camera? EnterEventCamera { get; set; }

    /// <summary>Objects the pointer is inside of, innermost first (all got an enter event).</summary>
    public List<GameObject> Hovered { get; } = new();

    public bool Used { get; private set; }

    public void Use() => Used = true;

    public void Reset() => Used = false;

    public bool IsPointerMoving() => Delta.SqrMagnitude > 0f;

    public override string ToString() =>
        $"position {Position}, delta {Delta}, press {PointerPress?.Name ?? "none"}, enter {PointerEnter?.Name ?? "none"}, drag {PointerDrag?.Name ?? "none"}, dragging {Dragging}";
}
