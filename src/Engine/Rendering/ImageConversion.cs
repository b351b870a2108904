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

    /// <summary>Same as <see cref="Texture2D.LoadImage"/>.</summary>
    public static bool LoadImage(Texture2D texture, byte[] data)
    {
        ArgumentNullException.ThrowIfNull(texture);
        return texture.LoadImage(data);
    }
}
