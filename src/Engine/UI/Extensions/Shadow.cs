using Engine.Foundation;

namespace Engine.UI.Extensions;

/// <summary>
/// Draws a copy of the graphic in <see cref="EffectColor"/> behind it, moved by
/// <see cref="EffectDistance"/> (canvas units, y up; scaled with the canvas like the graphic).
/// </summary>
public class Shadow : GraphicEffect
{
    public Color EffectColor { get; set; } = new(0f, 0f, 0f, 0.5f);

    public Vector2 EffectDistance { get; set; } = new(1f, -1f);

    /// <summary>When set, the copy fades with the graphic (its alpha times the graphic's).</summary>
    public bool UseGraphicAlpha { get; set; } = true;

    protected internal override void Apply(Graphic graphic, IGraphics graphics, Action<IGraphics> draw)
    {
        var scale = Scale(graphic);
        foreach (var offset in Offsets())
        {
            draw(new TintedGraphics(graphics, offset * scale, EffectColor, UseGraphicAlpha));
        }

        draw(graphics);
    }

    /// <summary>Where the copies go, in canvas units.</summary>
    protected virtual IEnumerable<Vector2> Offsets()
    {
        yield return EffectDistance;
    }

    // Canvas units to screen pixels, as the graphic's own rectangle is scaled.
    private static float Scale(Graphic graphic)
    {
        var local = graphic.RectTransform.Rect;
        return local.height > 0f ? graphic.ScreenRect.height / local.height : Math.Abs(graphic.Transform.LossyScale.y);
    }
}
