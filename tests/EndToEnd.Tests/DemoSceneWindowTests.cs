using System.Diagnostics;
using Engine.Core;
using Host;

namespace EndToEnd.Tests;

/// <summary>
/// `orvane demo` as a user starts it: a real process, a real window (under the test run's
/// display), a screenshot of the last frame checked pixel by pixel.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class DemoSceneWindowTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "orvane-e2e-" + Guid.NewGuid().ToString("N"));

    public DemoSceneWindowTests() => Directory.CreateDirectory(_folder);

    [WindowFact]
    public void WindowScreenshotShowsTheChineseLabelAndTheFilledBar()
    {
        var shot = Path.Combine(_folder, "out.png");
        var (code, output) = RunOrvane("demo", "--screenshot", shot, "--frames", "120", "--data", Path.Combine(_folder, "data"));
        Assert.True(code == 0, $"orvane exited with {code}: {output}");
        Assert.DoesNotContain("No font with Chinese glyphs", output, StringComparison.Ordinal);
        AssertDemoVisible(new DemoScreenshot(shot), output);
    }

    [Fact]
    public void HeadlessScreenshotShowsTheLabelAndTheFilledBar()
    {
        var shot = Path.Combine(_folder, "headless.png");
        var (code, output) = RunOrvane("demo", "--headless", "--fast", "--screenshot", shot, "--frames", "120", "--data", Path.Combine(_folder, "data"));
        Assert.True(code == 0, $"orvane exited with {code}: {output}");
        AssertDemoVisible(new DemoScreenshot(shot), output);
    }

    [Theory]
    [InlineData(null)]
    [InlineData(":31999")]
    public void MissingDisplayIsAClearErrorNotACrash(string? display)
    {
        // Unset, or set to a display no server answers on (the window library would crash there).
        var (code, output) = RunOrvane(new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = null }, "run", "--frames", "5");
        Assert.Equal(2, code);
        Assert.Contains("--headless", output, StringComparison.Ordinal);
        Assert.Contains("xvfb-run", output, StringComparison.Ordinal);
        Assert.DoesNotContain("   at ", output, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("--frames", "0")]
    [InlineData("--platform", "Amiga")]
    public void BadOptionsAreRefusedWithTheReason(string option, string value)
    {
        var (code, output) = RunOrvane("run", "--headless", option, value);
        Assert.NotEqual(0, code);
        Assert.Contains(option, output, StringComparison.Ordinal);
    }

    public void Dispose()
    {
        if (Directory.Exists(_folder))
        {
            Directory.Delete(_folder, true);
        }
    }

    private static void AssertDemoVisible(DemoScreenshot image, string output)
    {
        Assert.Equal(1280, image.Width);
        Assert.Equal(720, image.Height);

        // The label is drawn: plenty of ink in its rectangle (Chinese glyphs, not an empty box).
        var ink = image.InkIn(DemoScene.LabelRect);
        Assert.True(ink > 400, $"only {ink} label pixels differ from the background. {output}");

        // After 2 s of 60 frames per second the bar is filled: its fill colour across the left
        // nine tenths, at the bar's middle height.
        var y = (int)DemoScene.BarRect.Center.y;
        for (var x = (int)DemoScene.BarRect.x + 5; x < DemoScene.BarRect.x + (DemoScene.BarRect.width * 0.9f); x += 40)
        {
            Assert.True(DemoScreenshot.Near(image.At(x, y), DemoScene.BarFill), $"bar pixel at {x} is {image.At(x, y)}, expected {DemoScene.BarFill}");
        }

        // Outside the bar and the texts the screen keeps its background.
        Assert.True(DemoScreenshot.Near(image.At(20, 20), DemoScene.Background));
    }

    private static (int Code, string Output) RunOrvane(params string[] args) => RunOrvane(new Dictionary<string, string?>(), args);

    private static (int Code, string Output) RunOrvane(Dictionary<string, string?> environment, params string[] args)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "orvane.dll");
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(dll);
        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }

        foreach (var (key, value) in environment)
        {
            if (value is null)
            {
                start.Environment.Remove(key);
            }
            else
            {
                start.Environment[key] = value;
            }
        }

        using var process = Process.Start(start)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromSeconds(90)))
        {
            process.Kill(true);
            throw new TimeoutException("orvane did not exit within 90 seconds.");
        }

        return (process.ExitCode, stdout.Result + stderr.Result);
    }
}
