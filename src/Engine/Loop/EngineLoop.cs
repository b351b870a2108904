using Engine.Backends;
using Engine.Backends.Headless;
using Engine.Core;
using Engine.Input;
using Engine.Platform;
using Engine.Tasks;

namespace Engine.Loop;

/// <summary>
/// The frame loop. It owns an <see cref="EngineContext"/> and runs its stages, in this one order:
/// clock → input → focus (focus/pause messages) → ui events (layout, pointer events) → frame start
/// (<see cref="FrameStarted"/> handlers) → tweens → asset pump → starts → fixed update (each step:
/// FixedUpdate) → starts after fixed → update → frame tasks → late update → render (clear) →
/// render hooks (<see cref="Rendering"/>) → post render (OnPostRender) → ui draw → before gui
/// (<see cref="BeforeGui"/>) → gui begin → on gui (OnGUI) → after gui (<see cref="AfterGui"/>) →
/// end of frame tasks → present → main thread queue → destroy queue.
/// Creating a loop starts a fresh world (scene, time, input, tasks) and makes it
/// <see cref="Current"/>; only one lives at a time (<see cref="Replace"/> ends the current one
/// first). Disposing it destroys every object.
/// </summary>
public sealed class EngineLoop : IDisposable
{
    private readonly FrameStage[] _stages;
    private double _startClock = double.NaN;
    private double _lastClock;
    private double _fixedAccumulator;
    private bool _hadFocus = true;
    private bool _wasPaused;
    // Set from other threads too (a stop signal), read by the loop between frames.
    private volatile bool _quitRequested;
    private bool _disposed;

    /// <summary>Starts a world on <paramref name="backend"/>; throws when another loop is still live.</summary>
    /// <exception cref="InvalidOperationException">A loop is live: dispose it first, or use <see cref="Replace"/>.</exception>
    public EngineLoop(IBackend backend, EngineSettings? settings = null)
    {
        ArgumentNullException.ThrowIfNull(backend);
        if (Current is not null)
        {
            throw new InvalidOperationException("An engine loop is already running; dispose it first or call EngineLoop.Replace to end it and start another.");
        }

        Context = new EngineContext(this);
        _stages = [.. Context.Stages];
        Settings = settings ?? new EngineSettings();
        Application.ClearHandlers();
        Application.Configure(Settings);
        MainThreadDispatcher.BindToCurrentThread();
        Application.QuitRequested += RequestQuit;
        Backend = backend;
        Current = this;
        EngineContext.Enter(Context);
        try
        {
            backend.TargetFrameRate = Settings.TargetFrameRate;
            backend.Open(Settings);
        }
        catch
        {
            // A backend that cannot open leaves no live loop behind to block the next attempt.
            Application.QuitRequested -= RequestQuit;
            Current = null;
            EngineContext.Leave(Context);
            throw;
        }
    }

    /// <summary>The loop of the running world, if any.</summary>
    public static EngineLoop? Current { get; private set; }

    /// <summary>The world this loop runs: its stages and per-world state.</summary>
    public EngineContext Context { get; }

    public IBackend Backend { get; }

    public EngineSettings Settings { get; }

    /// <summary>The input polled from the backend this frame (what <see cref="Engine.Input.Input"/> reads).</summary>
    public InputState InputState { get; } = new();

    /// <summary>Scripted input laid over what the backend polls, in the input stage of each frame; null for none.</summary>
    public InputReplay? InputReplay { get; set; }

    /// <summary>Most fixed steps one frame runs; the rest of a long frame's time is dropped.</summary>
    public int MaxFixedStepsPerFrame { get; set; } = 10;

    public bool IsQuitRequested => _quitRequested;

    public bool HasQuit { get; private set; }

    /// <summary>The "render hooks" stage: after the renderer clears the screen, before OnPostRender.</summary>
    public event Action? Rendering
    {
        add => RenderingHook.Add(value);
        remove => RenderingHook.Remove(value);
    }

    /// <summary>The "before gui" stage: after the UI is drawn, before the GUI pass begins.</summary>
    public event Action? BeforeGui
    {
        add => BeforeGuiHook.Add(value);
        remove => BeforeGuiHook.Remove(value);
    }

    /// <summary>The "after gui" stage: after the OnGUI calls of the frame, before end-of-frame tasks.</summary>
    public event Action? AfterGui
    {
        add => AfterGuiHook.Add(value);
        remove => AfterGuiHook.Remove(value);
    }

    /// <summary>
    /// The "frame start" stage, the place for a shell's own per-frame work: after input and the UI's
    /// pointer events, before tweens, the asset pump and any fixed step or Update.
    /// </summary>
    public event Action? FrameStarted
    {
        add => FrameStartedHook.Add(value);
        remove => FrameStartedHook.Remove(value);
    }

    internal FrameHook RenderingHook { get; } = new("render");

    internal FrameHook BeforeGuiHook { get; } = new("before GUI");

    internal FrameHook AfterGuiHook { get; } = new("after GUI");

    internal FrameHook FrameStartedHook { get; } = new("frame start");

    /// <summary>Ends the current loop, if any (as <see cref="Dispose"/> does), and starts a new one.</summary>
    public static EngineLoop Replace(IBackend backend, EngineSettings? settings = null)
    {
        ArgumentNullException.ThrowIfNull(backend);
        Current?.Dispose();
        return new EngineLoop(backend, settings);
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

    /// <summary>Runs one whole frame: every stage of <see cref="EngineContext.Stages"/> in order.</summary>
    public void RunFrame()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        Application.IsPlaying = true;
        var stages = _stages;
        for (var i = 0; i < stages.Length; i++)
        {
            stages[i].Run();
        }
    }

    internal void BeginClock()
    {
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
    }

    internal void PollInput()
    {
        Backend.PollInput(InputState);
        InputReplay?.Apply(InputState, Time.FrameCount, Backend.ScreenHeight);
        Engine.Input.Input.Update(InputState);
    }

    internal void Present() => Backend.EndFrame();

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
        World.Forget(Context.World);
        Engine.Physics.Physics2D.Reset();
        Application.QuitRequested -= RequestQuit;
        Application.IsPlaying = false;
        RenderingHook.Clear();
        BeforeGuiHook.Clear();
        AfterGuiHook.Clear();
        FrameStartedHook.Clear();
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

        EngineContext.Leave(Context);
    }

    // Physics steps after the behaviours' FixedUpdate, so velocities they set apply in the same step.
    private static void StepPhysics(double step)
    {
        if (Engine.Physics.Physics2D.SimulationMode != Engine.Physics.SimulationMode2D.FixedUpdate)
        {
            return;
        }

        try
        {
            Engine.Physics.Physics2D.Simulate((float)step);
        }
        catch (Exception e)
        {
            Log.Exception(e, "physics step");
        }
    }

    internal void RunFixedSteps()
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
                StepPhysics(step);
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

    internal void NotifyFocusAndPause()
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
