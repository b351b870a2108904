/*
 * Supplies a rectangle's corners in local space; Collider2D adds the offset, applies the transform
 * and caches the world polygon.
 */
namespace Engine.Physics;

/// <summary>A rectangle centred on the offset; it turns and scales with the transform.</summary>
public sealed class BoxCollider2D : Collider2D
{
    private Vector2 _size = Vector2.One;

    public Vector2 Size
    {
        get => _size;
        set
        {
            // A negative size is stored as its absolute value.
            _size = new Vector2(MathF.Abs(value.x), MathF.Abs(value.y));
            ShapeChanged();
        }
    }

    private protected override void LocalShape(List<Vector2> points, out bool circle, out Vector2 center, out float radius)
    {
        circle = false;
        center = default;
        radius = 0f;
        var hx = _size.x / 2f;
        var hy = _size.y / 2f;
        // Counter-clockwise: size (2, 1) starts at (-1, -0.5).
        points.Add(new Vector2(-hx, -hy));
        points.Add(new Vector2(hx, -hy));
        points.Add(new Vector2(hx, hy));
        points.Add(new Vector2(-hx, hy));
    }
}
