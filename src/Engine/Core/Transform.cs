using Engine.Platform;
using Matrix4x4 = System.Numerics.Matrix4x4;
using Quaternion = System.Numerics.Quaternion;

namespace Engine.Core;

/// <summary>
/// Position, rotation (Euler degrees, applied z, then x, then y) and scale of an object relative
/// to its parent, plus the parent/children hierarchy with sibling order. The world matrix is
/// cached and rebuilt only after something above or at this node changed.
/// </summary>
public class Transform : Component
{
    internal Transform? _parent;
    internal readonly List<Transform> _children = new();

    internal Vector3 _localPosition;
    internal Vector3 _localEuler;
    internal Vector3 _localScale = Vector3.One;
    [ThreadStatic]
    private static List<Transform>? _spareChain;

    private Quaternion _localRotation = Quaternion.Identity;
    private Matrix4x4 _world = Matrix4x4.Identity;

    // Invariant: a dirty node has only dirty descendants, so marking can stop at a dirty node.
    internal bool _dirty = true;

    // Layout flags, read and cleared top-down by the UI's layout pass. Invariant: a node with any of
    // them set has _layoutBelow on every ancestor, so marking climbs only to the first flagged one.
    internal bool _layoutTree = true;
    internal bool _layoutSelf = true;
    internal bool _layoutBelow = true;

    internal bool LayoutFlagged => _layoutTree || _layoutSelf || _layoutBelow;

    internal Transform()
    {
    }

    public Transform? Parent
    {
        get => _parent;
        set => SetParent(value, true);
    }

    public Transform Root
    {
        get
        {
            var t = this;
            while (t._parent is not null)
            {
                t = t._parent;
            }

            return t;
        }
    }

    public int ChildCount => _children.Count;

    public virtual Vector3 LocalPosition
    {
        get => _localPosition;
        set
        {
            if (_localPosition.x.Equals(value.x) && _localPosition.y.Equals(value.y) && _localPosition.z.Equals(value.z))
            {
                return;
            }

            _localPosition = value;
            MarkDirty();
        }
    }

    public Vector3 LocalEulerAngles
    {
        get => _localEuler;
        set
        {
            SetLocalEulerRaw(value);
            MarkDirty();
        }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set
        {
            if (_localScale.x.Equals(value.x) && _localScale.y.Equals(value.y) && _localScale.z.Equals(value.z))
            {
                return;
            }

            _localScale = value;
            MarkDirty();
        }
    }

    /// <summary>World position.</summary>
    public Vector3 Position
    {
        get => Vector3.FromNumerics(WorldMatrix.Translation);
        set
        {
            if (_parent is null)
            {
                LocalPosition = value;
                return;
            }

            Matrix4x4.Invert(_parent.WorldMatrix, out var inverse);
            LocalPosition = Vector3.FromNumerics(System.Numerics.Vector3.Transform(value.ToNumerics(), inverse));
        }
    }

    /// <summary>World rotation as Euler degrees (0–360).</summary>
    public Vector3 EulerAngles
    {
        get => ToEuler(WorldRotation);
        set
        {
            var target = FromEuler(value);
            var local = _parent is null ? target : Quaternion.Concatenate(target, Quaternion.Inverse(_parent.WorldRotation));
            _localEuler = ToEuler(local);
            _localRotation = local;
            MarkDirty();
        }
    }

    /// <summary>The product of the scales from the root down (exact without rotation or with rotation about z only).</summary>
    public Vector3 LossyScale
    {
        get
        {
            var s = _localScale;
            for (var p = _parent; p is not null; p = p._parent)
            {
                s = Vector3.Scale(s, p._localScale);
            }

            return s;
        }
    }

    public Vector3 Right => TransformDirection(Vector3.Right);

    public Vector3 Up => TransformDirection(Vector3.Up);

    public Vector3 Forward => TransformDirection(Vector3.Forward);

    internal Quaternion WorldRotation
    {
        get
        {
            if (_parent is null)
            {
                return _localRotation;
            }

            // Root first, in the same order of products as a walk down from the root; a loop
            // because a parent chain can be deeper than the stack.
            var chain = RentChain();
            for (var t = this; t is not null; t = t._parent)
            {
                chain.Add(t);
            }

            var q = chain[^1]._localRotation;
            for (var i = chain.Count - 2; i >= 0; i--)
            {
                q = Quaternion.Concatenate(chain[i]._localRotation, q);
            }

            ReturnChain(chain);
            return q;
        }
    }

    internal ref readonly Matrix4x4 WorldMatrix
    {
        get
        {
            if (_dirty)
            {
                Rebuild();
            }

            return ref _world;
        }
    }

    /// <summary>Moves the object under <paramref name="parent"/> (null: a scene root) as its last child.</summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (ReferenceEquals(parent, _parent))
        {
            return;
        }

        if (parent is not null && (parent._destroyed || ReferenceEquals(parent, this) || parent.IsChildOf(this)))
        {
            Log.Error($"Cannot make \"{parent.Name}\" the parent of \"{Name}\": it is destroyed, the object itself or one of its children.");
            return;
        }

        var worldPosition = Position;
        var worldRotation = WorldRotation;
        var worldScale = LossyScale;
        _parent?.MarkLayout(false);
        (_parent?._children ?? World.Roots).Remove(this);
        (parent?._children ?? World.Roots).Add(this);
        _parent = parent;
        World.HierarchyVersion++;
        MarkDirty();
        if (worldPositionStays)
        {
            var local = parent is null ? worldRotation : Quaternion.Concatenate(worldRotation, Quaternion.Inverse(parent.WorldRotation));
            _localRotation = local;
            _localEuler = ToEuler(local);
            var ps = parent?.LossyScale ?? Vector3.One;
            _localScale = new Vector3(Div(worldScale.x, ps.x), Div(worldScale.y, ps.y), Div(worldScale.z, ps.z));
            MarkDirty();
            Position = worldPosition;
        }

        var go = GameObject;
        var active = go._activeSelf && (parent is null || parent.GameObject._activeInHierarchy) && !go._destroying;
        Lifecycle.SetActiveInHierarchy(go, active);
    }

    public Transform GetChild(int index)
    {
        if ((uint)index >= (uint)_children.Count)
        {
            throw new ArgumentOutOfRangeException(nameof(index), index, $"\"{Name}\" has {_children.Count} children.");
        }

        return _children[index];
    }

    /// <summary>The descendant at the relative path "A/B/C" (inactive ones included), or null.</summary>
    public Transform? Find(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var current = this;
        var rest = path.AsSpan();
        while (true)
        {
            var cut = rest.IndexOf('/');
            var segment = cut < 0 ? rest : rest[..cut];
            Transform? next = null;
            foreach (var child in current._children)
            {
                if (segment.SequenceEqual(child.Name))
                {
                    next = child;
                    break;
                }
            }

            if (next is null)
            {
                return null;
            }

            if (cut < 0)
            {
                return next;
            }

            current = next;
            rest = rest[(cut + 1)..];
        }
    }

    public bool IsChildOf(Transform? ancestor)
    {
        for (var t = this; t is not null; t = t._parent)
        {
            if (ReferenceEquals(t, ancestor))
            {
                return true;
            }
        }

        return false;
    }

    public int GetSiblingIndex() => Siblings.IndexOf(this);

    public void SetSiblingIndex(int index)
    {
        var siblings = Siblings;
        var current = siblings.IndexOf(this);
        index = Math.Clamp(index, 0, siblings.Count - 1);
        if (current == index)
        {
            return;
        }

        siblings.RemoveAt(current);
        siblings.Insert(index, this);
        World.HierarchyVersion++;
        World.UiVersion++;
        _parent?.MarkLayout(false);
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    public void DetachChildren()
    {
        while (_children.Count > 0)
        {
            _children[^1].SetParent(null, true);
        }
    }

    public Vector3 TransformPoint(Vector3 point) =>
        Vector3.FromNumerics(System.Numerics.Vector3.Transform(point.ToNumerics(), WorldMatrix));

    public Vector3 InverseTransformPoint(Vector3 point)
    {
        Matrix4x4.Invert(WorldMatrix, out var inverse);
        return Vector3.FromNumerics(System.Numerics.Vector3.Transform(point.ToNumerics(), inverse));
    }

    /// <summary>A direction rotated into world space (scale ignored).</summary>
    public Vector3 TransformDirection(Vector3 direction) =>
        Vector3.FromNumerics(System.Numerics.Vector3.Transform(direction.ToNumerics(), WorldRotation));

    /// <summary>A vector rotated and scaled into world space (translation ignored).</summary>
    public Vector3 TransformVector(Vector3 vector) =>
        Vector3.FromNumerics(System.Numerics.Vector3.TransformNormal(vector.ToNumerics(), WorldMatrix));

    /// <summary>Adds to the local Euler angles (exact for rotation about a single axis, the 2-D case).</summary>
    public void Rotate(float xAngle, float yAngle, float zAngle) =>
        LocalEulerAngles = _localEuler + new Vector3(xAngle, yAngle, zAngle);

    public void Translate(Vector3 translation) => Position += translation;

    /// <summary>
    /// Flags this object for the next layout pass: with <paramref name="tree"/> its whole branch (its
    /// rectangle changed, so stretched descendants may have too), else only its own layout controllers.
    /// The parent's controllers run again too, since a layout group reads its children, unless
    /// <paramref name="parentToo"/> is false (only a controller's own inputs changed: when it then
    /// resizes its object, that change tells the parent).
    /// </summary>
    internal void MarkLayout(bool tree, bool parentToo = true)
    {
        if (tree)
        {
            _layoutTree = true;
        }
        else
        {
            _layoutSelf = true;
        }

        if (_parent is not { } parent)
        {
            return;
        }

        parent._layoutSelf |= parentToo;
        for (var t = parent; t is not null && !t._layoutBelow; t = t._parent)
        {
            t._layoutBelow = true;
        }
    }

    internal void SetLocalEulerRaw(Vector3 euler)
    {
        _localEuler = euler;
        _localRotation = FromEuler(euler);
    }

    internal void MarkDirty()
    {
        World.UiVersion++;
        MarkLayout(true);
        if (_dirty)
        {
            return;
        }

        _dirty = true;
        if (_children.Count == 0)
        {
            return;
        }

        // An explicit stack: the subtree can be deeper than the thread's stack.
        var pending = RentChain();
        pending.AddRange(_children);
        while (pending.Count > 0)
        {
            var t = pending[^1];
            pending.RemoveAt(pending.Count - 1);
            if (t._dirty)
            {
                continue;
            }

            t._dirty = true;
            pending.AddRange(t._children);
        }

        ReturnChain(pending);
    }

    /// <summary>The local position used for the matrix; a rect transform derives it from its anchors.</summary>
    private protected virtual Vector3 ComputeLocalPosition() => _localPosition;

    private protected void EnsureBuilt()
    {
        if (_dirty)
        {
            Rebuild();
        }
    }

    private protected List<Transform> Siblings => _parent?._children ?? World.Roots;

    private void Rebuild()
    {
        // Dirty ancestors first, so the invariant "clean node ⇒ clean ancestors" holds; a loop
        // rather than recursion through the parent, as a parent chain can be deeper than the stack.
        if (_parent is { _dirty: true })
        {
            var chain = RentChain();
            for (var t = _parent; t is { _dirty: true }; t = t._parent)
            {
                chain.Add(t);
            }

            for (var i = chain.Count - 1; i >= 0; i--)
            {
                chain[i].RebuildOwn();
            }

            ReturnChain(chain);
        }

        RebuildOwn();
    }

    // With the parent clean: this node's own matrix.
    private void RebuildOwn()
    {
        var parentWorld = _parent is null ? Matrix4x4.Identity : _parent._world;
        var local = ComputeLocalPosition();
        var m = Matrix4x4.CreateScale(_localScale.ToNumerics())
            * Matrix4x4.CreateFromQuaternion(_localRotation)
            * Matrix4x4.CreateTranslation(local.ToNumerics());
        _world = _parent is null ? m : m * parentWorld;
        _dirty = false;
    }

    // One list reused by the walks over the tree (main thread; a nested walk gets a new one).
    private static List<Transform> RentChain()
    {
        var list = _spareChain ?? new List<Transform>();
        _spareChain = null;
        return list;
    }

    private static void ReturnChain(List<Transform> list)
    {
        list.Clear();
        if (list.Capacity <= 4096)
        {
            _spareChain = list;
        }
    }

    private static float Div(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;

    private static Quaternion FromEuler(Vector3 euler)
    {
        const float toRad = MathF.PI / 180f;
        return Quaternion.CreateFromYawPitchRoll(euler.y * toRad, euler.x * toRad, euler.z * toRad);
    }

    private static Vector3 ToEuler(Quaternion q)
    {
        const float toDeg = 180f / MathF.PI;
        var sinPitch = Math.Clamp(2f * ((q.W * q.X) - (q.Y * q.Z)), -1f, 1f);
        var pitch = MathF.Asin(sinPitch);
        var yaw = MathF.Atan2(2f * ((q.W * q.Y) + (q.X * q.Z)), 1f - (2f * ((q.X * q.X) + (q.Y * q.Y))));
        var roll = MathF.Atan2(2f * ((q.W * q.Z) + (q.X * q.Y)), 1f - (2f * ((q.X * q.X) + (q.Z * q.Z))));
        return new Vector3(Wrap(pitch * toDeg), Wrap(yaw * toDeg), Wrap(roll * toDeg));
    }

    private static float Wrap(float degrees)
    {
        var d = degrees % 360f;
        if (d < 0f)
        {
            d += 360f;
        }

        // Snap values that are 360 within float noise back to 0.
        return d > 359.9999f ? 0f : d;
    }
}
