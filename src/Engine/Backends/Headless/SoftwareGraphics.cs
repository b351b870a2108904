using System.Buffers;
using Engine.Core;
using Engine.Rendering;

namespace Engine.Backends.Headless;

/// <summary>
/// A small software rasteriser over an RGB framebuffer, so that screenshots and pixel checks work
/// without a window. Rectangles and textures are axis-aligned (nearest sampling, alpha blended);
/// a glyph is drawn as a solid box over the middle of its cell, which is enough to see where text is.
/// </summary>
public sealed class SoftwareGraphics : IGraphics
{
    private byte[] _rgb = Array.Empty<byte>();
    private int _clipX0;
    private int _clipY0;
    private int _clipX1;
    private int _clipY1;

    public SoftwareGraphics(int width, int height)
    {
        Resize(width, height);
    }

    public int Width { get; private set; }

    public int Height { get; private set; }

    public IFontMetrics Font { get; set; } = FixedAdvanceFont.Instance;

    /// <summary>The framebuffer, RGB, top row first.</summary>
    public ReadOnlySpan<byte> Pixels => _rgb;

    public void Resize(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        if (width == Width && height == Height)
        {
            return;
        }

        Width = width;
        Height = height;
        _rgb = new byte[width * height * 3];
        SetClip(null);
    }

    /// <summary>The colour at (x, y), y counted from the bottom.</summary>
    public Color GetPixel(int x, int y)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height)
        {
            throw new ArgumentOutOfRangeException(nameof(x), $"({x}, {y}) is outside the {Width}x{Height} screen.");
        }

        var i = (((Height - 1 - y) * Width) + x) * 3;
        return Color.FromBytes(_rgb[i], _rgb[i + 1], _rgb[i + 2]);
    }

    public void Clear(Color color)
    {
        var (r, g, b, _) = color.ToBytes();
        var row = _rgb.AsSpan(0, Width * 3);
        for (var i = 0; i < row.Length; i += 3)
        {
            row[i] = r;
            row[i + 1] = g;
            row[i + 2] = b;
        }

        // One row by hand, the others copied from it.
        for (var y = 1; y < Height; y++)
        {
            row.CopyTo(_rgb.AsSpan(y * row.Length));
        }
    }

    public void SetClip(Rect? rect)
    {
        if (rect is not { } r)
        {
            _clipX0 = 0;
            _clipY0 = 0;
            _clipX1 = Width;
            _clipY1 = Height;
            return;
        }

        _clipX0 = Math.Clamp((int)MathF.Round(r.XMin), 0, Width);
        _clipX1 = Math.Clamp((int)MathF.Round(r.XMax), 0, Width);
        _clipY0 = Math.Clamp((int)MathF.Round(r.YMin), 0, Height);
        _clipY1 = Math.Clamp((int)MathF.Round(r.YMax), 0, Height);
    }

    public void FillRect(Rect rect, Color color)
    {
        var c = color.Clamped;
        if (c.a <= 0f || !Span(rect, out var x0, out var y0, out var x1, out var y1))
        {
            return;
        }

        if (c.a >= 1f)
        {
            // Opaque: the bytes Blend would write, one row by hand and the others copied from it.
            var r = (byte)MathF.Round(c.r * 255f);
            var g = (byte)MathF.Round(c.g * 255f);
            var b = (byte)MathF.Round(c.b * 255f);
            var first = _rgb.AsSpan((((Height - 1 - y0) * Width) + x0) * 3, (x1 - x0) * 3);
            for (var i = 0; i < first.Length; i += 3)
            {
                first[i] = r;
                first[i + 1] = g;
                first[i + 2] = b;
            }

            for (var y = y0 + 1; y < y1; y++)
            {
                first.CopyTo(_rgb.AsSpan((((Height - 1 - y) * Width) + x0) * 3));
            }

            return;
        }

        for (var y = y0; y < y1; y++)
        {
            var row = (Height - 1 - y) * Width;
            for (var x = x0; x < x1; x++)
            {
                Blend((row + x) * 3, c.r, c.g, c.b, c.a);
            }
        }
    }

    public void DrawTexture(ITextureData texture, Rect uv, Rect dest, Color tint)
    {
        ArgumentNullException.ThrowIfNull(texture);
        var t = tint.Clamped;
        if (t.a <= 0f || !Span(dest, out var x0, out var y0, out var x1, out var y1))
        {
            return;
        }

        var pixels = texture.Pixels;
        var tw = texture.Width;
        var th = texture.Height;

        // The source column depends only on x: worked out once per call, not once per pixel. The
        // expressions are the per-pixel ones, so every sample lands where it always did.
        var width = x1 - x0;
        var rented = width > 1024 ? ArrayPool<int>.Shared.Rent(width) : null;
        var columns = rented is null ? stackalloc int[width] : rented.AsSpan(0, width);
        for (var x = x0; x < x1; x++)
        {
            var u = uv.x + (uv.width * ((x + 0.5f - dest.x) / dest.width));
            columns[x - x0] = Math.Clamp((int)MathF.Floor(u * tw), 0, tw - 1) * 4;
        }

        // Under an opaque white tint an opaque texel blends to exactly its own bytes (the blend's
        // float round trip of n / 255 * 255 rounds back to n), so it is copied.
        var plain = t.r >= 1f && t.g >= 1f && t.b >= 1f && t.a >= 1f;
        for (var y = y0; y < y1; y++)
        {
            // Sample at the pixel centre, mapped through the uv rectangle (v grows upward).
            var v = uv.y + (uv.height * ((y + 0.5f - dest.y) / dest.height));
            var ty = Math.Clamp(th - 1 - (int)MathF.Floor(v * th), 0, th - 1);
            var source = pixels.Slice(ty * tw * 4, tw * 4);
            var d = (((Height - 1 - y) * Width) + x0) * 3;
            for (var i = 0; i < columns.Length; i++, d += 3)
            {
                var s = columns[i];
                var alpha = source[s + 3];
                if (plain && alpha == 255)
                {
                    _rgb[d] = source[s];
                    _rgb[d + 1] = source[s + 1];
                    _rgb[d + 2] = source[s + 2];
                    continue;
                }

                var a = alpha / 255f * t.a;
                if (a > 0f)
                {
                    Blend(d, source[s] / 255f * t.r, source[s + 1] / 255f * t.g, source[s + 2] / 255f * t.b, a);
                }
            }
        }

        if (rented is not null)
        {
            ArrayPool<int>.Shared.Return(rented);
        }
    }

    public void DrawGlyph(int codepoint, Rect cell, float fontSize, Color color)
    {
        if (codepoint <= ' ')
        {
            return;
        }

        // The box covers the glyph's usual ink: a tenth of the advance in from each side, the
        // middle of the line's height.
        var box = new Rect(cell.x + (cell.width * 0.1f), cell.y + (cell.height * 0.2f), cell.width * 0.8f, cell.height * 0.6f);
        FillRect(box, color);
    }

    public void DrawLine(Vector2 from, Vector2 to, Color color)
    {
        var c = color.Clamped;
        var steps = (int)MathF.Ceiling(MathF.Max(MathF.Abs(to.x - from.x), MathF.Abs(to.y - from.y)));
        for (var i = 0; i <= steps; i++)
        {
            var t = steps == 0 ? 0f : (float)i / steps;
            var x = (int)MathF.Floor(from.x + ((to.x - from.x) * t));
            var y = (int)MathF.Floor(from.y + ((to.y - from.y) * t));
            if (x >= _clipX0 && x < _clipX1 && y >= _clipY0 && y < _clipY1)
            {
                Blend((((Height - 1 - y) * Width) + x) * 3, c.r, c.g, c.b, c.a);
            }
        }
    }

    public byte[] ReadScreenRgb(out int width, out int height)
    {
        width = Width;
        height = Height;
        return (byte[])_rgb.Clone();
    }

    // Pixel span of a rectangle after clipping: a pixel is covered when its centre lies inside.
    private bool Span(Rect rect, out int x0, out int y0, out int x1, out int y1)
    {
        x0 = Math.Max(_clipX0, (int)MathF.Round(rect.XMin));
        x1 = Math.Min(_clipX1, (int)MathF.Round(rect.XMax));
        y0 = Math.Max(_clipY0, (int)MathF.Round(rect.YMin));
        y1 = Math.Min(_clipY1, (int)MathF.Round(rect.YMax));
        return x0 < x1 && y0 < y1;
    }

    private void Blend(int i, float r, float g, float b, float a)
    {
        var keep = 1f - a;
        _rgb[i] = (byte)MathF.Round((_rgb[i] * keep) + (r * 255f * a));
        _rgb[i + 1] = (byte)MathF.Round((_rgb[i + 1] * keep) + (g * 255f * a));
        _rgb[i + 2] = (byte)MathF.Round((_rgb[i + 2] * keep) + (b * 255f * a));
    }
}
