using Engine.Foundation;

namespace Engine.UI.Extensions;

/// <summary>
/// A polyline through <see cref="Points"/> drawn <see cref="LineThickness"/> canvas units wide in
/// the graphic's colour. Points are canvas units from the rectangle's bottom-left corner, or, with
/// <see cref="RelativeSize"/>, fractions of the rectangle (0–1 on each axis).
/// </summary>
public sealed class UILineRenderer : Graphic
{
    // A script could hand over any table; past this the line is refused rather than drawn for seconds.
    public const int MaxPoints = 4096;

    private Vector2[] _points = [];
    private float _thickness = 2f;

    public UILineRenderer() => RaycastTarget = false;

    public Vector2[] Points
    {
        get => (Vector2[])_points.Clone();
        set
        {
            var points = value ?? [];
            if (points.Length > MaxPoints)
            {
                throw new ArgumentException($"A line takes at most {MaxPoints} points; {points.Length} were given.", nameof(value));
            }

            _points = (Vector2[])points.Clone();
        }
    }

    /// <summary>Width in canvas units; 0 or less draws nothing.</summary>
    public float LineThickness
    {
        get => _thickness;
        set => _thickness = float.IsNaN(value) ? 0f : value;
    }

    public bool RelativeSize { get; set; }

    /// <summary>The points where the line is drawn now, in screen pixels.</summary>
    public Vector2[] ScreenPoints()
    {
        var dest = ScreenRect;
        var local = RectTransform.Rect;
        var sx = local.width > 0f ? dest.width / local.width : 1f;
        var sy = local.height > 0f ? dest.height / local.height : 1f;
        var result = new Vector2[_points.Length];
        for (var i = 0; i < _points.Length; i++)
        {
            var p = _points[i];
            result[i] = RelativeSize
                ? new Vector2(dest.x + (p.x * dest.width), dest.y + (p.y * dest.height))
                : new Vector2(dest.x + (p.x * sx), dest.y + (p.y * sy));
        }

        return result;
    }

    protected internal override void OnDraw(IGraphics graphics, float groupAlpha)
    {
        var color = DrawnColor(groupAlpha);
        if (color.a <= 0f || _points.Length < 2 || !(_thickness > 0f))
        {
            return;
        }

        var local = RectTransform.Rect;
        var scale = local.height > 0f ? ScreenRect.height / local.height : 1f;
        var width = _thickness * scale;
        var points = ScreenPoints();

        // One-pixel strokes side by side, half a pixel apart so no pixel column between them is missed
        // on a slanted segment.
        var strokes = Math.Max(1, (int)MathF.Ceiling(width * 2f) - 1);
        for (var i = 0; i + 1 < points.Length; i++)
        {
            var a = points[i];
            var b = points[i + 1];
            var along = b - a;
            if (along.SqrMagnitude <= 0f)
            {
                continue;
            }

            var normal = new Vector2(-along.y, along.x).Normalized;
            for (var s = 0; s < strokes; s++)
            {
                var shift = strokes == 1 ? 0f : ((s * 0.5f) - ((strokes - 1) * 0.25f));
                graphics.DrawLine(a + (normal * shift), b + (normal * shift), color);
            }
        }
    }
}
