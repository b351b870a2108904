/*
 * Answers containment, ray, overlap and push-out questions about polygons and circles without
 * keeping any state. A polygon is a span of corners with an implied closing edge, so the loops
 * pair each corner i with the one before it, j, starting from the last. The ray and overlap tests
 * build on PolygonContains, because a shape that lies wholly inside another crosses no edge. The
 * two Separate methods also give a direction and depth; their push is meant for convex polygons.
 * Ray directions must already be unit length, since distances are measured along them.
 */
namespace Engine.Physics;

/// <summary>
/// Point, ray and overlap tests on world-space shapes: simple polygons (convex or not, either
/// winding) and circles. Boundaries count as inside, within a small tolerance, so a ray that
/// grazes an edge or a corner hits it.
/// </summary>
public static class Geometry2D
{
    /// <summary>
    /// Used as a plain length, added to squared lengths, or scaled by an edge's length, depending
    /// on the test.
    /// </summary>
    private const float Epsilon = 1e-5f;

    /// <summary>Whether the point lies inside the polygon or on its boundary.</summary>
    public static bool PolygonContains(ReadOnlySpan<Vector2> polygon, Vector2 point)
    {
        var n = polygon.Length;
        if (n < 3)
        {
            return false;
        }

        var inside = false;
        for (int i = 0, j = n - 1; i < n; j = i++)
        {
            var a = polygon[j];
            var b = polygon[i];
            // The boundary is settled first, because the crossing count below may go either way
            // for a point on an edge.
            if (OnSegment(a, b, point))
            {
                return true;
            }

            // Counts edges crossed by a horizontal line running right from the point; an odd count
            // means inside. An edge counts only when exactly one end is above the point, so
            // horizontal edges drop out and the division is never by zero. In the square (0,0) to
            // (1,1), the point (0.5, 0.5) has only the right edge to its right, one crossing, so
            // it is inside.
            if ((b.y > point.y) != (a.y > point.y)
                && point.x < ((a.x - b.x) * (point.y - b.y) / (a.y - b.y)) + b.x)
            {
                inside = !inside;
            }
        }

        return inside;
    }

    /// <summary>Twice the signed area: positive for counter-clockwise points.</summary>
    public static float SignedArea2(ReadOnlySpan<Vector2> polygon)
    {
        var sum = 0f;
        for (int i = 0, j = polygon.Length - 1; i < polygon.Length; j = i++)
        {
            // The square (0,0), (1,0), (1,1), (0,1) sums to 0 + 0 + 1 + 1 = 2, twice its area of
            // 1; the reverse order gives -2.
            sum += Cross(polygon[j], polygon[i]);
        }

        return sum;
    }

    /// <summary>
    /// The first point where the ray (unit <paramref name="direction"/>) meets the polygon's boundary
    /// within <paramref name="maxDistance"/>; a ray starting inside hits at distance 0 with the normal
    /// against the ray. The normal of a boundary hit points out of the polygon.
    /// </summary>
    public static bool RaycastPolygon(ReadOnlySpan<Vector2> polygon, Vector2 origin, Vector2 direction, float maxDistance, out float distance, out Vector2 normal)
    {
        distance = 0f;
        normal = default;
        if (polygon.Length < 3)
        {
            return false;
        }

        // Handles origins inside or on the boundary, leaving distance at 0, so the edge loop only
        // sees rays that start outside.
        if (PolygonContains(polygon, origin))
        {
            normal = -direction;
            return true;
        }

        var ccw = SignedArea2(polygon) >= 0f;
        var best = float.PositiveInfinity;
        for (int i = 0, j = polygon.Length - 1; i < polygon.Length; j = i++)
        {
            var a = polygon[j];
            var e = polygon[i] - a;
            var len = e.Magnitude;
            // An edge between duplicate corners has no direction, and its length would be a zero
            // divisor for the normal.
            if (len < 1e-12f)
            {
                continue;
            }

            float t;
            var ao = a - origin;
            var denom = Cross(direction, e);
            // With a unit direction, denom is the edge length times the sine of the angle between
            // them, so scaling by len makes this a test of angle alone.
            if (MathF.Abs(denom) <= Epsilon * len)
            {
                // Parallel: only a ray running along the edge's own line touches it, at its nearer end.
                if (MathF.Abs(Cross(ao, direction)) > Epsilon * MathF.Max(1f, ao.Magnitude))
                {
                    continue;
                }

                var ta = Vector2.Dot(ao, direction);
                var tb = Vector2.Dot(polygon[i] - origin, direction);
                t = MathF.Min(ta, tb);
                if (t < 0f)
                {
                    t = MathF.Max(ta, tb);
                }
            }
            else
            {
                // Solves origin + direction * t = a + e * u. From (0,0) along (1,0) against the
                // edge from (2,-1) to (2,1), denom is 2, t is 4 / 2 = 2 and u is 1 / 2 = 0.5, so
                // the ray hits the middle of the edge.
                t = Cross(ao, e) / denom;
                var u = Cross(ao, direction) / denom;
                if (u < -Epsilon || u > 1f + Epsilon)
                {
                    continue;
                }
            }

            // On a tie, such as a ray through a corner, the strict comparison keeps the edge met
            // first in the loop, and so its normal.
            if (t >= -Epsilon && t <= maxDistance + Epsilon && t < best)
            {
                best = MathF.Max(0f, t);
                // Turns the edge a quarter turn clockwise for counter-clockwise polygons and the
                // other way for clockwise ones, which points outwards in both cases.
                var outward = ccw ? new Vector2(e.y, -e.x) : new Vector2(-e.y, e.x);
                normal = outward / len;
            }
        }

        if (float.IsPositiveInfinity(best))
        {
            return false;
        }

        // The tolerance can admit a hit slightly past the limit; callers still get a distance no
        // greater than maxDistance.
        distance = MathF.Min(best, maxDistance);
        return true;
    }

    /// <summary>Ray against a circle, with the same conventions as <see cref="RaycastPolygon"/>.</summary>
    public static bool RaycastCircle(Vector2 center, float radius, Vector2 origin, Vector2 direction, float maxDistance, out float distance, out Vector2 normal)
    {
        distance = 0f;
        normal = default;
        var m = origin - center;
        var c = Vector2.Dot(m, m) - (radius * radius);
        if (c <= Epsilon * MathF.Max(1f, radius))
        {
            normal = -direction;
            return true;
        }

        var b = Vector2.Dot(m, direction);
        var disc = (b * b) - c;
        // From outside, b > 0 means the ray heads away from the centre, and a negative disc means
        // its line misses. With the centre 5 ahead and radius 1, b is -5, c is 24 and disc is 1,
        // so t below is 5 - 1 = 4.
        if (b > 0f || disc < 0f)
        {
            return false;
        }

        var t = -b - MathF.Sqrt(disc);
        if (t > maxDistance + Epsilon)
        {
            return false;
        }

        distance = MathF.Max(0f, MathF.Min(t, maxDistance));
        var n = origin + (direction * distance) - center;
        // A circle of radius 0 is hit at its own centre, which gives no direction to normalise, so
        // the normal faces back along the ray.
        normal = radius > 0f ? n / n.Magnitude : -direction;
        return true;
    }

    /// <summary>Whether a circle touches or overlaps the polygon.</summary>
    public static bool PolygonOverlapsCircle(ReadOnlySpan<Vector2> polygon, Vector2 center, float radius)
    {
        if (PolygonContains(polygon, center))
        {
            return true;
        }

        var limit = (radius * radius) + Epsilon;
        for (int i = 0, j = polygon.Length - 1; i < polygon.Length; j = i++)
        {
            if (SqrDistanceToSegment(polygon[j], polygon[i], center) <= limit)
            {
                return true;
            }
        }

        return false;
    }

    public static bool CirclesOverlap(Vector2 a, float ra, Vector2 b, float rb)
    {
        var r = ra + rb;
        return (a - b).SqrMagnitude <= (r * r) + Epsilon;
    }

    /// <summary>Whether two polygons touch or overlap: an edge crossing, or one inside the other.</summary>
    public static bool PolygonsOverlap(ReadOnlySpan<Vector2> a, ReadOnlySpan<Vector2> b)
    {
        if (a.Length < 3 || b.Length < 3)
        {
            return false;
        }

        for (int i = 0, j = a.Length - 1; i < a.Length; j = i++)
        {
            for (int k = 0, l = b.Length - 1; k < b.Length; l = k++)
            {
                if (SegmentsTouch(a[j], a[i], b[l], b[k]))
                {
                    return true;
                }
            }
        }

        // With no edges touching, the polygons are either apart or one holds the other whole, so
        // testing a single corner of each is enough.
        return PolygonContains(b, a[0]) || PolygonContains(a, b[0]);
    }

    public static float SqrDistanceToSegment(Vector2 a, Vector2 b, Vector2 p)
    {
        var e = b - a;
        var len2 = e.SqrMagnitude;
        // The fraction along the segment is clamped so that points beyond an end measure to that
        // end; a segment of no length is treated as the point a.
        var t = len2 < 1e-20f ? 0f : Math.Clamp(Vector2.Dot(p - a, e) / len2, 0f, 1f);
        return (a + (e * t) - p).SqrMagnitude;
    }

    /// <summary>
    /// How far and along which unit normal (pointing from <paramref name="b"/> towards <paramref name="a"/>)
    /// convex polygon a must move to stop overlapping convex polygon b; false when they do not overlap.
    /// </summary>
    public static bool SeparatePolygons(ReadOnlySpan<Vector2> a, ReadOnlySpan<Vector2> b, out Vector2 normal, out float depth)
    {
        normal = default;
        depth = float.PositiveInfinity;
        // Two convex polygons are apart exactly when some edge normal of either one shows a gap,
        // so both sets are tried, and the least overlap seen is carried through the ref arguments.
        // When this returns false, normal and depth are not a usable push.
        if (a.Length < 3 || b.Length < 3 || !TryAxes(a, a, b, ref normal, ref depth) || !TryAxes(b, a, b, ref normal, ref depth))
        {
            return false;
        }

        // An axis may point either way depending on the edge it came from; the centres decide the
        // sign.
        if (Vector2.Dot(Centroid(a) - Centroid(b), normal) < 0f)
        {
            normal = -normal;
        }

        return depth > 0f;
    }

    /// <summary>The push (normal from the convex polygon towards the circle, and depth) that separates a circle from it.</summary>
    public static bool SeparateCircleFromPolygon(Vector2 center, float radius, ReadOnlySpan<Vector2> polygon, out Vector2 normal, out float depth)
    {
        normal = default;
        depth = 0f;
        if (polygon.Length < 3)
        {
            return false;
        }

        var inside = PolygonContains(polygon, center);
        var best = float.PositiveInfinity;
        var closest = center;
        var edgeNormal = default(Vector2);
        var ccw = SignedArea2(polygon) >= 0f;
        for (int i = 0, j = polygon.Length - 1; i < polygon.Length; j = i++)
        {
            var a = polygon[j];
            var e = polygon[i] - a;
            var len2 = e.SqrMagnitude;
            var t = len2 < 1e-20f ? 0f : Math.Clamp(Vector2.Dot(center - a, e) / len2, 0f, 1f);
            var q = a + (e * t);
            var d2 = (q - center).SqrMagnitude;
            if (d2 < best)
            {
                best = d2;
                closest = q;
                var len = MathF.Sqrt(len2);
                edgeNormal = len < 1e-12f ? default : (ccw ? new Vector2(e.y, -e.x) : new Vector2(-e.y, e.x)) / len;
            }
        }

        var distance = MathF.Sqrt(best);
        if (inside)
        {
            normal = edgeNormal;
            // The centre must first reach the nearest edge and then clear it by a full radius: 0.2
            // inside with radius 0.5 needs 0.7.
            depth = radius + distance;
            return true;
        }

        // Mere touching needs no push, and a centre practically on the edge would give no usable
        // direction to divide out.
        if (distance >= radius || distance < 1e-12f)
        {
            return false;
        }

        normal = (center - closest) / distance;
        depth = radius - distance;
        return true;
    }

    private static bool TryAxes(ReadOnlySpan<Vector2> edges, ReadOnlySpan<Vector2> a, ReadOnlySpan<Vector2> b, ref Vector2 normal, ref float depth)
    {
        for (int i = 0, j = edges.Length - 1; i < edges.Length; j = i++)
        {
            var e = edges[i] - edges[j];
            var len = e.Magnitude;
            if (len < 1e-12f)
            {
                continue;
            }

            var axis = new Vector2(e.y, -e.x) / len;
            Project(a, axis, out var minA, out var maxA);
            Project(b, axis, out var minB, out var maxB);
            // The shorter of the two ways to slide apart: for spans 0 to 2 and 1.5 to 4, the
            // choices are 0.5 and 4, so 0.5.
            var overlap = MathF.Min(maxA - minB, maxB - minA);
            if (overlap <= 0f)
            {
                return false;
            }

            if (overlap < depth)
            {
                depth = overlap;
                normal = axis;
            }
        }

        return true;
    }

    private static void Project(ReadOnlySpan<Vector2> polygon, Vector2 axis, out float min, out float max)
    {
        min = float.PositiveInfinity;
        max = float.NegativeInfinity;
        foreach (var p in polygon)
        {
            var d = Vector2.Dot(p, axis);
            min = MathF.Min(min, d);
            max = MathF.Max(max, d);
        }
    }

    private static Vector2 Centroid(ReadOnlySpan<Vector2> polygon)
    {
        var sum = default(Vector2);
        foreach (var p in polygon)
        {
            sum += p;
        }

        return sum / polygon.Length;
    }

    internal static float Cross(Vector2 a, Vector2 b) => (a.x * b.y) - (a.y * b.x);

    private static bool OnSegment(Vector2 a, Vector2 b, Vector2 p)
    {
        // The tolerance grows with edges longer than 1: a length of 10 allows a distance of 1e-4,
        // while shorter edges keep 1e-5.
        var scale = MathF.Max(1f, (b - a).SqrMagnitude);
        return SqrDistanceToSegment(a, b, p) <= Epsilon * Epsilon * scale;
    }

    private static bool SegmentsTouch(Vector2 p1, Vector2 p2, Vector2 q1, Vector2 q2)
    {
        var d1 = Cross(q2 - q1, p1 - q1);
        var d2 = Cross(q2 - q1, p2 - q1);
        var d3 = Cross(p2 - p1, q1 - p1);
        var d4 = Cross(p2 - p1, q2 - p1);
        // True only for a proper crossing, with each segment's ends strictly on opposite sides of
        // the other's line. Zero products, from shared ends or collinear segments, are left to the
        // end-point tests below.
        if (((d1 > 0f && d2 < 0f) || (d1 < 0f && d2 > 0f)) && ((d3 > 0f && d4 < 0f) || (d3 < 0f && d4 > 0f)))
        {
            return true;
        }

        return OnSegment(q1, q2, p1) || OnSegment(q1, q2, p2) || OnSegment(p1, p2, q1) || OnSegment(p1, p2, q2);
    }
}
