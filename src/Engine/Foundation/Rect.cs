/*
 * Stores a corner and a size, and computes the edges, centre and maximum corner from them on each
 * read, so changing a field moves them at once. Nothing checks the size, so a negative width puts
 * XMax left of XMin. The Gui class uses the same type with y down, where YMin is the top edge, and
 * flips it when converting to screen space.
 */
namespace Engine.Foundation;

/// <summary>An axis-aligned rectangle: position of its minimum corner plus width and height (y grows upward).</summary>
public struct Rect : IEquatable<Rect>
{
    public float x;
    public float y;
    public float width;
    public float height;

    public Rect(float x, float y, float width, float height)
    {
        this.x = x;
        this.y = y;
        this.width = width;
        this.height = height;
    }

    public Rect(Vector2 position, Vector2 size)
        : this(position.x, position.y, size.x, size.y)
    {
    }

    /// <summary>
    /// A maximum below its minimum gives a negative size; Gui.Intersect raises the maximum to the
    /// minimum first, so disjoint inputs yield an empty rectangle.
    /// </summary>
    public static Rect MinMaxRect(float xMin, float yMin, float xMax, float yMax) => new(xMin, yMin, xMax - xMin, yMax - yMin);

    public readonly float XMin => x;

    public readonly float YMin => y;

    public readonly float XMax => x + width;

    public readonly float YMax => y + height;

    public readonly Vector2 Position => new(x, y);

    public readonly Vector2 Size => new(width, height);

    public readonly Vector2 Min => new(x, y);

    public readonly Vector2 Max => new(x + width, y + height);

    public readonly Vector2 Center => new(x + (width / 2f), y + (height / 2f));

    /// <summary>True when the point lies inside; the minimum edges are inside, the maximum edges outside.</summary>
    public readonly bool Contains(Vector2 point) => point.x >= XMin && point.x < XMax && point.y >= YMin && point.y < YMax;

    /// <summary>
    /// Strict comparisons mean that touching edges do not overlap: x from 0 to 10 and x from 10 to
    /// 15 gives false.
    /// </summary>
    public readonly bool Overlaps(Rect other) => other.XMax > XMin && other.XMin < XMax && other.YMax > YMin && other.YMin < YMax;

    public static bool operator ==(Rect a, Rect b) => a.Equals(b);

    public static bool operator !=(Rect a, Rect b) => !a.Equals(b);

    public readonly bool Equals(Rect other) => x.Equals(other.x) && y.Equals(other.y) && width.Equals(other.width) && height.Equals(other.height);

    public override readonly bool Equals(object? obj) => obj is Rect r && Equals(r);

    public override readonly int GetHashCode() => HashCode.Combine(x, y, width, height);

    public override readonly string ToString() => FormattableString.Invariant($"(x:{x:F2}, y:{y:F2}, width:{width:F2}, height:{height:F2})");
}
