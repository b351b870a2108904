using System.Diagnostics;
using Engine.Input;
using Engine.Platform;

namespace Engine.Backends.Headless;

/// <summary>
/// A backend without a window, for tests, benchmarks and servers. With a fixed frame time its
/// clock advances exactly that much per frame (deterministic); without one it runs on the real
/// clock as fast as frames are asked for. Input is scripted through <see cref="Input"/>.
/// </summary>
public sealed class HeadlessBackend : IBackend
{
    public const double DefaultFrameTime = 1.0 / 60.0;

    private readonly Stopwatch _stopwatch = new();
    private readonly int? _width;
    private readonly int? _height;
    private double _fixedClock;
    private double _lastFrameStart;
    private bool _closeRequested;

    /// <param name="fixedFrameTime">Seconds per frame of the fixed clock; null for the real clock.</param>
    /// <param name="width">Screen width; null takes the settings' width when opened.</param>
    /// <param name="height">Screen height; null takes the settings' height when opened.</param>
    public HeadlessBackend(double? fixedFrameTime = DefaultFrameTime, int? width = null, int? height = null)
    {
        if (fixedFrameTime is <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(fixedFrameTime), fixedFrameTime, "The frame time must be positive.");
        }

        FixedFrameTime = fixedFrameTime;
        _width = width;
        _height = height;
        ScreenWidth = width ?? 1280;
        ScreenHeight = height ?? 720;
    }

    public string Name => "headless";

    public bool IsOpen { get; private set; }

    public bool ShouldClose => _closeRequested;

    public int ScreenWidth { get; private set; }

    public int ScreenHeight { get; private set; }

    public bool HasFocus { get; private set; } = true;

    public bool IsPaused { get; private set; }

    /// <summary>Ignored on the fixed clock; on the real clock, 0 (the default here) means no pacing.</summary>
    public int TargetFrameRate { get; set; }

    /// <summary>Seconds per frame; null runs on the real clock. May be changed between frames.</summary>
    public double? FixedFrameTime { get; set; }

    /// <summary>The scripted input: change it between frames; each poll hands it to the engine.</summary>
    public InputState Input { get; } = new();

    /// <summary>Raised at the start of each frame with the number of the frame about to run (1 for the first), before input is polled.</summary>
    public event Action<int>? FrameStarting;

    public int FramesBegun { get; private set; }

    /// <summary>The software framebuffer the frame is drawn into (screen size).</summary>
    public SoftwareGraphics Software => _graphics ??= new SoftwareGraphics(ScreenWidth, ScreenHeight);

    public IGraphics Graphics
    {
        get
        {
            var g = Software;
            g.Resize(ScreenWidth, ScreenHeight);
            return g;
        }
    }

    public void Open(EngineSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        ScreenWidth = _width ?? settings.ScreenWidth;
        ScreenHeight = _height ?? settings.ScreenHeight;
        IsOpen = true;
        _stopwatch.Restart();
    }

    public void Close() => IsOpen = false;

    public void SetScreenSize(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        ScreenWidth = width;
        ScreenHeight = height;
    }

    /// <summary>Simulates the window gaining or losing the focus (seen by the loop at the next frame).</summary>
    public void SetFocus(bool hasFocus) => HasFocus = hasFocus;

    public void SetPaused(bool paused) => IsPaused = paused;

    /// <summary>Simulates the user closing the window.</summary>
    public void RequestClose() => _closeRequested = true;

    public double BeginFrame()
    {
        FramesBegun++;
        FrameStarting?.Invoke(FramesBegun);
        if (FixedFrameTime is { } step)
        {
            _fixedClock += step;
            return _fixedClock;
        }

        var now = _stopwatch.Elapsed.TotalSeconds;
        if (TargetFrameRate > 0)
        {
            var slot = 1.0 / TargetFrameRate;
            var wait = (_lastFrameStart + slot) - now;
            if (wait > 0)
            {
                Thread.Sleep(TimeSpan.FromSeconds(wait));
                now = _stopwatch.Elapsed.TotalSeconds;
            }
        }

        _lastFrameStart = now;
        return now;
    }

    public double Clock => FixedFrameTime is null ? _stopwatch.Elapsed.TotalSeconds : _fixedClock;

    public void EndFrame()
    {
    }

    public void PollInput(InputState state) => Input.TransferTo(state);

    public void Dispose() => Close();

    private SoftwareGraphics? _graphics;
}
