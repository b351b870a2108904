/*
 * Supplies the 2-D arithmetic behind rectangle corners, text sizes and pointer positions.
 * Operators build new values, and Distance and Normalized both rest on Magnitude. There are two
 * notions of equality: the == operator tolerates small differences, while Equals and GetHashCode
 * use the exact components, so hashed collections see near-equal vectors as different keys.
 */
namespace Engine.Foundation;

/// <summary>A 2-D vector of floats; lower-case fields because scripts address them as x and y.</summary>
public struct Vector2 : IEquatable<Vector2>
{
    public float x;
    public float y;

    public Vector2(float x, float y)
    {
        this.x = x;
        this.y = y;
    }

    public static Vector2 Zero => default;

    public static Vector2 One => new(1f, 1f);

    public static Vector2 Half => new(0.5f, 0.5f);

    public static Vector2 Up => new(0f, 1f);

    public static Vector2 Right => new(1f, 0f);

    public readonly float Magnitude => MathF.Sqrt((x * x) + (y * y));

    /// <summary>
    /// Skips the square root, which is enough for comparing lengths; compare it with a squared
    /// limit, so 25 for a length of 5.
    /// </summary>
    public readonly float SqrMagnitude => (x * x) + (y * y);

    public readonly Vector2 Normalized
    {
        get
        {
            var m = Magnitude;
            // Vectors no longer than 1e-5 become zero, which avoids dividing by zero; callers must
            // not assume that the result has length 1.
            return m > 1e-5f ? new Vector2(x / m, y / m) : default;
        }
    }

    public static Vector2 operator +(Vector2 a, Vector2 b) => new(a.x + b.x, a.y + b.y);

    public static Vector2 operator -(Vector2 a, Vector2 b) => new(a.x - b.x, a.y - b.y);

    public static Vector2 operator -(Vector2 a) => new(-a.x, -a.y);

    public static Vector2 operator *(Vector2 a, float d) => new(a.x * d, a.y * d);

    public static Vector2 operator *(float d, Vector2 a) => new(a.x * d, a.y * d);

    /// <summary>
    /// A zero divisor does not throw: float division yields infinity or NaN components.
    /// </summary>
    public static Vector2 operator /(Vector2 a, float d) => new(a.x / d, a.y / d);

    /// <summary>Component-wise product.</summary>
    public static Vector2 Scale(Vector2 a, Vector2 b) => new(a.x * b.x, a.y * b.y);

    public static float Dot(Vector2 a, Vector2 b) => (a.x * b.x) + (a.y * b.y);

    public static float Distance(Vector2 a, Vector2 b) => (a - b).Magnitude;

    public static Vector2 Lerp(Vector2 a, Vector2 b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return new Vector2(a.x + ((b.x - a.x) * t), a.y + ((b.y - a.y) * t));
    }

    /// <summary>
    /// A factor outside 0–1 extrapolates: from 0 to 10 with t = 1.5 gives 15.
    /// </summary>
    public static Vector2 LerpUnclamped(Vector2 a, Vector2 b, float t) => new(a.x + ((b.x - a.x) * t), a.y + ((b.y - a.y) * t));

    /// <summary>Approximate equality (within 1e-5 per component), as game code expects of float vectors.</summary>
    public static bool operator ==(Vector2 a, Vector2 b) => MathF.Abs(a.x - b.x) < 1e-5f && MathF.Abs(a.y - b.y) < 1e-5f;

    public static bool operator !=(Vector2 a, Vector2 b) => !(a == b);

    /// <summary>
    /// Drops z silently, so a trip to Vector2 and back loses depth: the conversion below sets z to
    /// 0.
    /// </summary>
    public static implicit operator Vector2(Vector3 v) => new(v.x, v.y);

    public static implicit operator Vector3(Vector2 v) => new(v.x, v.y, 0f);

    public readonly bool Equals(Vector2 other) => x.Equals(other.x) && y.Equals(other.y);

    public override readonly bool Equals(object? obj) => obj is Vector2 v && Equals(v);

    public override readonly int GetHashCode() => HashCode.Combine(x, y);

    public override readonly string ToString() => FormattableString.Invariant($"({x:F2}, {y:F2})");
}
