namespace Engine.Physics;

/// <summary>
/// A simple polygon (convex or not, either winding) given by its corner points in local space,
/// shifted by the offset. Fewer than three points make a shape that nothing hits. Points can be
/// described in a prefab as "points": [[x, y], …].
/// </summary>
public sealed class PolygonCollider2D : Collider2D
{
    private Vector2[] _points = [new(-0.5f, -0.5f), new(0.5f, -0.5f), new(0.5f, 0.5f), new(-0.5f, 0.5f)];

    /// <summary>A copy of the corner points; setting copies them in.</summary>
    public Vector2[] Points
    {
        get => (Vector2[])_points.Clone();
        set
        {
            _points = value is null ? [] : (Vector2[])value.Clone();
            ShapeChanged();
        }
    }

    public int PointCount => _points.Length;

    public void SetPath(Vector2[] points) => Points = points;

    private protected override void LocalShape(List<Vector2> points, out bool circle, out Vector2 center, out float radius)
    {
        circle = false;
        center = default;
        radius = 0f;
        points.AddRange(_points);
    }
}
