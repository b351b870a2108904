using Engine.Backends;
using Engine.Backends.Headless;
using Engine.Backends.Raylib;
using Engine.Input;
using Engine.Loop;
using Engine.Platform;
using Engine.Rendering;

namespace Host;

/// <summary>
/// Runs the engine for `orvane run`: picks the backend, opens it, lays out the start scene,
/// runs the frames and takes the screenshot of the last frame. The start scene is the shell's
/// (<see cref="ShellStart"/>); `orvane demo` and tests may put another in <see cref="StartScene"/>.
/// With an input script (`--input`) the loop replays its events and the runner takes its
/// screenshots and ends the run at its quit.
/// </summary>
public sealed class HostRunner
{
    private readonly HostOptions _options;
    private byte[]? _lastFrame;
    private int _lastWidth;
    private int _lastHeight;
    private InputScript? _script;
    private bool _scriptFailed;

    public HostRunner(HostOptions options)
    {
        _options = options ?? throw new ArgumentNullException(nameof(options));
    }

    /// <summary>Lays out the first scene once the loop exists.</summary>
    public Action<EngineLoop, HostOptions> StartScene { get; set; } = ShellStart.Build;

    /// <summary>
    /// Started once the data folders are known and before the backend opens (a window takes a while):
    /// work the start scene will wait for, such as packing the game, goes on meanwhile.
    /// </summary>
    public Action<HostOptions>? BeforeBackend { get; set; }

    /// <summary>Runs until the window closes, a quit, or the frame count; returns the process exit code.</summary>
    public int Run(TextWriter? error = null)
    {
        error ??= Console.Error;

        // A script that cannot run as written is refused before anything starts, not halfway through.
        if (_options.Input is { } inputPath)
        {
            try
            {
                _script = InputScript.Load(inputPath, _options.Width, _options.Height);
                if (_options.Frames is { } frames)
                {
                    _script.CheckFitsRunOf(frames);
                }
            }
            catch (InputScriptException e)
            {
                error.WriteLine($"The input script was refused: {e.Message}. Nothing was run.");
                return 2;
            }
        }

        if (!_options.Headless && !RaylibBackend.DisplayAvailable)
        {
            error.WriteLine(RaylibBackend.NoDisplayMessage);
            return 2;
        }

        // From here on a stop signal ends the run through the loop's quit, even while the game is packed.
        using var signals = ShutdownSignals.Listen();
        var settings = _options.ToSettings();

        // The loop configures the same folders again; the early start needs them now. With a loop still
        // live the loop refuses to start, and that loop's folders are not this run's to change.
        if (BeforeBackend is not null && EngineLoop.Current is null)
        {
            Application.Configure(settings);
            BeforeBackend(_options);
        }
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
            if (_script is not null)
            {
                loop.InputReplay = new InputReplay(_script);
            }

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

            if (_script is not null)
            {
                var actions = _script.Commands.Where(static c => c.Kind is InputCommandKind.Screenshot or InputCommandKind.Quit).ToLookup(static c => c.Frame);
                loop.AfterGui += () => RunScriptActions(loop, actions, error);
                Log.Info($"Input script {_script.Name}: {_script.Commands.Count} commands, the last acting in frame {_script.Last?.EndFrame ?? 0}");
            }

            signals.Forward(loop.RequestQuit);
            loop.Run(_options.Frames);
            var code = WriteScreenshot(error);
            Log.Info(QuitLine(signals.Signal, loop));
            return code == 0 && _scriptFailed ? 1 : code;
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
        if (_options.Frames is { } n && Time.FrameCount < n && Time.FrameCount != _script?.Quit?.Frame)
        {
            return;
        }

        var g = Renderer.Graphics;
        if (g is not null)
        {
            _lastFrame = g.ReadScreenRgb(out _lastWidth, out _lastHeight);
        }
    }

    // After the frame's GUI, so a scripted screenshot holds everything the frame draws.
    private void RunScriptActions(EngineLoop loop, ILookup<int, InputCommand> actions, TextWriter error)
    {
        foreach (var c in actions[Time.FrameCount])
        {
            if (c.Kind == InputCommandKind.Quit)
            {
                Log.Info($"Input script: quit at frame {c.Frame}");
                loop.RequestQuit();
            }
            else if (Renderer.Graphics is { } g)
            {
                var rgb = g.ReadScreenRgb(out var width, out var height);
                _scriptFailed |= !WritePng(rgb, width, height, c.Text, error);
            }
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

        return WritePng(_lastFrame, _lastWidth, _lastHeight, path, error) ? 0 : 1;
    }

    private static bool WritePng(byte[] rgb, int width, int height, string path, TextWriter error)
    {
        var rgba = new byte[width * height * 4];
        for (int s = 0, d = 0; s < rgb.Length; s += 3, d += 4)
        {
            rgba[d] = rgb[s];
            rgba[d + 1] = rgb[s + 1];
            rgba[d + 2] = rgb[s + 2];
            rgba[d + 3] = 255;
        }

        try
        {
            var full = Path.GetFullPath(path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllBytes(full, ImageConversion.EncodeToPNG(rgba, width, height, withAlpha: false));
            Log.Info($"Screenshot written to {full}");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error.WriteLine($"The screenshot \"{path}\" could not be written: {e.Message}");
            return false;
        }
    }
}
