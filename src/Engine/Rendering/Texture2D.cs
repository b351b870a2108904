using Engine.Core;
using Engine.Assets;
using Engine.Platform;

namespace Engine.Rendering;

/// <summary>
/// A texture's pixels on the CPU: RGBA32, top row first. Every change bumps <see cref="Version"/>,
/// which is how a renderer knows to upload the pixels again.
/// </summary>
public sealed class Texture2D : Asset, ITextureData
{
    private byte[] _pixels;
    private long _version;

    public Texture2D(int width, int height, TextureFormat format = TextureFormat.RGBA32, string name = "")
        : base(name ?? string.Empty)
    {
        CheckSize(width, height);
        Width = width;
        Height = height;
        Format = format;
        _pixels = new byte[(long)width * height * 4];
        if (format == TextureFormat.RGB24)
        {
            FillOpaque(_pixels);
        }
    }

    public int Width { get; private set; }

    public int Height { get; private set; }

    public TextureFormat Format { get; private set; }

    /// <summary>Grows by one at every pixel change; starts at 1 so a renderer's 0 means "never uploaded".</summary>
    public long Version => Interlocked.Read(ref _version) + 1;

    /// <summary>The pixels, RGBA32, top row first. Do not keep the span across changes to the texture.</summary>
    public ReadOnlySpan<byte> Pixels => _pixels;

    /// <summary>Decodes a PNG into a new texture; <see cref="InvalidDataException"/> with the reason when it is not one.</summary>
    public static Texture2D FromPng(string name, ReadOnlySpan<byte> png)
    {
        var pixels = PngCodec.Decode(png, out var width, out var height, out var hasAlpha);
        return FromDecoded(name, pixels, width, height, hasAlpha);
    }

    /// <summary>A texture over pixels <see cref="PngCodec.Decode"/> gave (taken over, not copied).</summary>
    internal static Texture2D FromDecoded(string name, byte[] pixels, int width, int height, bool hasAlpha)
    {
        var texture = new Texture2D(1, 1, hasAlpha ? TextureFormat.RGBA32 : TextureFormat.RGB24, name);
        texture.Replace(pixels, width, height);
        return texture;
    }

    /// <summary>
    /// Replaces size and pixels with a decoded PNG. A broken image logs the reason, leaves the
    /// texture as it was and returns false.
    /// </summary>
    public bool LoadImage(byte[]? data)
    {
        if (data == null || data.Length == 0)
        {
            Log.Error($"Texture2D.LoadImage '{name}': no image data.");
            return false;
        }

        try
        {
            var pixels = PngCodec.Decode(data, out var width, out var height, out var hasAlpha);
            Format = hasAlpha ? TextureFormat.RGBA32 : TextureFormat.RGB24;
            Replace(pixels, width, height);
            return true;
        }
        catch (InvalidDataException e)
        {
            Log.Error($"Texture2D.LoadImage '{name}': {e.Message}.");
            return false;
        }
    }

    public Color GetPixel(int x, int y)
    {
        var i = Index(x, y);
        return Color.FromBytes(_pixels[i], _pixels[i + 1], _pixels[i + 2], _pixels[i + 3]);
    }

    public void SetPixel(int x, int y, Color color)
    {
        var i = Index(x, y);
        var (r, g, b, a) = color.ToBytes();
        _pixels[i] = r;
        _pixels[i + 1] = g;
        _pixels[i + 2] = b;
        _pixels[i + 3] = Format == TextureFormat.RGB24 ? (byte)255 : a;
        Touch();
    }

    /// <summary>A copy of the pixels, RGBA32, top row first.</summary>
    public byte[] GetPixels32() => (byte[])_pixels.Clone();

    /// <summary>Replaces every pixel from RGBA32 data of exactly width × height × 4 bytes.</summary>
    public void SetPixels32(ReadOnlySpan<byte> rgba)
    {
        if (rgba.Length != _pixels.Length)
        {
            throw new ArgumentException($"Expected {_pixels.Length} bytes of RGBA32 pixels, got {rgba.Length}.", nameof(rgba));
        }

        rgba.CopyTo(_pixels);
        if (Format == TextureFormat.RGB24)
        {
            FillOpaque(_pixels);
        }

        Touch();
    }

    /// <summary>Marks the pixels as changed (for code that wrote them through other means).</summary>
    public void Apply() => Touch();

    /// <summary>Gives the texture a new size and format; the pixels become transparent black (opaque black for RGB24).</summary>
    public void Reinitialize(int width, int height, TextureFormat format)
    {
        CheckSize(width, height);
        Format = format;
        var pixels = new byte[(long)width * height * 4];
        if (format == TextureFormat.RGB24)
        {
            FillOpaque(pixels);
        }

        Replace(pixels, width, height);
    }

    protected override void ReleaseData()
    {
        _pixels = [];
        Width = 0;
        Height = 0;
        Touch();
    }

    private static void CheckSize(int width, int height)
    {
        if (width <= 0 || width > PngCodec.MaxSide)
        {
            throw new ArgumentOutOfRangeException(nameof(width), width, $"Texture width must be 1 to {PngCodec.MaxSide}.");
        }

        if (height <= 0 || height > PngCodec.MaxSide)
        {
            throw new ArgumentOutOfRangeException(nameof(height), height, $"Texture height must be 1 to {PngCodec.MaxSide}.");
        }
    }

    private static void FillOpaque(byte[] pixels)
    {
        for (var i = 3; i < pixels.Length; i += 4)
        {
            pixels[i] = 255;
        }
    }

    private void Replace(byte[] pixels, int width, int height)
    {
        _pixels = pixels;
        Width = width;
        Height = height;
        Touch();
    }

    private int Index(int x, int y)
    {
        if ((uint)x >= (uint)Width)
        {
            throw new ArgumentOutOfRangeException(nameof(x), x, $"Pixel column must be 0 to {Width - 1}.");
        }

        if ((uint)y >= (uint)Height)
        {
            throw new ArgumentOutOfRangeException(nameof(y), y, $"Pixel row must be 0 to {Height - 1}.");
        }

        return (y * Width + x) * 4;
    }

    private void Touch() => Interlocked.Increment(ref _version);
}
