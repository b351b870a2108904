/*
 * Draws pictures in code and saves them as PNG files under the game directory. Write builds the
 * full list first, the lobby's pictures included, and only then touches the disk, so a failure
 * while drawing leaves the files as they were. Each drawing method returns its own new Canvas, and
 * the order of its calls matters because later shapes cover earlier ones.
 */
using Engine.Core;
using Engine.Rendering;

namespace Packer.Art;

/// <summary>Draws the sample game's own pictures: two update-screen backgrounds, the bar, a badge and the lobby's pictures.</summary>
public static class SampleArt
{
    /// <summary>Writes the pictures into <paramref name="gameDir"/>; returns their relative paths.</summary>
    public static IReadOnlyList<string> Write(string gameDir)
    {
        ArgumentNullException.ThrowIfNull(gameDir);
        var pictures = new (string Path, Canvas Canvas, bool Alpha)[]
        {
            ("hotfix/1.png", Night(), false),
            ("hotfix/2.png", Dawn(), false),
            ("hotfix/ui/bar_bg.png", Bar(fill: false), true),
            ("hotfix/ui/bar_fill.png", Bar(fill: true), true),
            ("res/sample/badge.png", Badge(), true),
        }.Concat(LobbyArt.Pictures()).ToArray();
        foreach (var (path, canvas, alpha) in pictures)
        {
            var full = System.IO.Path.Combine(gameDir, path);
            // Does nothing when the directory exists; WriteAllBytes then replaces any older
            // picture.
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(full)!);
            File.WriteAllBytes(full, ImageConversion.EncodeToPNG(canvas.Pixels, canvas.Width, canvas.Height, alpha));
        }

        return [.. pictures.Select(p => p.Path)];
    }

    private static Canvas Night()
    {
        var canvas = new Canvas(1280, 720);
        canvas.VerticalGradient((14, 20, 58), (92, 56, 128));
        // The fixed seed repeats the same sequence on each run. A star takes x, y, radius and
        // alpha in that order, so an added or moved NextDouble call changes the stars after it.
        var random = new Random(20417);
        for (var i = 0; i < 140; i++)
        {
            var x = random.NextDouble() * 1280;
            var y = random.NextDouble() * 420;
            canvas.Disc(x, y, 0.6 + (random.NextDouble() * 1.3), (255, 250, 235), alpha: 0.5 + (random.NextDouble() * 0.5));
        }

        canvas.Disc(985, 170, 62, (250, 244, 220), glow: 90);
        Hills(canvas, (46, 34, 84), (22, 18, 46));
        return canvas;
    }

    private static Canvas Dawn()
    {
        var canvas = new Canvas(1280, 720);
        canvas.VerticalGradient((58, 44, 118), (252, 168, 118));
        canvas.Disc(310, 500, 88, (255, 226, 150), glow: 140);
        Hills(canvas, (120, 70, 104), (60, 36, 70));
        return canvas;
    }

    private static void Hills(Canvas canvas, (int R, int G, int B) far, (int R, int G, int B) near)
    {
        // This line stays within y 410 to 530 (470 plus or minus 60) and the near one within 516
        // to 604, so they can meet and the near one must come last.
        canvas.Ridge(x => 470 + (38 * Math.Sin(x / 160.0)) + (22 * Math.Sin((x / 57.0) + 1.3)), far);
        canvas.Ridge(x => 560 + (30 * Math.Sin((x / 210.0) + 2.1)) + (14 * Math.Sin((x / 43.0) + 0.4)), near);
    }

    private static Canvas Bar(bool fill)
    {
        var canvas = new Canvas(640, 28);
        if (fill)
        {
            // Both bars share one canvas size so that they line up. The fill spans y 3 to 25, one
            // pixel inside the dark track's 2 to 26 at top and bottom.
            canvas.RoundedRect(2, 3, 636, 22, 11, t => Canvas.Mix((255, 214, 96), (255, 138, 48), t), 1);
        }
        else
        {
            canvas.RoundedRect(0, 0, 640, 28, 14, _ => (200, 200, 220), 0.55);
            canvas.RoundedRect(2, 2, 636, 24, 12, _ => (18, 16, 34), 0.9);
        }

        return canvas;
    }

    private static Canvas Badge()
    {
        var canvas = new Canvas(64, 64);
        // Radii 30 and 24 leave a ring 6 pixels wide.
        canvas.Disc(32, 32, 30, (250, 196, 72));
        canvas.Disc(32, 32, 24, (112, 60, 150));
        canvas.Disc(32, 32, 9, (250, 196, 72));
        return canvas;
    }
}
