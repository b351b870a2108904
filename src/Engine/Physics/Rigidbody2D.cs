using Engine.Core;

namespace Engine.Physics;

/// <summary>
/// Moves its object (and the colliders on it and below it) each physics step. A dynamic body
/// integrates gravity × <see cref="GravityScale"/>, forces and drag into its velocity; a kinematic
/// one moves by its velocity or to <see cref="MovePosition"/>; a static one stays. A dynamic body is
/// pushed out of solid colliders that have no dynamic body (ground, walls, platforms) and loses the
/// velocity into them; bodies do not push each other, and contacts are reported through triggers only.
/// Solid contacts treat polygons as convex.
/// </summary>
public sealed class Rigidbody2D : Behaviour
{
    private float _mass = 1f;
    private Vector2 _force;
    private Vector2? _moveTarget;
    private float? _rotateTarget;

    internal bool _registered;

    public RigidbodyType2D BodyType { get; set; } = RigidbodyType2D.Dynamic;

    public bool IsKinematic
    {
        get => BodyType == RigidbodyType2D.Kinematic;
        set => BodyType = value ? RigidbodyType2D.Kinematic : RigidbodyType2D.Dynamic;
    }

    /// <summary>World units per second.</summary>
    public Vector2 Velocity { get; set; }

    /// <summary>Degrees per second about z.</summary>
    public float AngularVelocity { get; set; }

    public float GravityScale { get; set; } = 1f;

    /// <summary>Linear drag: the velocity shrinks by 1 / (1 + drag × step) each step.</summary>
    public float Drag { get; set; }

    public float Mass
    {
        get => _mass;
        set => _mass = value > 0f && float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(value), "A body's mass must be a positive number.");
    }

    /// <summary>The object's world position in x and y; setting it moves the object at once.</summary>
    public Vector2 Position
    {
        get => Transform.Position;
        set
        {
            var p = Transform.Position;
            Transform.Position = new Vector3(value.x, value.y, p.z);
            PhysicsWorld2D.BodyMoved(this);
        }
    }

    /// <summary>The world rotation about z in degrees.</summary>
    public float Rotation
    {
        get => Transform.EulerAngles.z;
        set
        {
            var e = Transform.EulerAngles;
            Transform.EulerAngles = new Vector3(e.x, e.y, value);
            PhysicsWorld2D.BodyMoved(this);
        }
    }

    /// <summary>Puts a kinematic body at the point in the next step, in place of its velocity's move.</summary>
    public void MovePosition(Vector2 position) => _moveTarget = position;

    /// <summary>Turns a kinematic body to the angle (degrees about z) in the next step.</summary>
    public void MoveRotation(float degrees) => _rotateTarget = degrees;

    public void AddForce(Vector2 force) => AddForce(force, ForceMode2D.Force);

    public void AddForce(Vector2 force, ForceMode2D mode)
    {
        if (BodyType != RigidbodyType2D.Dynamic)
        {
            return;
        }

        if (mode == ForceMode2D.Impulse)
        {
            Velocity += force / _mass;
        }
        else
        {
            _force += force;
        }
    }

    public override void OnEnable() => PhysicsWorld2D.Add(this);

    public override void OnDisable() => PhysicsWorld2D.Remove(this);

    public override void OnDestroy() => PhysicsWorld2D.Remove(this);

    /// <summary>One step of <paramref name="dt"/> seconds; true when the body moved.</summary>
    internal bool Step(float dt, Vector2 gravity)
    {
        var force = _force;
        _force = default;
        var target = _moveTarget;
        var rotate = _rotateTarget;
        _moveTarget = null;
        _rotateTarget = null;
        if (BodyType == RigidbodyType2D.Static)
        {
            return false;
        }

        var t = Transform;
        var p = t.Position;
        var moved = false;
        if (BodyType == RigidbodyType2D.Dynamic)
        {
            var v = Velocity + ((gravity * GravityScale) + (force / _mass)) * dt;
            if (Drag > 0f)
            {
                v /= 1f + (Drag * dt);
            }

            Velocity = v;
        }

        Vector2 next;
        if (target is { } goal && BodyType == RigidbodyType2D.Kinematic)
        {
            next = goal;
        }
        else
        {
            next = new Vector2(p.x + (Velocity.x * dt), p.y + (Velocity.y * dt));
        }

        if (next.x != p.x || next.y != p.y)
        {
            t.Position = new Vector3(next.x, next.y, p.z);
            moved = true;
        }

        if (rotate is { } r && BodyType == RigidbodyType2D.Kinematic)
        {
            var e = t.EulerAngles;
            t.EulerAngles = new Vector3(e.x, e.y, r);
            moved = true;
        }
        else if (AngularVelocity != 0f)
        {
            t.Rotate(0f, 0f, AngularVelocity * dt);
            moved = true;
        }

        return moved;
    }
}
