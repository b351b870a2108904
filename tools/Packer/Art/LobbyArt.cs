namespace Packer.Art;

/// <summary>
/// The town lobby's pictures: the floating "+1", the three faces of the loop button and the diamond. Each loop face
/// is a tile of its own colour, so a glance at any corner of the button tells which one shows.
/// </summary>
internal static class LobbyArt
{
    public static (string Path, Canvas Canvas, bool Alpha)[] Pictures() =>
    [
        ("res/lobby/plus_one.png", PlusOne(), true),
        ("res/lobby/loop_sun.png", Sun(), true),
        ("res/lobby/loop_moon.png", Moon(), true),
        ("res/lobby/loop_star.png", Star(), true),
        ("res/lobby/diamond.png", Diamond(), true),
    ];

    private static readonly (int R, int G, int B) White = (255, 255, 255);

    // White, so that the colour each image is given tints it.
    private static Canvas PlusOne()
    {
        var canvas = new Canvas(56, 40);
        canvas.RoundedRect(3, 17, 22, 6, 2, _ => White, 1);
        canvas.RoundedRect(11, 9, 6, 22, 2, _ => White, 1);
        canvas.Polygon([(27, 13), (35, 5), (42, 5), (42, 13), (35, 13), (29, 17)], White);
        canvas.RoundedRect(35, 5, 7, 29, 2, _ => White, 1);
        canvas.RoundedRect(29, 30, 19, 6, 2, _ => White, 1);
        return canvas;
    }

    private static Canvas Sun()
    {
        var canvas = Tile((82, 164, 226));
        for (var i = 0; i < 8; i++)
        {
            var a = i * Math.PI / 4;
            var (c, s) = (Math.Cos(a), Math.Sin(a));
            canvas.Polygon([(40 + (22 * c) - (4 * s), 40 + (22 * s) + (4 * c)), (40 + (32 * c), 40 + (32 * s)), (40 + (22 * c) + (4 * s), 40 + (22 * s) - (4 * c))], (255, 214, 64));
        }

        canvas.Disc(40, 40, 17, (255, 214, 64));
        return canvas;
    }

    private static Canvas Moon()
    {
        var navy = (36, 44, 104);
        var canvas = Tile(navy);
        canvas.Disc(38, 42, 22, (236, 232, 196));
        canvas.Disc(49, 34, 19, navy);
        canvas.Disc(58, 58, 2.5, (236, 232, 196));
        canvas.Disc(62, 22, 1.8, (236, 232, 196));
        return canvas;
    }

    private static Canvas Star()
    {
        var canvas = Tile((118, 62, 158));
        var corners = new (double X, double Y)[10];
        for (var i = 0; i < 10; i++)
        {
            var a = (-Math.PI / 2) + (i * Math.PI / 5);
            var r = i % 2 == 0 ? 30 : 12;
            corners[i] = (40 + (r * Math.Cos(a)), 42 + (r * Math.Sin(a)));
        }

        canvas.Polygon(corners, (255, 206, 72));
        return canvas;
    }

    // Corners in the middle of each side: the picture is the shape its polygon collider describes.
    private static Canvas Diamond()
    {
        var canvas = new Canvas(120, 120);
        canvas.Polygon([(60, 0), (120, 60), (60, 120), (0, 60)], (28, 170, 186));
        canvas.Polygon([(60, 18), (102, 60), (60, 102), (18, 60)], (120, 226, 236));
        canvas.Polygon([(60, 40), (80, 60), (60, 80), (40, 60)], (238, 252, 255));
        return canvas;
    }

    private static Canvas Tile((int R, int G, int B) colour)
    {
        var canvas = new Canvas(80, 80);
        canvas.RoundedRect(0, 0, 80, 80, 12, _ => colour, 1);
        return canvas;
    }
}
