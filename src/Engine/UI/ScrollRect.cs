using Engine.Core;
using Engine.Loop;

namespace Engine.UI;

/// <summary>
/// A view that scrolls <see cref="Content"/> inside <see cref="Viewport"/> (by default its own
/// rectangle) by dragging, the wheel, or <see cref="NormalizedPosition"/>: (0, 0) shows the
/// bottom-left end of the content, (1, 1) the top-right. Only the enabled axes move; clamped
/// content keeps the viewport covered (content smaller than the viewport stays at its top left).
/// After a drag the content glides on with <see cref="Inertia"/>. Every movement raises
/// <see cref="OnValueChanged"/> with the new normalized position.
/// </summary>
public sealed class ScrollRect : UIBehaviour, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    private Vector2 _pointerStart;
    private Vector2 _contentStart;
    private Vector2 _lastNormalized = new(float.NaN, float.NaN);
    private bool _dragging;
    private RectTransform? _content;

    public RectTransform? Content
    {
        get => _content;
        set
        {
            _content = value;
            _lastNormalized = NormalizedPosition;
        }
    }

    public RectTransform? Viewport { get; set; }

    public bool Horizontal { get; set; } = true;

    public bool Vertical { get; set; } = true;

    public MovementType MovementType { get; set; } = MovementType.Elastic;

    public bool Inertia { get; set; } = true;

    /// <summary>The share of the speed kept after one second.</summary>
    public float DecelerationRate { get; set; } = 0.135f;

    /// <summary>Canvas units per wheel notch.</summary>
    public float ScrollSensitivity { get; set; } = 30f;

    /// <summary>Screen pixels per second of the inertial movement.</summary>
    public Vector2 Velocity { get; set; }

    public UIEvent<Vector2> OnValueChanged { get; } = new();

    public bool IsDragging => _dragging;

    public Vector2 NormalizedPosition
    {
        get => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);
        set
        {
            SetNormalized(0, value.x);
            SetNormalized(1, value.y);
        }
    }

    public float HorizontalNormalizedPosition
    {
        get => GetNormalized(0);
        set => SetNormalized(0, value);
    }

    public float VerticalNormalizedPosition
    {
        get => GetNormalized(1);
        set => SetNormalized(1, value);
    }

    public override void OnEnable() => _lastNormalized = NormalizedPosition;

    /// <summary>Stops the inertial movement.</summary>
    public void StopMovement() => Velocity = Vector2.Zero;

    public void OnInitializePotentialDrag(PointerEventData eventData) => Velocity = Vector2.Zero;

    public void OnBeginDrag(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left || Content is null || !IsActiveAndEnabled)
        {
            return;
        }

        _dragging = true;
        _pointerStart = eventData.Position;
        _contentStart = Content.AnchoredPosition;
        Velocity = Vector2.Zero;
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (!_dragging || Content is not { } content || !IsActiveAndEnabled)
        {
            return;
        }

        var scale = ParentScale(content);
        var delta = eventData.Position - _pointerStart;
        var target = _contentStart + new Vector2(Horizontal ? delta.x / scale.x : 0f, Vertical ? delta.y / scale.y : 0f);
        var before = content.AnchoredPosition;
        MoveContent(target);
        var dt = Time.UnscaledDeltaTime;
        if (dt > 0f)
        {
            var moved = content.AnchoredPosition - before;
            Velocity = Vector2.Lerp(Velocity, new Vector2(moved.x * scale.x / dt, moved.y * scale.y / dt), 0.5f);
        }
    }

    public void OnEndDrag(PointerEventData eventData) => _dragging = false;

    public void OnScroll(PointerEventData eventData)
    {
        if (Content is not { } content || !IsActiveAndEnabled)
        {
            return;
        }

        var d = eventData.ScrollDelta;

        // A wheel turned away from the user shows what is above: the content moves down.
        var step = Vertical
            ? new Vector2(Horizontal ? -d.x * ScrollSensitivity : 0f, -d.y * ScrollSensitivity)
            : new Vector2((Horizontal ? d.y - d.x : 0f) * ScrollSensitivity, 0f);
        MoveContent(content.AnchoredPosition + step);
    }

    public override void LateUpdate()
    {
        if (Content is not { } content)
        {
            return;
        }

        var dt = Time.UnscaledDeltaTime;
        if (!_dragging && Inertia && Velocity.SqrMagnitude > 1f && dt > 0f)
        {
            var scale = ParentScale(content);
            var before = content.AnchoredPosition;
            MoveContent(before + new Vector2(Velocity.x * dt / scale.x, Velocity.y * dt / scale.y));
            var v = Velocity * MathF.Pow(DecelerationRate, dt);

            // Stop on the axis that hit an edge.
            var after = content.AnchoredPosition;
            Velocity = new Vector2(MathF.Abs(after.x - before.x) < 1e-4f ? 0f : v.x, MathF.Abs(after.y - before.y) < 1e-4f ? 0f : v.y);
        }
        else if (!_dragging && !Inertia)
        {
            Velocity = Vector2.Zero;
        }

        if (MovementType != MovementType.Unrestricted && !_dragging)
        {
            MoveContent(content.AnchoredPosition);
        }

        NotifyIfMoved();
    }

    private RectTransform ViewRect => Viewport ?? (RectTransform)Transform;

    private float GetNormalized(int axis)
    {
        if (Content is not { } content)
        {
            return 0f;
        }

        var view = ViewRect.GetWorldRect();
        var bounds = content.GetWorldRect();
        var (viewMin, viewSize, contentMin, contentSize) = axis == 0
            ? (view.x, view.width, bounds.x, bounds.width)
            : (view.y, view.height, bounds.y, bounds.height);
        var room = contentSize - viewSize;
        if (room <= 0.001f)
        {
            // Nothing to scroll: the top-left end shows.
            return axis == 0 ? 0f : 1f;
        }

        return (viewMin - contentMin) / room;
    }

    private void SetNormalized(int axis, float value)
    {
        if (Content is not { } content || float.IsNaN(value))
        {
            return;
        }

        var view = ViewRect.GetWorldRect();
        var bounds = content.GetWorldRect();
        var room = axis == 0 ? bounds.width - view.width : bounds.height - view.height;
        var current = axis == 0 ? bounds.x : bounds.y;
        var desired = (axis == 0 ? view.x : view.y) - (value * MathF.Max(0f, room));
        var scale = ParentScale(content);
        var p = content.AnchoredPosition;
        if (axis == 0)
        {
            p.x += (desired - current) / scale.x;
        }
        else
        {
            p.y += (desired - current) / scale.y;
        }

        content.AnchoredPosition = p;
        NotifyIfMoved();
    }

    // Moves the content's anchored position to the target, held inside the limits when clamped.
    private void MoveContent(Vector2 target)
    {
        if (Content is not { } content)
        {
            return;
        }

        content.AnchoredPosition = target;
        if (MovementType != MovementType.Unrestricted)
        {
            var view = ViewRect.GetWorldRect();
            var bounds = content.GetWorldRect();
            var scale = ParentScale(content);
            var shift = new Vector2(Limit(view.x, view.width, bounds.x, bounds.width, false), Limit(view.y, view.height, bounds.y, bounds.height, true));
            if (shift.x != 0f || shift.y != 0f)
            {
                content.AnchoredPosition = target + new Vector2(shift.x / scale.x, shift.y / scale.y);
            }
        }

        NotifyIfMoved();
    }

    // How far (screen pixels) the content must move so that it covers the view on this axis;
    // content smaller than the view aligns to its start (left) or its top.
    private static float Limit(float viewMin, float viewSize, float contentMin, float contentSize, bool vertical)
    {
        if (contentSize <= viewSize)
        {
            return vertical ? (viewMin + viewSize) - (contentMin + contentSize) : viewMin - contentMin;
        }

        if (contentMin > viewMin)
        {
            return viewMin - contentMin;
        }

        if (contentMin + contentSize < viewMin + viewSize)
        {
            return (viewMin + viewSize) - (contentMin + contentSize);
        }

        return 0f;
    }

    private static Vector2 ParentScale(RectTransform content)
    {
        var s = content.Parent?.LossyScale ?? Vector3.One;
        return new Vector2(MathF.Abs(s.x) < 1e-6f ? 1f : s.x, MathF.Abs(s.y) < 1e-6f ? 1f : s.y);
    }

    private void NotifyIfMoved()
    {
        var n = NormalizedPosition;
        if (n.x.Equals(_lastNormalized.x) && n.y.Equals(_lastNormalized.y))
        {
            return;
        }

        _lastNormalized = n;
        OnValueChanged.Invoke(n);
    }
}
