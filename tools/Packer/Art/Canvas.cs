/*
 * Paints soft-edged shapes into one RGBA byte array. Each shape works out how much of a pixel it
 * covers, from 0 to 1, and passes that, scaled by any alpha, to Blend, which composites it over
 * what is already there, so later shapes lie on top. VerticalGradient instead overwrites the whole
 * surface through Set and must come before the shapes it should lie behind. Coordinates are pixels
 * with y growing downwards.
 */
namespace Packer.Art;

/// <summary>A small RGBA drawing surface with the few shapes the sample pictures need.</summary>
internal sealed class Canvas(int width, int height)
{
    public int Width { get; } = width;

    public int Height { get; } = height;

    /// <summary>
    /// Rows run from the top, four bytes a pixel in the order R, G, B, A, with colour not
    /// multiplied by alpha. A new canvas is all zeros, so fully transparent.
    /// </summary>
    public byte[] Pixels { get; } = new byte[width * height * 4];

    public void VerticalGradient((int R, int G, int B) top, (int R, int G, int B) bottom)
    {
        for (var y = 0; y < Height; y++)
        {
            // Dividing by Height - 1 makes the last row exactly the bottom colour; a single row
            // would give 0/0, hence the special case.
            var t = Height == 1 ? 0 : (double)y / (Height - 1);
            for (var x = 0; x < Width; x++)
            {
                Set(x, y, Mix(top, bottom, t), 255);
            }
        }
    }

    /// <summary>Blends a disc with a soft edge; <paramref name="glow"/> adds a fading halo around it.</summary>
    public void Disc(double cx, double cy, double radius, (int R, int G, int B) colour, double glow = 0, double alpha = 1)
    {
        // The extra pixel leaves room for the soft edge, which extends half a pixel past the
        // radius.
        var reach = radius + glow + 1;
        for (var y = (int)Math.Max(0, cy - reach); y < Math.Min(Height, cy + reach); y++)
        {
            for (var x = (int)Math.Max(0, cx - reach); x < Math.Min(Width, cx + reach); x++)
            {
                var d = Math.Sqrt(((x + 0.5 - cx) * (x + 0.5 - cx)) + ((y + 0.5 - cy) * (y + 0.5 - cy)));
                // Distance is taken from the pixel's centre. With radius 10, cover is 1 at 9.5,
                // 0.5 at 10 and 0 at 10.5.
                var cover = Math.Clamp(radius - d + 0.5, 0, 1);
                if (glow > 0 && d > radius)
                {
                    // The halo starts at 0.35 on the rim and fades with the square: halfway out it
                    // is 0.35 × 0.25 = 0.0875. Taking the larger value keeps the disc's own edge
                    // where that is stronger.
                    cover = Math.Max(cover, 0.35 * Math.Pow(Math.Clamp(1 - ((d - radius) / glow), 0, 1), 2));
                }

                Blend(x, y, colour, cover * alpha);
            }
        }
    }

    /// <summary>Fills everything below a ridge line given per column.</summary>
    public void Ridge(Func<double, double> heightAt, (int R, int G, int B) colour)
    {
        for (var x = 0; x < Width; x++)
        {
            var top = heightAt(x);
            for (var y = (int)Math.Max(0, Math.Floor(top)); y < Height; y++)
            {
                // A ridge at 20.3 covers 0.7 of row 20 and all of row 21 onwards. One above the
                // canvas fills the column; one below it draws nothing.
                Blend(x, y, colour, Math.Clamp(y + 1 - top, 0, 1));
            }
        }
    }

    /// <summary>A rectangle with rounded corners, coloured per column by <paramref name="colourAt"/>.</summary>
    public void RoundedRect(double left, double topY, double w, double h, double radius, Func<double, (int R, int G, int B)> colourAt, double alpha)
    {
        for (var y = 0; y < Height; y++)
        {
            for (var x = 0; x < Width; x++)
            {
                var px = x + 0.5;
                var py = y + 0.5;
                // Distance beyond the inner box that remains once the radius is taken off each
                // side. With w 100 and radius 10, a point 50 from the centre gives 10, so d is 0
                // and cover is 0.5 on the outline.
                var qx = Math.Max(Math.Abs(px - (left + (w / 2))) - ((w / 2) - radius), 0);
                var qy = Math.Max(Math.Abs(py - (topY + (h / 2))) - ((h / 2) - radius), 0);
                var d = Math.Sqrt((qx * qx) + (qy * qy)) - radius;
                var cover = Math.Clamp(0.5 - d, 0, 1);
                if (cover > 0)
                {
                    // The fraction runs from 0 at the left edge to 1 at the right, but soft edge
                    // pixels can fall slightly outside that range, so colourAt must accept such
                    // values.
                    Blend(x, y, colourAt((px - left) / w), cover * alpha);
                }
            }
        }
    }

    /// <summary>Fills a polygon (corners in pixels, either winding), its edge softened by 4×4 samples a pixel.</summary>
    public void Polygon(IReadOnlyList<(double X, double Y)> corners, (int R, int G, int B) colour, double alpha = 1)
    {
        ArgumentNullException.ThrowIfNull(corners);
        for (var y = 0; y < Height; y++)
        {
            for (var x = 0; x < Width; x++)
            {
                var inside = 0;
                for (var s = 0; s < 16; s++)
                {
                    // Sample s sits in column s % 4 and row s / 4, at offsets 0.125, 0.375, 0.625
                    // and 0.875. Eight hits of 16 give half cover.
                    if (Contains(corners, x + (((s % 4) + 0.5) / 4), y + (((s / 4) + 0.5) / 4)))
                    {
                        inside++;
                    }
                }

                Blend(x, y, colour, inside / 16.0 * alpha);
            }
        }
    }

    /// <summary>
    /// t is not clamped, so values outside 0 to 1 go past the end colours.
    /// </summary>
    public static (int R, int G, int B) Mix((int R, int G, int B) a, (int R, int G, int B) b, double t)
        => ((int)Math.Round(a.R + ((b.R - a.R) * t)), (int)Math.Round(a.G + ((b.G - a.G) * t)), (int)Math.Round(a.B + ((b.B - a.B) * t)));

    // Even-odd rule: a ray to the right crosses the outline an odd number of times from inside.
    private static bool Contains(IReadOnlyList<(double X, double Y)> corners, double px, double py)
    {
        var inside = false;
        // j trails i and starts at the last corner, which closes the outline.
        for (int i = 0, j = corners.Count - 1; i < corners.Count; j = i++)
        {
            var (xi, yi) = corners[i];
            var (xj, yj) = corners[j];
            // The first test passes only when the edge's ends lie on different sides of py, so yj
            // - yi cannot be zero in the division.
            if ((yi > py) != (yj > py) && px < ((xj - xi) * (py - yi) / (yj - yi)) + xi)
            {
                inside = !inside;
            }
        }

        return inside;
    }

    private void Set(int x, int y, (int R, int G, int B) c, int a)
    {
        // No bounds check: an x equal to Width would land in the next row, so callers must keep x
        // and y inside the canvas.
        var i = ((y * Width) + x) * 4;
        Pixels[i] = (byte)c.R;
        Pixels[i + 1] = (byte)c.G;
        Pixels[i + 2] = (byte)c.B;
        Pixels[i + 3] = (byte)a;
    }

    private void Blend(int x, int y, (int R, int G, int B) c, double alpha)
    {
        // Besides saving work, this keeps outA above zero for the division below.
        if (alpha <= 0)
        {
            return;
        }

        var i = ((y * Width) + x) * 4;
        var srcA = Math.Clamp(alpha, 0, 1);
        var dstA = Pixels[i + 3] / 255.0;
        var outA = srcA + (dstA * (1 - srcA));
        for (var k = 0; k < 3; k++)
        {
            var src = k == 0 ? c.R : k == 1 ? c.G : c.B;
            // At alpha 0.5, 200 over an opaque 100 gives 150; over a transparent pixel it stays
            // 200 and only the stored alpha is halved.
            var mixed = ((src * srcA) + (Pixels[i + k] * dstA * (1 - srcA))) / outA;
            Pixels[i + k] = (byte)Math.Round(Math.Clamp(mixed, 0, 255));
        }

        Pixels[i + 3] = (byte)Math.Round(outA * 255);
    }
}
