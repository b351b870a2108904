namespace Engine.Physics;

/// <summary>A circle around the offset; its world radius uses the larger of the transform's two scales.</summary>
public sealed class CircleCollider2D : Collider2D
{
    private float _localRadius = 0.5f;

    public float Radius
    {
        get => _localRadius;
        set
        {
            _localRadius = MathF.Abs(value);
            ShapeChanged();
        }
    }

    private protected override void LocalShape(List<Vector2> points, out bool circle, out Vector2 center, out float radius)
    {
        circle = true;
        center = default;
        radius = _localRadius;
    }
}
