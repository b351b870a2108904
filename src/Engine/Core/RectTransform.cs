namespace Engine.Core;

/// <summary>
/// A transform laid out in its parent's rectangle. The anchors pick a point (or a stretched
/// area) of the parent rectangle; <see cref="AnchoredPosition"/> places the pivot relative to
/// it; <see cref="SizeDelta"/> is the size beyond the anchor area. Under a parent that is not a
/// rect transform, the parent rectangle is a zero-size point at the parent's origin.
/// </summary>
public sealed class RectTransform : Transform
{
    private Vector2 _anchorMin = Vector2.Half;
    private Vector2 _anchorMax = Vector2.Half;
    private Vector2 _pivot = Vector2.Half;
    private Vector2 _anchoredPosition;
    private Vector2 _sizeDelta = new(100f, 100f);
    private Rect _rect;
    private Vector2 _localXY;

    internal RectTransform()
    {
    }

    public enum Axis
    {
        Horizontal = 0,
        Vertical = 1,
    }

    /// <summary>A side of the parent rectangle, for <see cref="SetInsetAndSizeFromParentEdge"/>.</summary>
    public enum Edge
    {
        Left = 0,
        Right = 1,
        Top = 2,
        Bottom = 3,
    }

    public Vector2 AnchorMin
    {
        get => _anchorMin;
        set => Set(ref _anchorMin, value);
    }

    public Vector2 AnchorMax
    {
        get => _anchorMax;
        set => Set(ref _anchorMax, value);
    }

    /// <summary>The point the object rotates and scales about, as a fraction of its own rectangle.</summary>
    public Vector2 Pivot
    {
        get => _pivot;
        set => Set(ref _pivot, value);
    }

    public Vector2 AnchoredPosition
    {
        get => _anchoredPosition;
        set => Set(ref _anchoredPosition, value);
    }

    public Vector2 SizeDelta
    {
        get => _sizeDelta;
        set => Set(ref _sizeDelta, value);
    }

    /// <summary>Lower-left corner relative to the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => _anchoredPosition - Vector2.Scale(_sizeDelta, _pivot);
        set
        {
            var offsetMax = OffsetMax;
            _sizeDelta = offsetMax - value;
            _anchoredPosition = value + Vector2.Scale(_sizeDelta, _pivot);
            MarkDirty();
        }
    }

    /// <summary>Upper-right corner relative to the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => _anchoredPosition + Vector2.Scale(_sizeDelta, Vector2.One - _pivot);
        set
        {
            var offsetMin = OffsetMin;
            _sizeDelta = value - offsetMin;
            _anchoredPosition = offsetMin + Vector2.Scale(_sizeDelta, _pivot);
            MarkDirty();
        }
    }

    /// <summary>The rectangle in this object's own space (the pivot is the origin).</summary>
    public Rect Rect
    {
        get
        {
            EnsureBuilt();
            return _rect;
        }
    }

    /// <summary>The rectangle in the parent's space (before this object's rotation and scale).</summary>
    public Rect RectInParent
    {
        get
        {
            EnsureBuilt();
            return new Rect(_localXY.x + _rect.x, _localXY.y + _rect.y, _rect.width, _rect.height);
        }
    }

    public override Vector3 LocalPosition
    {
        get
        {
            EnsureBuilt();
            return new Vector3(_localXY.x, _localXY.y, _localPosition.z);
        }

        set
        {
            var reference = AnchorReference(ParentRect);
            _anchoredPosition = new Vector2(value.x - reference.x, value.y - reference.y);
            _localPosition = new Vector3(0f, 0f, value.z);
            MarkDirty();
        }
    }

    /// <summary>Sets the size along one axis, keeping the anchors (the size delta absorbs the difference).</summary>
    public void SetSizeWithCurrentAnchors(Axis axis, float size)
    {
        var parentSize = ParentRect.Size;
        if (axis == Axis.Horizontal)
        {
            _sizeDelta.x = size - (parentSize.x * (_anchorMax.x - _anchorMin.x));
        }
        else
        {
            _sizeDelta.y = size - (parentSize.y * (_anchorMax.y - _anchorMin.y));
        }

        MarkDirty();
    }

    /// <summary>
    /// Pins the rectangle to one side of the parent: both anchors move to that side along its axis, the
    /// size along the axis becomes <paramref name="size"/> and the near border sits <paramref name="inset"/>
    /// units inside the side. The other axis is left as it was.
    /// </summary>
    public void SetInsetAndSizeFromParentEdge(Edge edge, float inset, float size)
    {
        var axis = edge is Edge.Top or Edge.Bottom ? 1 : 0;
        var far = edge is Edge.Top or Edge.Right;
        var anchor = far ? 1f : 0f;
        if (axis == 0)
        {
            _anchorMin.x = anchor;
            _anchorMax.x = anchor;
            _sizeDelta.x = size;
            _anchoredPosition.x = far ? -inset - (size * (1f - _pivot.x)) : inset + (size * _pivot.x);
        }
        else
        {
            _anchorMin.y = anchor;
            _anchorMax.y = anchor;
            _sizeDelta.y = size;
            _anchoredPosition.y = far ? -inset - (size * (1f - _pivot.y)) : inset + (size * _pivot.y);
        }

        MarkDirty();
    }

    /// <summary>Fills <paramref name="corners"/> (4) with the local corners: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetLocalCorners(Vector3[] corners)
    {
        ArgumentNullException.ThrowIfNull(corners);
        if (corners.Length < 4)
        {
            throw new ArgumentException("Four corners are needed.", nameof(corners));
        }

        var r = Rect;
        corners[0] = new Vector3(r.XMin, r.YMin, 0f);
        corners[1] = new Vector3(r.XMin, r.YMax, 0f);
        corners[2] = new Vector3(r.XMax, r.YMax, 0f);
        corners[3] = new Vector3(r.XMax, r.YMin, 0f);
    }

    /// <summary>
    /// The corners in world space, in the order of <see cref="GetLocalCorners"/>. Under a screen
    /// overlay canvas world space is screen pixels with the origin at the bottom left.
    /// </summary>
    public void GetWorldCorners(Vector3[] corners)
    {
        GetLocalCorners(corners);
        for (var i = 0; i < 4; i++)
        {
            corners[i] = TransformPoint(corners[i]);
        }
    }

    /// <summary>The axis-aligned bounds of the world corners (screen pixels under an overlay canvas).</summary>
    public Rect GetWorldRect()
    {
        var r = Rect;
        var a = TransformPoint(new Vector3(r.XMin, r.YMin, 0f));
        var b = TransformPoint(new Vector3(r.XMin, r.YMax, 0f));
        var c = TransformPoint(new Vector3(r.XMax, r.YMax, 0f));
        var d = TransformPoint(new Vector3(r.XMax, r.YMin, 0f));
        var minX = MathF.Min(MathF.Min(a.x, b.x), MathF.Min(c.x, d.x));
        var maxX = MathF.Max(MathF.Max(a.x, b.x), MathF.Max(c.x, d.x));
        var minY = MathF.Min(MathF.Min(a.y, b.y), MathF.Min(c.y, d.y));
        var maxY = MathF.Max(MathF.Max(a.y, b.y), MathF.Max(c.y, d.y));
        return Rect.MinMaxRect(minX, minY, maxX, maxY);
    }

    /// <summary>True when the world point lies inside this rectangle (tested in local space, so rotation counts).</summary>
    public bool ContainsWorldPoint(Vector2 worldPoint)
    {
        var local = InverseTransformPoint(worldPoint);
        return Rect.Contains(local);
    }

    internal void CopyLayoutFrom(RectTransform other)
    {
        _anchorMin = other._anchorMin;
        _anchorMax = other._anchorMax;
        _pivot = other._pivot;
        _anchoredPosition = other._anchoredPosition;
        _sizeDelta = other._sizeDelta;
        _localPosition = other._localPosition;
        MarkDirty();
    }

    private protected override Vector3 ComputeLocalPosition()
    {
        var parentRect = ParentRect;
        var size = new Vector2(
            ((_anchorMax.x - _anchorMin.x) * parentRect.width) + _sizeDelta.x,
            ((_anchorMax.y - _anchorMin.y) * parentRect.height) + _sizeDelta.y);
        _rect = new Rect(-_pivot.x * size.x, -_pivot.y * size.y, size.x, size.y);
        _localXY = AnchorReference(parentRect) + _anchoredPosition;
        return new Vector3(_localXY.x, _localXY.y, _localPosition.z);
    }

    // An unchanged value leaves the layout alone: controllers re-apply the same values every pass.
    private void Set(ref Vector2 field, Vector2 value)
    {
        if (field.x.Equals(value.x) && field.y.Equals(value.y))
        {
            return;
        }

        field = value;
        MarkDirty();
    }

    private Rect ParentRect => _parent is RectTransform p ? p.Rect : default;

    // The point the anchored position is measured from: the pivot's place within the anchor area.
    private Vector2 AnchorReference(Rect parentRect)
    {
        var minX = parentRect.x + (_anchorMin.x * parentRect.width);
        var minY = parentRect.y + (_anchorMin.y * parentRect.height);
        var maxX = parentRect.x + (_anchorMax.x * parentRect.width);
        var maxY = parentRect.y + (_anchorMax.y * parentRect.height);
        return new Vector2(minX + ((maxX - minX) * _pivot.x), minY + ((maxY - minY) * _pivot.y));
    }
}
