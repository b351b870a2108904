/*
 * Supplies the 3-D counterpart of Vector2, with implicit conversions between the two declared
 * there. Length-based members build on Magnitude, Lerp limits its factor and hands over to
 * LerpUnclamped, and MoveTowards steps by distance instead of by fraction. As in Vector2, == is
 * tolerant while Equals and GetHashCode work on exact components, so the two can disagree about
 * the same pair.
 */
namespace Engine.Foundation;

/// <summary>A 3-D vector of floats; lower-case fields because scripts address them as x, y and z.</summary>
public struct Vector3 : IEquatable<Vector3>
{
    public float x;
    public float y;
    public float z;

    public Vector3(float x, float y, float z)
    {
        this.x = x;
        this.y = y;
        this.z = z;
    }

    public Vector3(float x, float y)
        : this(x, y, 0f)
    {
    }

    public static Vector3 Zero => default;

    public static Vector3 One => new(1f, 1f, 1f);

    public static Vector3 Up => new(0f, 1f, 0f);

    public static Vector3 Down => new(0f, -1f, 0f);

    public static Vector3 Right => new(1f, 0f, 0f);

    public static Vector3 Left => new(-1f, 0f, 0f);

    public static Vector3 Forward => new(0f, 0f, 1f);

    public static Vector3 Back => new(0f, 0f, -1f);

    public readonly float Magnitude => MathF.Sqrt((x * x) + (y * y) + (z * z));

    public readonly float SqrMagnitude => (x * x) + (y * y) + (z * z);

    public readonly Vector3 Normalized
    {
        get
        {
            var m = Magnitude;
            // The threshold keeps a near-zero length out of the division; such vectors come back
            // as zero, not as a unit vector.
            return m > 1e-5f ? new Vector3(x / m, y / m, z / m) : default;
        }
    }

    public static Vector3 operator +(Vector3 a, Vector3 b) => new(a.x + b.x, a.y + b.y, a.z + b.z);

    public static Vector3 operator -(Vector3 a, Vector3 b) => new(a.x - b.x, a.y - b.y, a.z - b.z);

    public static Vector3 operator -(Vector3 a) => new(-a.x, -a.y, -a.z);

    public static Vector3 operator *(Vector3 a, float d) => new(a.x * d, a.y * d, a.z * d);

    public static Vector3 operator *(float d, Vector3 a) => new(a.x * d, a.y * d, a.z * d);

    public static Vector3 operator /(Vector3 a, float d) => new(a.x / d, a.y / d, a.z / d);

    /// <summary>Approximate equality (within 1e-5 per component), as game code expects of float vectors.</summary>
    public static bool operator ==(Vector3 a, Vector3 b) =>
        MathF.Abs(a.x - b.x) < 1e-5f && MathF.Abs(a.y - b.y) < 1e-5f && MathF.Abs(a.z - b.z) < 1e-5f;

    public static bool operator !=(Vector3 a, Vector3 b) => !(a == b);

    /// <summary>Component-wise product.</summary>
    public static Vector3 Scale(Vector3 a, Vector3 b) => new(a.x * b.x, a.y * b.y, a.z * b.z);

    public static float Dot(Vector3 a, Vector3 b) => (a.x * b.x) + (a.y * b.y) + (a.z * b.z);

    /// <summary>
    /// Order matters, as swapping the arguments negates the result. Right crossed with Up gives (0,
    /// 0, 1), which is Forward; parallel vectors give zero.
    /// </summary>
    public static Vector3 Cross(Vector3 a, Vector3 b) =>
        new((a.y * b.z) - (a.z * b.y), (a.z * b.x) - (a.x * b.z), (a.x * b.y) - (a.y * b.x));

    public static float Distance(Vector3 a, Vector3 b) => (a - b).Magnitude;

    public static Vector3 Lerp(Vector3 a, Vector3 b, float t) => LerpUnclamped(a, b, Math.Clamp(t, 0f, 1f));

    public static Vector3 LerpUnclamped(Vector3 a, Vector3 b, float t) =>
        new(a.x + ((b.x - a.x) * t), a.y + ((b.y - a.y) * t), a.z + ((b.z - a.z) * t));

    public static Vector3 MoveTowards(Vector3 current, Vector3 target, float maxDistanceDelta)
    {
        var delta = target - current;
        var d = delta.Magnitude;
        // Returning the target itself when it is within reach prevents overshoot and rounding
        // drift, so repeated calls with a positive step can finish exactly on it. Otherwise delta
        // / d is the unit direction: from (0, 0, 0) to (3, 4, 0) with a step of 1, d is 5 and the
        // result is (0.6, 0.8, 0). A negative step moves away from the target, and the 1e-6 test
        // then still guards the division when the points coincide.
        return d <= maxDistanceDelta || d < 1e-6f ? target : current + (delta / d * maxDistanceDelta);
    }

    /// <summary>
    /// Components are copied one to one in both directions, with no axis flipped or reordered.
    /// </summary>
    internal readonly System.Numerics.Vector3 ToNumerics() => new(x, y, z);

    internal static Vector3 FromNumerics(System.Numerics.Vector3 v) => new(v.X, v.Y, v.Z);

    /// <summary>
    /// Exact comparison, which has to stay in step with GetHashCode; a tolerance here would let
    /// equal vectors have different hashes.
    /// </summary>
    public readonly bool Equals(Vector3 other) => x.Equals(other.x) && y.Equals(other.y) && z.Equals(other.z);

    public override readonly bool Equals(object? obj) => obj is Vector3 v && Equals(v);

    public override readonly int GetHashCode() => HashCode.Combine(x, y, z);

    public override readonly string ToString() => FormattableString.Invariant($"({x:F2}, {y:F2}, {z:F2})");
}
