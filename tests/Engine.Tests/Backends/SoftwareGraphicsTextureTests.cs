using Engine.Backends.Headless;
using Engine.Core;
using Engine.Foundation;

namespace Engine.Tests.Backends;

/// <summary>
/// Textures drawn by the software rasteriser, pixel for pixel against a plain per-pixel sampler and blend
/// (nearest texel at each pixel centre through the uv rectangle, then alpha over the framebuffer): the
/// fast paths (column table, opaque copy) must give the very bytes the blend gives.
/// </summary>
public sealed class SoftwareGraphicsTextureTests
{
    private const int Screen = 64;

    public static TheoryData<string, Rect, Rect, Color> Cases => new()
    {
        // One texel per pixel: the copy path for the opaque texels, the blend for the others.
        { "1:1 white", new Rect(0, 0, 1, 1), new Rect(0, 0, 32, 32), Color.White },

        // Scaled up and down, off the pixel grid, partly off the screen.
        { "stretched", new Rect(0, 0, 1, 1), new Rect(3.3f, -5.6f, 51.7f, 40.2f), Color.White },
        { "shrunk", new Rect(0, 0, 1, 1), new Rect(10.5f, 10.5f, 13f, 9f), Color.White },
        { "clipped at the right", new Rect(0, 0, 1, 1), new Rect(40, 20, 60, 60), Color.White },

        // A sub-rectangle of the texture (a sprite in an atlas), mirrored in v.
        { "sub rectangle", new Rect(0.25f, 0.5f, 0.5f, 0.25f), new Rect(1, 2, 50, 30), Color.White },
        { "mirrored", new Rect(0, 1, 1, -1), new Rect(0, 0, 32, 32), Color.White },

        // Tints take the blend path even for opaque texels.
        { "coloured tint", new Rect(0, 0, 1, 1), new Rect(0, 0, 40, 40), new Color(0.9f, 0.5f, 0.25f, 1f) },
        { "translucent tint", new Rect(0, 0, 1, 1), new Rect(5, 5, 40, 40), new Color(1f, 1f, 1f, 0.6f) },
        { "tint brighter than white", new Rect(0, 0, 1, 1), new Rect(0, 0, 32, 32), new Color(2f, 1f, 1f, 3f) },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void DrawnTextureMatchesThePerPixelBlend(string name, Rect uv, Rect dest, Color tint)
    {
        var texture = Fixture();
        var graphics = new SoftwareGraphics(Screen, Screen);
        graphics.Clear(new Color(0.2f, 0.4f, 0.6f, 1f));
        var expected = graphics.ReadScreenRgb(out _, out _);
        Reference(expected, Screen, Screen, texture, uv, dest, tint);

        graphics.DrawTexture(texture, uv, dest, tint);

        var actual = graphics.ReadScreenRgb(out _, out _);
        var first = Array.FindIndex(actual, i => actual[i] != expected[i]);
        Assert.True(actual.AsSpan().SequenceEqual(expected), $"{name}: first differing byte {first}");
    }

    [Fact]
    public void EveryOpaqueByteValueIsCopiedAsTheBlendWouldWriteIt()
    {
        // A 256-texel row holding every byte value in every channel, each texel opaque.
        var rgba = new byte[256 * 4];
        for (var i = 0; i < 256; i++)
        {
            rgba[i * 4] = (byte)i;
            rgba[(i * 4) + 1] = (byte)(255 - i);
            rgba[(i * 4) + 2] = (byte)((i * 7) & 255);
            rgba[(i * 4) + 3] = 255;
        }

        var texture = new Pixels(256, 1, rgba);
        var graphics = new SoftwareGraphics(256, 1);
        graphics.Clear(Color.Black);
        var expected = graphics.ReadScreenRgb(out _, out _);
        Reference(expected, 256, 1, texture, new Rect(0, 0, 1, 1), new Rect(0, 0, 256, 1), Color.White);

        graphics.DrawTexture(texture, new Rect(0, 0, 1, 1), new Rect(0, 0, 256, 1), Color.White);

        Assert.Equal(expected, graphics.ReadScreenRgb(out _, out _));
    }

    [Fact]
    public void TextureWiderThanTheStackTableDrawsAcrossTheWholeScreen()
    {
        var rgba = new byte[4 * 4];
        for (var i = 0; i < 4; i++)
        {
            rgba[i * 4] = (byte)(i * 60);
            rgba[(i * 4) + 3] = 255;
        }

        var graphics = new SoftwareGraphics(2000, 2);
        graphics.DrawTexture(new Pixels(4, 1, rgba), new Rect(0, 0, 1, 1), new Rect(0, 0, 2000, 2), Color.White);

        Assert.Equal(Color.FromBytes(0, 0, 0), graphics.GetPixel(0, 0));
        Assert.Equal(Color.FromBytes(180, 0, 0), graphics.GetPixel(1999, 1));
    }

    // 16x16 texels: red and green ramps, blue by quadrant, alpha opaque, clear or part-way in bands.
    private static Pixels Fixture()
    {
        const int Size = 16;
        var rgba = new byte[Size * Size * 4];
        for (var y = 0; y < Size; y++)
        {
            for (var x = 0; x < Size; x++)
            {
                var i = ((y * Size) + x) * 4;
                rgba[i] = (byte)(x * 17);
                rgba[i + 1] = (byte)(y * 16);
                rgba[i + 2] = (byte)((x < 8 ? 40 : 200) + (y < 8 ? 0 : 50));
                rgba[i + 3] = (x % 4) switch { 0 => 0, 1 => 77, 2 => 200, _ => 255 };
            }
        }

        return new Pixels(Size, Size, rgba);
    }

    // The rasteriser's rule written out per pixel: centre sampling, nearest texel, float alpha blend.
    private static void Reference(byte[] rgb, int width, int height, ITextureData texture, Rect uv, Rect dest, Color tint)
    {
        var t = tint.Clamped;
        var x0 = Math.Max(0, (int)MathF.Round(dest.XMin));
        var x1 = Math.Min(width, (int)MathF.Round(dest.XMax));
        var y0 = Math.Max(0, (int)MathF.Round(dest.YMin));
        var y1 = Math.Min(height, (int)MathF.Round(dest.YMax));
        var pixels = texture.Pixels;
        for (var y = y0; y < y1; y++)
        {
            var v = uv.y + (uv.height * ((y + 0.5f - dest.y) / dest.height));
            var ty = Math.Clamp(texture.Height - 1 - (int)MathF.Floor(v * texture.Height), 0, texture.Height - 1);
            for (var x = x0; x < x1; x++)
            {
                var u = uv.x + (uv.width * ((x + 0.5f - dest.x) / dest.width));
                var tx = Math.Clamp((int)MathF.Floor(u * texture.Width), 0, texture.Width - 1);
                var s = ((ty * texture.Width) + tx) * 4;
                var a = pixels[s + 3] / 255f * t.a;
                if (a <= 0f)
                {
                    continue;
                }

                var d = (((height - 1 - y) * width) + x) * 3;
                var keep = 1f - a;
                rgb[d] = (byte)MathF.Round((rgb[d] * keep) + (pixels[s] / 255f * t.r * 255f * a));
                rgb[d + 1] = (byte)MathF.Round((rgb[d + 1] * keep) + (pixels[s + 1] / 255f * t.g * 255f * a));
                rgb[d + 2] = (byte)MathF.Round((rgb[d + 2] * keep) + (pixels[s + 2] / 255f * t.b * 255f * a));
            }
        }
    }

    private sealed class Pixels(int width, int height, byte[] rgba) : ITextureData
    {
        public int Width => width;

        public int Height => height;

        public long Version => 0;

        ReadOnlySpan<byte> ITextureData.Pixels => rgba;
    }
}
