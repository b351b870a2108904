using Engine.Platform;

namespace Engine.Rendering;

/// <summary>
/// Read-back of what the frame has drawn so far: call it at the end of a frame (an end-of-frame
/// task or after the GUI) to get the finished picture. Headless read-back sees the software framebuffer.
/// </summary>
public static class ScreenCapture
{
    /// <summary>The screen as a new RGB24 texture (null without a screen).</summary>
    public static Texture2D? CaptureScreenshotAsTexture()
    {
        var g = Renderer.Graphics;
        if (g is null)
        {
            return null;
        }

        var rgb = g.ReadScreenRgb(out var width, out var height);
        var texture = new Texture2D(width, height, TextureFormat.RGB24, "Screenshot");
        var rgba = OpaqueRgba(rgb, width, height);

        texture.SetPixels32(rgba);
        return texture;
    }

    /// <summary>The screen as PNG bytes (RGB, no alpha), or null without a screen.</summary>
    public static byte[]? CaptureScreenshotAsPng()
    {
        var g = Renderer.Graphics;
        if (g is null)
        {
            return null;
        }

        var rgb = g.ReadScreenRgb(out var width, out var height);
        var rgba = OpaqueRgba(rgb, width, height);

        return PngCodec.Encode(rgba, width, height, withAlpha: false);
    }

    /// <summary>Writes the screen to a PNG file; false (with the reason logged) when it cannot.</summary>
    public static bool CaptureScreenshot(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        var png = CaptureScreenshotAsPng();
        if (png is null)
        {
            Log.Error($"Screenshot \"{path}\" not taken: there is no screen.");
            return false;
        }

        try
        {
            var folder = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(folder))
            {
                Directory.CreateDirectory(folder);
            }

            File.WriteAllBytes(path, png);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Screenshot \"{path}\" not written: {e.Message}");
            return false;
        }
    }

    private static byte[] OpaqueRgba(byte[] rgb, int width, int height)
    {
        var rgba = new byte[width * height * 4];
        for (int s = 0, d = 0; s < rgb.Length; s += 3, d += 4)
        {
            rgba[d] = rgb[s];
            rgba[d + 1] = rgb[s + 1];
            rgba[d + 2] = rgb[s + 2];
            rgba[d + 3] = 255;
        }

        return rgba;
    }
}
