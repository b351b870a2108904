namespace Engine.Rendering;

/// <summary>PNG encoding and decoding of textures.</summary>
public static class ImageConversion
{
    /// <summary>Encodes the texture as an 8-bit PNG: RGB for <see cref="TextureFormat.RGB24"/>, RGBA otherwise.</summary>
    public static byte[] EncodeToPNG(Texture2D texture)
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (texture.IsDestroyed)
        {
            throw new ObjectDisposedException(nameof(Texture2D), $"Texture '{texture.name}' was destroyed.");
        }

        return PngCodec.Encode(texture.Pixels, texture.Width, texture.Height, texture.Format != TextureFormat.RGB24);
    }

    /// <summary>Encodes top-row-first RGBA32 pixels; with <paramref name="withAlpha"/> false the PNG is RGB.</summary>
    public static byte[] EncodeToPNG(ReadOnlySpan<byte> rgba, int width, int height, bool withAlpha)
    {
        if (width <= 0 || height <= 0)
        {
            throw new ArgumentOutOfRangeException(width <= 0 ? nameof(width) : nameof(height), "Image sides must be positive.");
        }

        if (rgba.Length != (long)width * height * 4)
        {
            throw new ArgumentException($"Expected {(long)width * height * 4} bytes of RGBA32 pixels, got {rgba.Length}.", nameof(rgba));
        }

        return PngCodec.Encode(rgba, width, height, withAlpha);
    }

    /// <summary>
    /// Encodes and decodes two small pictures side by side, as a bundle's pictures are decoded together, so that
    /// a start's first real pictures find the codec's code compiled and the inflater loaded. Makes no texture;
    /// any thread.
    /// </summary>
    public static void WarmUpCodec()
    {
        const int side = 24;
        var rgba = new byte[side * side * 4];
        for (var i = 0; i < rgba.Length; i++)
        {
            // Rows that differ in several ways, so the encoder picks, and the decoder undoes, more than one filter.
            rgba[i] = (byte)((i * 7) ^ (i / (side * 4) * 31));
        }

        var pictures = new[] { PngCodec.Encode(rgba, side, side, false), PngCodec.Encode(rgba, side, side, true) };
        Parallel.For(0, pictures.Length, i => PngCodec.Decode(pictures[i], out _, out _, out _));
    }

    /// <summary>Same as <see cref="Texture2D.LoadImage"/>.</summary>
    public static bool LoadImage(Texture2D texture, byte[] data)
    {
        ArgumentNullException.ThrowIfNull(texture);
        return texture.LoadImage(data);
    }
}
