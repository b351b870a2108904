using Engine.Core;
using Matrix4x4 = System.Numerics.Matrix4x4;

namespace Engine.Physics;

/// <summary>
/// A 2-D shape on a scene object, in the object's local space (x, y; z is ignored) and followed
/// through its transform, rotation and scale included. Triggers report overlaps to scripts
/// (OnTriggerEnter2D/Stay2D/Exit2D with the other collider, when one side is a trigger and one side
/// has a dynamic or kinematic body) instead of being solid; queries skip
/// them unless <see cref="Physics2D.QueriesHitTriggers"/>. The object's layer is what layer masks test.
/// </summary>
public abstract class Collider2D : Behaviour
{
    private static readonly Vector2[] NoPoints = [];

    private Vector2 _offset;
    private bool _isTrigger;
    private Matrix4x4 _syncedMatrix;
    private bool _shapeDirty = true;

    internal int _proxy = -1;
    internal bool _pending;
    internal Aabb _box;

    // The world shape: a circle, or a polygon of _worldPoints.
    internal bool _isCircle;
    internal Vector2 _center;
    internal float _radius;
    internal Vector2[] _worldPoints = NoPoints;

    /// <summary>The shape's displacement from the object's origin, in local space.</summary>
    public Vector2 Offset
    {
        get => _offset;
        set
        {
            _offset = value;
            ShapeChanged();
        }
    }

    public bool IsTrigger
    {
        get => _isTrigger;
        set => _isTrigger = value;
    }

    /// <summary>The body that moves this collider: one on its object or the nearest ancestor.</summary>
    public Rigidbody2D? AttachedRigidbody => GetComponentInParent<Rigidbody2D>() is { } rb && rb.IsActiveAndEnabled ? rb : null;

    /// <summary>The world box around the shape (as of the last sync of the physics world).</summary>
    public Rect Bounds
    {
        get
        {
            SyncSelf();
            return _box.ToRect();
        }
    }

    public int Layer => GameObject.Layer;

    /// <summary>Whether the world point lies in the shape (boundary included), through the transform as it is now.</summary>
    public bool OverlapPoint(Vector2 point)
    {
        SyncSelf();
        return ContainsWorld(point);
    }

    /// <summary>
    /// This collider alone against a ray (unit or not: it is normalised); the shape as it is now.
    /// The physics queries do the same through the broad phase for every collider at once.
    /// </summary>
    public bool IntersectRay(Vector2 origin, Vector2 direction, float distance, out RaycastHit2D hit)
    {
        hit = default;
        var length = direction.Magnitude;
        if (length < 1e-12f || distance < 0f || float.IsNaN(distance))
        {
            return false;
        }

        SyncSelf();
        var d = direction / length;
        if (!RaycastWorld(origin, d, distance, out var t, out var n))
        {
            return false;
        }

        hit = new RaycastHit2D(this, origin + (d * t), n, t, float.IsPositiveInfinity(distance) ? 0f : (distance > 0f ? t / distance : 0f));
        return true;
    }

    /// <summary>Whether this collider's shape touches the circle, as it is now.</summary>
    public bool OverlapCircle(Vector2 center, float radius)
    {
        SyncSelf();
        return OverlapsCircleWorld(center, radius);
    }

    public override void OnEnable()
    {
        _shapeDirty = true;
        PhysicsWorld2D.Add(this);
    }

    public override void OnDisable() => PhysicsWorld2D.Remove(this);

    public override void OnDestroy() => PhysicsWorld2D.Remove(this);

    /// <summary>The local outline as a polygon (a circle fills <paramref name="center"/> and <paramref name="radius"/> instead).</summary>
    private protected abstract void LocalShape(List<Vector2> points, out bool circle, out Vector2 center, out float radius);

    private protected void ShapeChanged()
    {
        _shapeDirty = true;
        if (_proxy >= 0)
        {
            PhysicsWorld2D.MarkPending(this);
        }
    }

    internal bool ContainsWorld(Vector2 p) =>
        _isCircle ? (p - _center).SqrMagnitude <= (_radius * _radius) + 1e-5f : Geometry2D.PolygonContains(_worldPoints, p);

    internal bool RaycastWorld(Vector2 origin, Vector2 unitDirection, float maxDistance, out float t, out Vector2 normal) =>
        _isCircle
            ? Geometry2D.RaycastCircle(_center, _radius, origin, unitDirection, maxDistance, out t, out normal)
            : Geometry2D.RaycastPolygon(_worldPoints, origin, unitDirection, maxDistance, out t, out normal);

    internal bool OverlapsCircleWorld(Vector2 center, float radius) =>
        _isCircle ? Geometry2D.CirclesOverlap(_center, _radius, center, radius) : Geometry2D.PolygonOverlapsCircle(_worldPoints, center, radius);

    internal bool OverlapsWorld(Collider2D other)
    {
        if (_isCircle)
        {
            return other.OverlapsCircleWorld(_center, _radius);
        }

        return other._isCircle
            ? Geometry2D.PolygonOverlapsCircle(_worldPoints, other._center, other._radius)
            : Geometry2D.PolygonsOverlap(_worldPoints, other._worldPoints);
    }

    /// <summary>The push (unit normal from <paramref name="other"/> towards this, and depth) that ends an overlap of the two solid shapes.</summary>
    internal bool SeparateFrom(Collider2D other, out Vector2 normal, out float depth)
    {
        if (_isCircle && other._isCircle)
        {
            var d = _center - other._center;
            var distance = d.Magnitude;
            depth = _radius + other._radius - distance;
            normal = distance < 1e-12f ? Vector2.Up : d / distance;
            return depth > 0f;
        }

        if (_isCircle)
        {
            return Geometry2D.SeparateCircleFromPolygon(_center, _radius, other._worldPoints, out normal, out depth);
        }

        if (other._isCircle)
        {
            var apart = Geometry2D.SeparateCircleFromPolygon(other._center, other._radius, _worldPoints, out var n, out depth);
            normal = -n;
            return apart;
        }

        return Geometry2D.SeparatePolygons(_worldPoints, other._worldPoints, out normal, out depth);
    }

    /// <summary>Brings the world shape in line with the transform; true when it changed.</summary>
    internal bool SyncShape()
    {
        ref readonly var m = ref Transform.WorldMatrix;
        if (!_shapeDirty && m.Equals(_syncedMatrix))
        {
            return false;
        }

        _syncedMatrix = m;
        _shapeDirty = false;
        var local = PhysicsWorld2D.Scratch;
        local.Clear();
        LocalShape(local, out var circle, out var center, out var radius);
        _isCircle = circle;
        var box = Aabb.Empty;
        if (circle)
        {
            var sx = MathF.Sqrt((m.M11 * m.M11) + (m.M12 * m.M12));
            var sy = MathF.Sqrt((m.M21 * m.M21) + (m.M22 * m.M22));
            _center = Apply(m, center + _offset);
            _radius = MathF.Abs(radius) * MathF.Max(sx, sy);
            box = new Aabb(_center.x - _radius, _center.y - _radius, _center.x + _radius, _center.y + _radius);
        }
        else
        {
            if (_worldPoints.Length != local.Count)
            {
                _worldPoints = new Vector2[local.Count];
            }

            for (var i = 0; i < local.Count; i++)
            {
                var p = Apply(m, local[i] + _offset);
                _worldPoints[i] = p;
                box.Include(p);
            }

            if (local.Count == 0)
            {
                var o = Apply(m, _offset);
                box = new Aabb(o.x, o.y, o.x, o.y);
            }
        }

        _box = box;
        return true;
    }

    private void SyncSelf()
    {
        if (SyncShape() && _proxy >= 0)
        {
            PhysicsWorld2D.MarkPending(this);
        }
    }

    private static Vector2 Apply(in Matrix4x4 m, Vector2 p) =>
        new((p.x * m.M11) + (p.y * m.M21) + m.M41, (p.x * m.M12) + (p.y * m.M22) + m.M42);
}
