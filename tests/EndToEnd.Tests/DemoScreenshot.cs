using Engine.Core;
using Engine.Rendering;
using Host;

namespace EndToEnd.Tests;

/// <summary>Reads a screenshot of the demo scene and measures the label and the bar in it.</summary>
public sealed class DemoScreenshot
{
    private readonly Texture2D _image;

    public DemoScreenshot(string path)
    {
        _image = Texture2D.FromPng(Path.GetFileName(path), File.ReadAllBytes(path));
    }

    public int Width => _image.Width;

    public int Height => _image.Height;

    /// <summary>The colour at (x, y) with y counted from the bottom, as the demo's rectangles are.</summary>
    public Color At(int x, int y) => _image.GetPixel(x, _image.Height - 1 - y);

    /// <summary>Pixels of the rectangle that differ clearly from the background.</summary>
    public int InkIn(Rect r)
    {
        var (br, bg, bb, _) = DemoScene.Background.ToBytes();
        var count = 0;
        for (var y = (int)r.YMin; y < (int)r.YMax; y++)
        {
            for (var x = (int)r.XMin; x < (int)r.XMax; x++)
            {
                var (pr, pg, pb, _) = At(x, y).ToBytes();
                if (Math.Abs(pr - br) + Math.Abs(pg - bg) + Math.Abs(pb - bb) > 90)
                {
                    count++;
                }
            }
        }

        return count;
    }

    public static bool Near(Color a, Color b, int tolerance = 12)
    {
        var (ar, ag, ab, _) = a.ToBytes();
        var (br, bg, bb, _) = b.ToBytes();
        return Math.Abs(ar - br) <= tolerance && Math.Abs(ag - bg) <= tolerance && Math.Abs(ab - bb) <= tolerance;
    }
}
