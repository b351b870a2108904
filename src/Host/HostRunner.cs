using Engine.Backends;
using Engine.Backends.Headless;
using Engine.Backends.Raylib;
using Engine.Loop;
using Engine.Platform;
using Engine.Rendering;

namespace Host;

/// <summary>
/// Runs the engine for `orvane run`: picks the backend, opens it, lays out the start scene,
/// runs the frames and takes the screenshot of the last frame. The start scene is the shell's
/// (<see cref="ShellStart"/>); `orvane demo` and tests may put another in <see cref="StartScene"/>.
/// </summary>
public sealed class HostRunner
{
    private readonly HostOptions _options;
    private byte[]? _lastFrame;
    private int _lastWidth;
    private int _lastHeight;

    public HostRunner(HostOptions options)
    {
        _options = options ?? throw new ArgumentNullException(nameof(options));
    }

    /// <summary>Lays out the first scene once the loop exists.</summary>
    public Action<EngineLoop, HostOptions> StartScene { get; set; } = ShellStart.Build;

    /// <summary>Runs until the window closes, a quit, or the frame count; returns the process exit code.</summary>
    public int Run(TextWriter? error = null)
    {
        error ??= Console.Error;
        if (!_options.Headless && !RaylibBackend.DisplayAvailable)
        {
            error.WriteLine(RaylibBackend.NoDisplayMessage);
            return 2;
        }

        // From here on a stop signal ends the run through the loop's quit, even while the game is packed.
        using var signals = ShutdownSignals.Listen();
        var settings = _options.ToSettings();
        IBackend backend = _options.Headless
            ? new HeadlessBackend(settings.FixedFrameTime, settings.ScreenWidth, settings.ScreenHeight) { Paced = !_options.Fast }
            : new RaylibBackend();
        EngineLoop loop;
        try
        {
            loop = new EngineLoop(backend, settings);
        }
        catch (InvalidOperationException e)
        {
            error.WriteLine(e.Message);
            backend.Dispose();
            return 2;
        }

        using (loop)
        {
            try
            {
                StartScene(loop, _options);
            }
            catch (Exception e)
            {
                Log.Exception(e, "laying out the start scene");
                error.WriteLine($"The start scene could not be laid out: {e.Message}. Nothing was run.");
                return 1;
            }

            if (_options.Screenshot is not null)
            {
                loop.AfterGui += () => KeepFrame(loop);
            }

            signals.Forward(loop.RequestQuit);
            loop.Run(_options.Frames);
            var code = WriteScreenshot(error);
            Log.Info(QuitLine(signals.Signal, loop));
            return code;
        }
    }

    /// <summary>The last line of a run's log: how the run ended ("orvane quit (SIGTERM) after 212 frames").</summary>
    private string QuitLine(string? signal, EngineLoop loop)
    {
        var why = signal
            ?? (loop.Backend.ShouldClose ? "window closed"
            : _options.Frames is { } n && Time.FrameCount >= n ? "frame count reached"
            : "quit requested");
        return $"orvane quit ({why}) after {Time.FrameCount} frames";
    }

    // Read back at each frame of a run without a frame count (the window may close at any
    // time); with a count, only at the last one.
    private void KeepFrame(EngineLoop loop)
    {
        if (_options.Frames is { } n && Time.FrameCount < n)
        {
            return;
        }

        var g = Renderer.Graphics;
        if (g is not null)
        {
            _lastFrame = g.ReadScreenRgb(out _lastWidth, out _lastHeight);
        }
    }

    private int WriteScreenshot(TextWriter error)
    {
        if (_options.Screenshot is not { } path)
        {
            return 0;
        }

        if (_lastFrame is null)
        {
            error.WriteLine($"No frame was drawn; the screenshot \"{path}\" was not written.");
            return 1;
        }

        var rgba = new byte[_lastWidth * _lastHeight * 4];
        for (int s = 0, d = 0; s < _lastFrame.Length; s += 3, d += 4)
        {
            rgba[d] = _lastFrame[s];
            rgba[d + 1] = _lastFrame[s + 1];
            rgba[d + 2] = _lastFrame[s + 2];
            rgba[d + 3] = 255;
        }

        try
        {
            var full = Path.GetFullPath(path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllBytes(full, ImageConversion.EncodeToPNG(rgba, _lastWidth, _lastHeight, withAlpha: false));
            Log.Info($"Screenshot written to {full}");
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error.WriteLine($"The screenshot \"{path}\" could not be written: {e.Message}");
            return 1;
        }
    }
}
