using System.Diagnostics;
using Engine.Rendering;

namespace EndToEnd.Tests;

/// <summary>
/// `orvane run --editor` packs the sample game, lays out the start scene, boots Lua from the package
/// copies and shows the title screen: in a real window (under the test run's display) and through the
/// headless software framebuffer. The screenshot of the last frame is checked pixel by pixel.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class TitleScreenWindowTests : IDisposable
{
    private readonly string _data = Directory.CreateTempSubdirectory("orvane-title-").FullName;

    public void Dispose() => Directory.Delete(_data, true);

    [WindowFact]
    public void EditorRunShowsTheSampleTitleScreenInTheWindow() => AssertTitleScreen(headless: false);

    [Fact]
    public void EditorRunShowsTheSampleTitleScreenHeadless() => AssertTitleScreen(headless: true);

    private void AssertTitleScreen(bool headless)
    {
        var shot = Path.Combine(_data, "title.png");
        string[] args = ["run", "--editor", "--data", _data, "--screenshot", shot, "--frames", "180", .. headless ? ["--headless", "--fast"] : Array.Empty<string>()];
        var (code, output) = RunOrvane(args);
        for (var attempt = 0; attempt < 2 && !headless && code != 0 && DisplayRefused(output); attempt++)
        {
            // An X server without -noreset resets when its last client leaves; a window opened in that
            // moment is refused ("cannot be opened" / GLFW "Failed to open display"). That is the test
            // display, not the program: try again on a settled server.
            Thread.Sleep(500);
            (code, output) = RunOrvane(args);
        }

        Assert.True(code == 0, "orvane exited with " + code + ":\n" + output);
        Assert.Contains("schema true", output, StringComparison.Ordinal);
        var image = Texture2D.FromPng("title", File.ReadAllBytes(shot));
        var (width, height) = (image.Width, image.Height);
        var rgba = image.GetPixels32();
        Assert.Equal((1280, 720), (width, height));

        (byte R, byte G, byte B) At(int x, int y)
        {
            var i = ((y * width) + x) * 4;
            return (rgba[i], rgba[i + 1], rgba[i + 2]);
        }

        int Count(int x0, int y0, int x1, int y1, Func<(byte R, byte G, byte B), bool> test)
        {
            var n = 0;
            for (var y = y0; y < y1; y++)
            {
                for (var x = x0; x < x1; x++)
                {
                    n += test(At(x, y)) ? 1 : 0;
                }
            }

            return n;
        }

        static bool Near((byte R, byte G, byte B) c, int r, int g, int b) => Math.Abs(c.R - r) < 24 && Math.Abs(c.G - g) < 24 && Math.Abs(c.B - b) < 24;

        // Background fills the screen; the button sits in the middle below the title.
        Assert.True(Near(At(40, 40), 0x1B, 0x2A, 0x4A), "background at (40, 40) is " + At(40, 40));
        Assert.True(Near(At(500, 385), 0x2E, 0x9E, 0x5B), "button at (500, 385) is " + At(500, 385));

        // The Chinese title is drawn in yellow above the button, the caption in white on it.
        Assert.True(Count(440, 140, 840, 260, c => c.R > 200 && c.G > 160 && c.B < 130) > 800, "no yellow title strokes");
        Assert.True(Count(520, 390, 760, 450, c => c.R > 220 && c.G > 220 && c.B > 220) > 200, "no white caption strokes");

        // The frame counter in the bottom left corner is updated by "_G.Update".
        Assert.True(Count(10, 650, 200, 710, c => c.R > 220 && c.G > 220 && c.B > 220) > 150, "no frame counter");
    }

    private static bool DisplayRefused(string output) =>
        output.Contains("Failed to open display", StringComparison.Ordinal) || output.Contains("cannot be opened", StringComparison.Ordinal);

    private static (int Code, string Output) RunOrvane(string[] args)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "orvane.dll"));
        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }

        using var process = Process.Start(start)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromMinutes(2)))
        {
            process.Kill(true);
            return (-1, "timed out\n" + stdout.Result + stderr.Result);
        }

        return (process.ExitCode, stdout.Result + stderr.Result);
    }
}
