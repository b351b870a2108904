/*
 * Wraps a drawing target so that a graphic can draw itself unchanged and still come out as a
 * shifted, single-coloured copy. Shadow passes one wrapper per offset to the draw callback, then
 * draws the graphic itself on top.
 */
using Engine.Foundation;

namespace Engine.UI.Extensions;

/// <summary>
/// Draws onto another target moved by an offset and in one colour, keeping the alpha of what is
/// drawn when asked: the copy under a shadow or an outline.
/// </summary>
internal sealed class TintedGraphics : IGraphics
{
    private readonly IGraphics _inner;
    private readonly Vector2 _offset;
    private readonly Color _color;
    private readonly bool _keepAlpha;

    public TintedGraphics(IGraphics inner, Vector2 offset, Color color, bool keepAlpha)
    {
        _inner = inner;
        _offset = offset;
        _color = color.Clamped;
        _keepAlpha = keepAlpha;
    }

    public int Width => _inner.Width;

    public int Height => _inner.Height;

    public IFontMetrics Font => _inner.Font;

    public void Clear(Color color) => _inner.Clear(color);

    /// <summary>
    /// The clip is passed on unmoved, so the part of a copy that its offset pushes past the clip
    /// edge is cut off.
    /// </summary>
    public void SetClip(Rect? rect) => _inner.SetClip(rect);

    public void FillRect(Rect rect, Color color) => _inner.FillRect(Move(rect), Tint(color));

    public void DrawTexture(ITextureData texture, Rect uv, Rect dest, Color tint) => _inner.DrawTexture(texture, uv, Move(dest), Tint(tint));

    public void DrawGlyph(int codepoint, Rect cell, float fontSize, Color color) => _inner.DrawGlyph(codepoint, Move(cell), fontSize, Tint(color));

    public void DrawLine(Vector2 from, Vector2 to, Color color) => _inner.DrawLine(from + _offset, to + _offset, Tint(color));

    public byte[] ReadScreenRgb(out int width, out int height) => _inner.ReadScreenRgb(out width, out height);

    private Rect Move(Rect r) => new(r.x + _offset.x, r.y + _offset.y, r.width, r.height);

    private Color Tint(Color drawn)
    {
        var c = _color;
        if (_keepAlpha)
        {
            // Only the alpha of the drawn colour counts; its red, green and blue are dropped. An
            // effect alpha of 0.5 on a graphic drawn at 0.4 gives 0.2, while without the flag it
            // stays 0.5.
            c.a *= Math.Clamp(drawn.a, 0f, 1f);
        }

        return c;
    }
}
