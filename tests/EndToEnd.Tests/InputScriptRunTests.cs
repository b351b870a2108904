using System.Diagnostics;
using Engine.Core;
using Engine.Input;
using Engine.Loop;
using Engine.UI;
using Host;
using TestSupport;
using EngineInput = Engine.Input.Input;

namespace EndToEnd.Tests;

/// <summary>
/// `--input`: headless runs that press, drag and hold from a script, read back from the demo's
/// pixels (a real `orvane demo` process) and from a probe scene run through <see cref="HostRunner"/>.
/// </summary>
[Collection(SessionEndToEndCollection.Name)]
public sealed class InputScriptRunTests : IDisposable
{
    // The demo's button, in the script's top-left pixels: its rectangle is bottom-left based.
    internal static readonly Vector2 ButtonCentre = new(DemoScene.ButtonRect.Center.x, 720f - DemoScene.ButtonRect.Center.y);

    private readonly string _folder = Directory.CreateTempSubdirectory("orvane-input-").FullName;

    [Fact]
    public void AClickOnTheDemoButtonAtFrameNRestartsTheBarFromThatFrame()
    {
        // The bar fills over 120 frames; a click whose release lands in frame 151 starts it again,
        // so by frame 160 nine frames of filling, 60 of the bar's 800 pixels, are shown.
        var (code, output) = Demo($"""
            # press the restart button once the bar is full
            frame 150 click {ButtonCentre.x} {ButtonCentre.y}
            frame 160 screenshot shots/after-click.png
            frame 160 quit
            """, "--screenshot", "last.png");

        Assert.True(code == 0, output);
        var shot = new DemoScreenshot(Path.Combine(_folder, "shots", "after-click.png"));
        Assert.InRange(FilledPixels(shot), 58, 62);

        // The quit ended the run at that frame: the last frame is the scripted screenshot's.
        Assert.Equal(File.ReadAllBytes(Path.Combine(_folder, "shots", "after-click.png")), File.ReadAllBytes(Path.Combine(_folder, "last.png")));
    }

    [Fact]
    public void AClickBesideTheButtonLeavesTheBarFull()
    {
        var (code, output) = Demo($"""
            frame 150 click {ButtonCentre.x} {ButtonCentre.y - 40}
            frame 160 screenshot beside.png
            frame 160 quit
            """);

        Assert.True(code == 0, output);
        Assert.InRange(FilledPixels(new DemoScreenshot(Path.Combine(_folder, "beside.png"))), 795, 800);
    }

    [Fact]
    public void ScreenshotsAreTakenAtTheirFramesAndTheQuitEndsARunWithoutAFrameCount()
    {
        var (code, output) = Demo("""
            frame 30 screenshot a.png
            frame 90 screenshot b.png
            frame 91 quit
            """);

        Assert.True(code == 0, output);
        Assert.Contains("Input script: quit at frame 91", output, StringComparison.Ordinal);

        // A quarter and three quarters of the bar (frame 1 counts as the start of the filling).
        Assert.InRange(FilledPixels(new DemoScreenshot(Path.Combine(_folder, "a.png"))), 191, 195);
        Assert.InRange(FilledPixels(new DemoScreenshot(Path.Combine(_folder, "b.png"))), 591, 595);
    }

    [Theory]
    [InlineData("frame 1 down 1 1\nframe 2 tap 1 1", new string[0], "in.txt line 2: unknown command \"tap\"")]
    [InlineData("frame 3 click 1300 10", new string[0], "in.txt line 1: x 1300 is off the 1280×720 screen")]
    [InlineData("frame 3 hold 10 10 20", new[] { "--frames", "10" }, "in.txt line 1: the hold runs to frame 23, which is after the last frame of the run (10)")]
    public void ABadScriptIsRefusedBeforeTheRunStarts(string script, string[] more, string message)
    {
        var (code, output) = Demo(script, ["--screenshot", "never.png", .. more]);

        Assert.Equal(2, code);
        Assert.Contains($"The input script was refused: {message}", output, StringComparison.Ordinal);
        Assert.Contains("Nothing was run.", output, StringComparison.Ordinal);
        Assert.False(File.Exists(Path.Combine(_folder, "never.png")));
        Assert.DoesNotContain("   at ", output, StringComparison.Ordinal);
    }

    [Fact]
    public void AMissingScriptIsRefusedWithItsPath()
    {
        var (code, output) = RunOrvane("demo", "--headless", "--fast", "--input", "absent.txt", "--data", "data");

        Assert.Equal(2, code);
        Assert.Contains("The input script was refused: absent.txt: no such file", output, StringComparison.Ordinal);
    }

    [Fact]
    public void TheHelpDescribesTheScriptFormat()
    {
        var (code, output) = RunOrvane("run", "--help");

        Assert.Equal(0, code);

        // The help wraps its descriptions to the terminal's width.
        output = string.Join(' ', output.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains("--input", output, StringComparison.Ordinal);
        Assert.Contains("frame N drag X1 Y1 X2 Y2 STEPS", output, StringComparison.Ordinal);
        Assert.Contains("docs/input-scripts.md", output, StringComparison.Ordinal);
    }

    /// <summary>
    /// A probe scene: a button that records the frames of its pointer-down and click, a panel that
    /// records where it is dragged, and a recorder of the pointer each frame.
    /// </summary>
    [Fact]
    public void AScriptedRunPressesDragsAndHoldsThroughTheEventSystem()
    {
        var script = Path.Combine(_folder, "probe.txt");
        File.WriteAllText(script, """
            frame 20 click 150 650      # the button: 100..200 x 620..680 from the top left
            frame 40 drag 400 360 700 360 10
            frame 60 hold 1000 100 15
            frame 80 quit
            """);
        Probe? probe = null;
        var runner = new HostRunner(new HostOptions { Headless = true, Fast = true, DataDir = Path.Combine(_folder, "data"), Input = script })
        {
            StartScene = (_, _) => probe = Probe.Build(),
        };

        Assert.Equal(0, runner.Run(TextWriter.Null));
        Assert.NotNull(probe);

        // The quit ended a run that had no frame count.
        Assert.Equal(80, probe.Frames.Count);

        Assert.Equal([20], probe.Button.Downs);
        Assert.Equal([21], probe.Button.Clicks);

        // Ten steps of 30 pixels: the drag begins with the first step (past the 10-pixel threshold),
        // follows every step, and ends in the release frame.
        Assert.Equal(41, probe.Panel.Began);
        Assert.Equal(Enumerable.Range(41, 10).Select(static f => (f, 400f + (30f * (f - 40)))), probe.Panel.Drags.Select(static d => (d.Frame, d.Position.x)));
        Assert.All(probe.Panel.Drags, static d => Assert.Equal(360f, d.Position.y));
        Assert.Equal(51, probe.Panel.Ended);

        // Held in the click's frame, the drag's eleven and the hold's fifteen, nowhere else.
        var held = probe.Frames.Where(static f => f.Held).Select(static f => f.Frame);
        Assert.Equal([20, .. Enumerable.Range(40, 11), .. Enumerable.Range(60, 15)], held);
        Assert.All(probe.Frames.Where(static f => f.Frame is >= 60 and <= 80), static f => Assert.Equal(new Vector3(1000, 620, 0), f.Pointer));
    }

    public void Dispose()
    {
        if (Directory.Exists(_folder))
        {
            Directory.Delete(_folder, true);
        }
    }

    // Fill-coloured pixels along the middle row of the demo's bar.
    internal static int FilledPixels(DemoScreenshot shot)
    {
        var y = (int)DemoScene.BarRect.Center.y;
        var n = 0;
        for (var x = (int)DemoScene.BarRect.XMin; x < (int)DemoScene.BarRect.XMax; x++)
        {
            n += DemoScreenshot.Near(shot.At(x, y), DemoScene.BarFill, 40) ? 1 : 0;
        }

        return n;
    }

    private (int Code, string Output) Demo(string script, params string[] more)
    {
        File.WriteAllText(Path.Combine(_folder, "in.txt"), script);
        return RunOrvane(["demo", "--headless", "--fast", "--input", "in.txt", "--data", "data", .. more]);
    }

    private (int Code, string Output) RunOrvane(params string[] args) => RunOrvaneIn(_folder, args);

    // Runs in the test's folder, so the script and its screenshots go by relative paths as a user's would.
    internal static (int Code, string Output) RunOrvaneIn(string folder, params string[] args)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = folder,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "orvane.dll"));
        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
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

    private sealed class Probe : Behaviour
    {
        public List<(int Frame, bool Held, Vector3 Pointer)> Frames { get; } = [];

        public ProbeButton Button { get; private set; } = null!;

        public ProbePanel Panel { get; private set; } = null!;

        public static Probe Build()
        {
            var root = new GameObject("Probe", typeof(RectTransform));
            var canvas = root.AddComponent<Canvas>();
            new GameObject("EventSystem").AddComponent<EventSystem>();
            var probe = root.AddComponent<Probe>();

            // Bottom-left rectangles: the button at (100, 40) 100×60, the panel over the middle.
            var button = UiRects.Child(canvas.Transform, "Button", 100f, 40f, 100f, 60f);
            button.AddComponent<Image>();
            probe.Button = button.AddComponent<ProbeButton>();
            var panel = UiRects.Child(canvas.Transform, "Panel", 300f, 260f, 200f, 200f);
            panel.AddComponent<Image>();
            probe.Panel = panel.AddComponent<ProbePanel>();
            return probe;
        }

        public override void Update() => Frames.Add((Time.FrameCount, EngineInput.GetMouseButton(0), EngineInput.MousePosition));
    }

    private sealed class ProbeButton : Behaviour, IPointerDownHandler, IPointerClickHandler
    {
        public List<int> Downs { get; } = [];

        public List<int> Clicks { get; } = [];

        public void OnPointerDown(PointerEventData eventData) => Downs.Add(Time.FrameCount);

        public void OnPointerClick(PointerEventData eventData) => Clicks.Add(Time.FrameCount);
    }

    private sealed class ProbePanel : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
    {
        public int Began { get; private set; }

        public int Ended { get; private set; }

        public List<(int Frame, Vector2 Position)> Drags { get; } = [];

        public void OnBeginDrag(PointerEventData eventData) => Began = Time.FrameCount;

        public void OnDrag(PointerEventData eventData) => Drags.Add((Time.FrameCount, eventData.Position));

        public void OnEndDrag(PointerEventData eventData) => Ended = Time.FrameCount;
    }
}
