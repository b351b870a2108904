using Engine.Backends;
using Engine.Backends.Headless;
using Engine.Core;
using Engine.Input;
using Engine.Platform;
using Engine.Tasks;

namespace Engine.Loop;

/// <summary>
/// The frame loop. One frame: poll input → fixed steps → Update → tasks → LateUpdate → render
/// (cameras, then OnPostRender) → OnGUI → end-of-frame tasks → present → main-thread work →
/// destroy queue. Creating a loop starts a fresh world (scene, time, input, tasks) and makes it
/// <see cref="Current"/>; disposing it destroys every object.
/// </summary>
public sealed class EngineLoop : IDisposable
{
    private readonly FrameHook _rendering = new("render");
    private readonly FrameHook _beforeGui = new("before GUI");
    private readonly FrameHook _afterGui = new("after GUI");
    private readonly FrameHook _frameStarted = new("frame start");
    private double _startClock = double.NaN;
    private double _lastClock;
    private double _fixedAccumulator;
    private bool _hadFocus = true;
    private bool _wasPaused;
    private bool _quitRequested;
    private bool _disposed;

    public EngineLoop(IBackend backend, EngineSettings? settings = null)
    {
        ArgumentNullException.ThrowIfNull(backend);
        Current?.Dispose();
        Settings = settings ?? new EngineSettings();
        World.Reset();
        Time.Reset();
        Engine.Input.Input.Reset();
        Application.ClearHandlers();
        Application.Configure(Settings);
        MainThreadDispatcher.Clear();
        MainThreadDispatcher.BindToCurrentThread();
        Application.QuitRequested += RequestQuit;
        Backend = backend;
        Current = this;
        backend.TargetFrameRate = Settings.TargetFrameRate;
        backend.Open(Settings);
    }

    /// <summary>The loop of the running world, if any.</summary>
    public static EngineLoop? Current { get; private set; }

    public IBackend Backend { get; }

    public EngineSettings Settings { get; }

    /// <summary>The input polled from the backend this frame (what <see cref="Engine.Input.Input"/> reads).</summary>
    public InputState InputState { get; } = new();

    /// <summary>Most fixed steps one frame runs; the rest of a long frame's time is dropped.</summary>
    public int MaxFixedStepsPerFrame { get; set; } = 10;

    public bool IsQuitRequested => _quitRequested;

    public bool HasQuit { get; private set; }

    /// <summary>The renderer draws the cameras here (after LateUpdate, before OnPostRender).</summary>
    public event Action? Rendering
    {
        add => _rendering.Add(value);
        remove => _rendering.Remove(value);
    }

    /// <summary>Before the OnGUI calls of the frame (the immediate-mode GUI begins its pass).</summary>
    public event Action? BeforeGui
    {
        add => _beforeGui.Add(value);
        remove => _beforeGui.Remove(value);
    }

    /// <summary>After the OnGUI calls of the frame.</summary>
    public event Action? AfterGui
    {
        add => _afterGui.Add(value);
        remove => _afterGui.Remove(value);
    }

    /// <summary>After input is polled, before any fixed step or Update (event systems read the pointer here).</summary>
    public event Action? FrameStarted
    {
        add => _frameStarted.Add(value);
        remove => _frameStarted.Remove(value);
    }

    /// <summary>A fresh world on a headless backend (by default a fixed 60 Hz clock, 1280×720).</summary>
    public static EngineLoop CreateHeadless(HeadlessBackend? backend = null, EngineSettings? settings = null) =>
        new(backend ?? new HeadlessBackend(settings?.FixedFrameTime ?? HeadlessBackend.DefaultFrameTime), (settings ?? new EngineSettings()) with { Headless = true });

    /// <summary>
    /// Runs frames until a quit is requested, the window is closed, or <paramref name="maxFrames"/>
    /// frames have run; then quits (OnApplicationQuit, <see cref="Application.Quitting"/>, stored settings saved).
    /// </summary>
    public void Run(int? maxFrames = null)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        var frames = 0;
        while (!_quitRequested && !Backend.ShouldClose && (maxFrames is null || frames < maxFrames))
        {
            RunFrame();
            frames++;
        }

        Quit();
    }

    /// <summary>Ends <see cref="Run"/> after the current frame.</summary>
    public void RequestQuit() => _quitRequested = true;

    /// <summary>Runs one whole frame.</summary>
    public void RunFrame()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        Application.IsPlaying = true;
        var now = Backend.BeginFrame();
        if (double.IsNaN(_startClock))
        {
            // The first frame counts as one nominal frame, not as the time since the process began.
            var nominal = Settings.FixedFrameTime ?? (Settings.TargetFrameRate > 0 ? 1.0 / Settings.TargetFrameRate : 1.0 / 60.0);
            _startClock = now - nominal;
            _lastClock = _startClock;
            Time.LiveClock = () => Backend.Clock - _startClock;
        }

        var delta = Math.Max(0, now - _lastClock);
        _lastClock = now;
        Time.RealtimeExact = now - _startClock;
        Time.BeginFrame(delta);

        Backend.PollInput(InputState);
        Engine.Input.Input.Update(InputState);
        NotifyFocusAndPause();
        _frameStarted.Invoke();

        Lifecycle.RunPendingStarts();
        RunFixedSteps();
        Lifecycle.RunPendingStarts();
        Lifecycle.Run<BehaviourCalls.Update>(LifecycleKind.Update);
        FrameTaskScheduler.ResumeFrame();
        Lifecycle.Run<BehaviourCalls.LateUpdate>(LifecycleKind.LateUpdate);

        _rendering.Invoke();
        Lifecycle.Run<BehaviourCalls.OnPostRender>(LifecycleKind.OnPostRender);
        _beforeGui.Invoke();
        Lifecycle.Run<BehaviourCalls.OnGUI>(LifecycleKind.OnGUI);
        _afterGui.Invoke();
        FrameTaskScheduler.ResumeEndOfFrame();
        Backend.EndFrame();

        MainThreadDispatcher.Drain();
        World.FlushDestroyQueue();
    }

    /// <summary>Quits once: OnApplicationQuit on every live behaviour, the Quitting event, stored settings saved.</summary>
    public void Quit()
    {
        if (HasQuit || _disposed)
        {
            return;
        }

        HasQuit = true;
        _quitRequested = true;
        Lifecycle.Run<BehaviourCalls.OnApplicationQuit>(LifecycleKind.OnApplicationQuit);
        Application.RaiseQuitting();
        SaveStoredSettings();
        Application.IsPlaying = false;
    }

    /// <summary>Destroys every object (with OnDisable/OnDestroy), closes the backend and clears <see cref="Current"/>.</summary>
    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        World.DestroyAll();
        World.Reset();
        Application.QuitRequested -= RequestQuit;
        Application.IsPlaying = false;
        _rendering.Clear();
        _beforeGui.Clear();
        _afterGui.Clear();
        _frameStarted.Clear();
        try
        {
            Backend.Dispose();
        }
        catch (Exception e)
        {
            Log.Exception(e, "closing the " + Backend.Name + " backend");
        }

        if (ReferenceEquals(Current, this))
        {
            Current = null;
        }
    }

    private void RunFixedSteps()
    {
        var step = Time.FixedDeltaTime;
        _fixedAccumulator += Time.FrameDeltaTime;
        var steps = 0;

        // A hair of tolerance so 0.02-second frames run exactly one step despite float rounding.
        while (_fixedAccumulator + 1e-7 >= step && steps < MaxFixedStepsPerFrame)
        {
            Time.InFixedStep = true;
            Time.FixedTimeExact += step;
            try
            {
                Lifecycle.Run<BehaviourCalls.FixedUpdate>(LifecycleKind.FixedUpdate);
            }
            finally
            {
                Time.InFixedStep = false;
            }

            _fixedAccumulator -= step;
            steps++;
        }

        if (steps == MaxFixedStepsPerFrame && _fixedAccumulator > step)
        {
            _fixedAccumulator = 0;
        }
    }

    private void NotifyFocusAndPause()
    {
        var focus = Backend.HasFocus;
        Application.IsFocused = focus;
        if (focus != _hadFocus)
        {
            _hadFocus = focus;
            Lifecycle.RunWithFlag(LifecycleKind.OnApplicationFocus, focus);
        }

        var paused = Backend.IsPaused;
        if (paused != _wasPaused)
        {
            _wasPaused = paused;
            Lifecycle.RunWithFlag(LifecycleKind.OnApplicationPause, paused);
        }
    }

    private static void SaveStoredSettings()
    {
        try
        {
            StoredSettings.Save();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("Stored settings could not be saved: " + e.Message);
        }
    }
}
