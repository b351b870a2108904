/*
 * Supplies the box arithmetic that AabbTree is built and searched with: merging boxes upward,
 * testing overlap and finding where a ray enters. Edges count as inside throughout, and the
 * corners are stored as given, without sorting.
 */
namespace Engine.Physics;

/// <summary>An axis-aligned box by its corners (world units).</summary>
internal struct Aabb
{
    public float MinX;
    public float MinY;
    public float MaxX;
    public float MaxY;

    public Aabb(float minX, float minY, float maxX, float maxY)
    {
        MinX = minX;
        MinY = minY;
        MaxX = maxX;
        MaxY = maxY;
    }

    /// <summary>
    /// Inverted on purpose: the first Union or Include replaces all four infinities with real
    /// corners. Its centre is NaN until then.
    /// </summary>
    public static Aabb Empty => new(float.PositiveInfinity, float.PositiveInfinity, float.NegativeInfinity, float.NegativeInfinity);

    public readonly float CenterX => (MinX + MaxX) * 0.5f;

    public readonly float CenterY => (MinY + MaxY) * 0.5f;

    public readonly Rect ToRect() => Rect.MinMaxRect(MinX, MinY, MaxX, MaxY);

    public static Aabb Union(in Aabb a, in Aabb b) =>
        new(MathF.Min(a.MinX, b.MinX), MathF.Min(a.MinY, b.MinY), MathF.Max(a.MaxX, b.MaxX), MathF.Max(a.MaxY, b.MaxY));

    public void Include(Vector2 p)
    {
        MinX = MathF.Min(MinX, p.x);
        MinY = MathF.Min(MinY, p.y);
        MaxX = MathF.Max(MaxX, p.x);
        MaxY = MathF.Max(MaxY, p.y);
    }

    /// <summary>
    /// Touching counts: spans 0..1 and 1..2 overlap.
    /// </summary>
    public readonly bool Overlaps(in Aabb o) => o.MinX <= MaxX && o.MaxX >= MinX && o.MinY <= MaxY && o.MaxY >= MinY;

    public readonly bool Contains(in Aabb o) => o.MinX >= MinX && o.MaxX <= MaxX && o.MinY >= MinY && o.MaxY <= MaxY;

    /// <summary>The ray's entry distance into the box, or +∞ when it misses within <paramref name="maxT"/>.</summary>
    public readonly float RayEntry(Vector2 origin, Vector2 invDir, bool zeroX, bool zeroY, float maxT)
    {
        // Starting at 0 makes an origin inside the box return 0 and rejects boxes behind the ray.
        float tmin = 0f, tmax = maxT;
        if (zeroX)
        {
            // A ray parallel to this axis's edges never crosses them, so only the origin's
            // position decides.
            if (origin.x < MinX || origin.x > MaxX)
            {
                return float.PositiveInfinity;
            }
        }
        else
        {
            // Min and Max below order the two crossings for either ray direction. Origin 0,
            // direction 2 (inverse 0.5) and box 4..6 give 2 and 3, in multiples of the direction's
            // length.
            var t1 = (MinX - origin.x) * invDir.x;
            var t2 = (MaxX - origin.x) * invDir.x;
            tmin = MathF.Max(tmin, MathF.Min(t1, t2));
            tmax = MathF.Min(tmax, MathF.Max(t1, t2));
        }

        if (zeroY)
        {
            if (origin.y < MinY || origin.y > MaxY)
            {
                return float.PositiveInfinity;
            }
        }
        else
        {
            var t1 = (MinY - origin.y) * invDir.y;
            var t2 = (MaxY - origin.y) * invDir.y;
            tmin = MathF.Max(tmin, MathF.Min(t1, t2));
            tmax = MathF.Min(tmax, MathF.Max(t1, t2));
        }

        // The ray hits only if both axes' intervals share a point: 2..3 and 4..5 leave tmin 4
        // above tmax 3, a miss.
        return tmin <= tmax ? tmin : float.PositiveInfinity;
    }
}
