using Engine.Backends.Raylib;
using Engine.Core;
using Engine.Platform;
using Engine.Rendering;

namespace EndToEnd.Tests.Restart;

/// <summary>
/// The switch screen as the player sees it during an account switch, in landscape and, with "ScreenOrientation"
/// stored as 1, in portrait: read back from the headless framebuffer and from a real window, checked pixel by pixel.
/// With ORVANE_SCREENS_DIR set the window pictures are also kept there.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class SwitchScreenTests : IDisposable
{
    private const string ScreensVariable = "ORVANE_SCREENS_DIR";

    private static readonly Color Background = Color.ParseHex("#121A2EFF");
    private static readonly Color Band = Color.ParseHex("#1F2D4FFF");
    private static readonly Color BarFill = Color.ParseHex("#FFB547FF");
    private static readonly Color BarBackground = Color.ParseHex("#33405FFF");

    private readonly string _folder = Directory.CreateTempSubdirectory("orvane-switch-").FullName;

    public void Dispose() => Directory.Delete(_folder, true);

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void TheSwitchScreenCoversTheTitleInTheStoredOrientationHeadless(int orientation) => Check(orientation, window: false);

    [WindowFact]
    public void TheSwitchScreenCoversTheTitleInLandscapeInTheWindow() => Check(0, window: true);

    [WindowFact]
    public void TheSwitchScreenCoversTheTitleInPortraitInTheWindow() => Check(1, window: true);

    private void Check(int orientation, bool window)
    {
        // Portrait is a phone held upright, small enough for the test display.
        var (width, height) = orientation == 0 ? (1280, 720) : (405, 720);
        var name = "switch-" + (orientation == 0 ? "landscape" : "portrait") + ".png";
        var path = Path.Combine(_folder, name);
        using (var run = new SwitchRun(window ? new RaylibBackend() : null, width, height))
        {
            run.WaitForTitle();
            StoredSettings.SetInt("ScreenOrientation", orientation);
            float shownAt = -1;
            byte[]? png = null;
            void Capture()
            {
                png = ScreenCapture.CaptureScreenshotAsPng();
                shownAt = run.Screen.Progress;
            }

            run.Loop.AfterGui += Capture;
            run.Manager.SwitchAccount();
            Assert.True(run.RunUntil(() => shownAt >= 0.6f), "the switch bar never reached 0.6");
            run.Loop.AfterGui -= Capture;
            File.WriteAllBytes(path, png!);
            Assert.Equal(0.6f, shownAt);
            Assert.Empty(run.Errors);
        }

        if (window && Environment.GetEnvironmentVariable(ScreensVariable) is { Length: > 0 } keep)
        {
            Directory.CreateDirectory(keep);
            File.Copy(path, Path.Combine(keep, name), true);
        }

        var shot = new DemoScreenshot(path);
        Assert.Equal((width, height), (shot.Width, shot.Height));
        AssertColour(shot, 40, height - 40, Background, "background");
        if (orientation == 0)
        {
            // Landscape at 1280 × 720: a band across the middle with the title, the bar 600 wide, 110 up.
            AssertColour(shot, 100, 430, Band, "band");
            AssertColour(shot, 400, 122, BarFill, "filled bar");
            AssertColour(shot, 900, 122, BarBackground, "rest of the bar");
            Assert.True(Yellow(shot, 340, 380, 940, 480) > 500, "no title strokes");
        }
        else
        {
            // Portrait at 720 × 1280 units, 0.5625 pixels each: an upright band in the middle, the title high in it.
            AssertColour(shot, width / 2, height - 40, Band, "band");
            AssertColour(shot, 60, 68, BarFill, "filled bar");
            AssertColour(shot, 350, 68, BarBackground, "rest of the bar");
            Assert.True(Yellow(shot, 84, 416, 320, 596) > 500, "no title strokes");
        }
    }

    private static void AssertColour(DemoScreenshot shot, int x, int y, Color expected, string what) =>
        Assert.True(DemoScreenshot.Near(shot.At(x, y), expected, 16), $"{what} at ({x}, {y}) is {shot.At(x, y)}, expected {expected}");

    private static int Yellow(DemoScreenshot shot, int x0, int y0, int x1, int y1)
    {
        var n = 0;
        for (var y = y0; y < y1; y++)
        {
            for (var x = x0; x < x1; x++)
            {
                var (r, g, b, _) = shot.At(x, y).ToBytes();
                n += r > 200 && g > 160 && b < 130 ? 1 : 0;
            }
        }

        return n;
    }
}
