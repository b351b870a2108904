using Engine.Input;
using Engine.Platform;

namespace Engine.Backends.Headless;

/// <summary>
/// A backend without a window, for tests, benchmarks and servers. With a fixed frame time its
/// clock advances exactly that much per frame (deterministic), as fast as frames are asked for or,
/// <see cref="Paced"/>, no faster than real time; without one it runs on the real clock. Input is
/// scripted through <see cref="Input"/>.
/// </summary>
public sealed class HeadlessBackend : IBackend
{
    public const double DefaultFrameTime = 1.0 / 60.0;

    private readonly int? _width;
    private readonly int? _height;
    private double _fixedClock;
    private double _lastFrameStart;
    private double _origin;
    private bool _opened;
    private double? _nextSlot;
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

    /// <summary>
    /// On the fixed clock, whether each frame waits for its slot in real time (one frame time after
    /// the last), so game time runs at the speed of the wall clock; false runs frames back to back.
    /// A frame that ends more than a frame time late starts the schedule afresh instead of being
    /// caught up with a burst of frames.
    /// </summary>
    public bool Paced { get; set; }

    /// <summary>The real time read by the real clock and waited on by pacing.</summary>
    public IRealClock RealClock { get; init; } = SystemRealClock.Instance;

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
        _origin = RealClock.Now;
        _opened = true;
        _nextSlot = null;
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
            if (Paced)
            {
                WaitForSlot(step);
            }

            _fixedClock += step;
            return _fixedClock;
        }

        var now = RealNow;
        if (TargetFrameRate > 0)
        {
            var slot = 1.0 / TargetFrameRate;
            var wait = (_lastFrameStart + slot) - now;
            if (wait > 0)
            {
                RealClock.Sleep(TimeSpan.FromSeconds(wait));
                now = RealNow;
            }
        }

        _lastFrameStart = now;
        return now;
    }

    public double Clock => FixedFrameTime is null ? RealNow : _fixedClock;

    // Seconds since the backend was opened (0 before).
    private double RealNow => _opened ? RealClock.Now - _origin : 0;

    public void EndFrame()
    {
    }

    public void PollInput(InputState state) => Input.TransferTo(state);

    public void Dispose() => Close();

    // Slots are a frame time apart from the first frame on, so short waits that oversleep a little
    // do not add up to drift.
    private void WaitForSlot(double step)
    {
        var now = RealClock.Now;
        if (_nextSlot is not { } due)
        {
            _nextSlot = now + step;
            return;
        }

        var wait = due - now;
        if (wait > 0)
        {
            RealClock.Sleep(TimeSpan.FromSeconds(wait));
            _nextSlot = due + step;
        }
        else
        {
            _nextSlot = -wait > step ? now + step : due + step;
        }
    }

    private SoftwareGraphics? _graphics;
}
