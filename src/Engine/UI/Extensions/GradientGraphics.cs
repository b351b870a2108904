using Engine.Foundation;

namespace Engine.UI.Extensions;

/// <summary>
/// Draws onto another target with colours taken from a gradient over <c>area</c>: rectangles and
/// textures in bands (the drawing contract has no per-corner colours), glyphs and line pieces by
/// their centre. The gradient's colour replaces what is drawn; alphas multiply, so a faded graphic
/// stays faded.
/// </summary>
internal sealed class GradientGraphics : IGraphics
{
    // Enough bands that neighbours differ by less than one colour step on common sizes.
    private const int MaxBands = 64;

    private readonly IGraphics _inner;
    private readonly Rect _area;
    private readonly Color _first;
    private readonly Color _second;
    private readonly GradientDirection _direction;

    public GradientGraphics(IGraphics inner, Rect area, Color first, Color second, GradientDirection direction)
    {
        _inner = inner;
        _area = area;
        _first = first.Clamped;
        _second = second.Clamped;
        _direction = direction;
    }

    public int Width => _inner.Width;

    public int Height => _inner.Height;

    public IFontMetrics Font => _inner.Font;

    public void Clear(Color color) => _inner.Clear(color);

    public void SetClip(Rect? rect) => _inner.SetClip(rect);

    public void FillRect(Rect rect, Color color)
    {
        foreach (var (band, _) in Bands(rect, new Rect(0f, 0f, 1f, 1f)))
        {
            _inner.FillRect(band, At(band.Center, color));
        }
    }

    public void DrawTexture(ITextureData texture, Rect uv, Rect dest, Color tint)
    {
        foreach (var (band, bandUv) in Bands(dest, uv))
        {
            _inner.DrawTexture(texture, bandUv, band, At(band.Center, tint));
        }
    }

    public void DrawGlyph(int codepoint, Rect cell, float fontSize, Color color) =>
        _inner.DrawGlyph(codepoint, cell, fontSize, At(cell.Center, color));

    public void DrawLine(Vector2 from, Vector2 to, Color color)
    {
        const int Pieces = 8;
        for (var i = 0; i < Pieces; i++)
        {
            var a = Vector2.LerpUnclamped(from, to, (float)i / Pieces);
            var b = Vector2.LerpUnclamped(from, to, (float)(i + 1) / Pieces);
            _inner.DrawLine(a, b, At((a + b) / 2f, color));
        }
    }

    public byte[] ReadScreenRgb(out int width, out int height) => _inner.ReadScreenRgb(out width, out height);

    /// <summary>The gradient's colour at a screen point, with the alpha of what is drawn there.</summary>
    internal Color At(Vector2 point, Color drawn)
    {
        float t;
        if (_direction == GradientDirection.Vertical)
        {
            // The first colour is at the top; y grows upwards.
            t = _area.height > 0f ? (_area.YMax - point.y) / _area.height : 0f;
        }
        else
        {
            t = _area.width > 0f ? (point.x - _area.x) / _area.width : 0f;
        }

        var c = Color.Lerp(_first, _second, Math.Clamp(t, 0f, 1f));
        c.a *= Math.Clamp(drawn.a, 0f, 1f);
        return c;
    }

    private IEnumerable<(Rect Band, Rect Uv)> Bands(Rect dest, Rect uv)
    {
        var vertical = _direction == GradientDirection.Vertical;
        var extent = vertical ? dest.height : dest.width;
        var count = Math.Clamp((int)MathF.Ceiling(extent), 1, MaxBands);
        for (var i = 0; i < count; i++)
        {
            var f0 = (float)i / count;
            var f1 = (float)(i + 1) / count;
            if (vertical)
            {
                yield return (
                    new Rect(dest.x, dest.y + (dest.height * f0), dest.width, dest.height * (f1 - f0)),
                    new Rect(uv.x, uv.y + (uv.height * f0), uv.width, uv.height * (f1 - f0)));
            }
            else
            {
                yield return (
                    new Rect(dest.x + (dest.width * f0), dest.y, dest.width * (f1 - f0), dest.height),
                    new Rect(uv.x + (uv.width * f0), uv.y, uv.width * (f1 - f0), uv.height));
            }
        }
    }
}
