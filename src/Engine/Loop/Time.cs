namespace Engine.Loop;

/// <summary>
/// Frame timing, set by the loop at the start of each frame. Inside FixedUpdate,
/// <see cref="DeltaTime"/> is the fixed step. (Scaled time since start-up is
/// <see cref="ScaledTime"/>: a member cannot share its class's name.) The values belong to the
/// current <see cref="EngineContext"/>, so every loop starts at zero with the default settings.
/// </summary>
public static class Time
{
    private static TimeState S => EngineContext.CurrentTime;

    // The current context's delta time, mirrored here because every behaviour reads it every frame.
    internal static float CurrentDeltaTime { get; set; }

    /// <summary>Scaled seconds the last frame took (clamped to <see cref="MaximumDeltaTime"/>); the fixed step inside FixedUpdate.</summary>
    public static float DeltaTime => CurrentDeltaTime;

    public static float UnscaledDeltaTime => S.UnscaledDeltaTime;

    public static float FixedDeltaTime
    {
        get => S.FixedDeltaTime;
        set => S.FixedDeltaTime = value > 0.0001f ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "The fixed step must be positive.");
    }

    /// <summary>The longest a frame may count for; longer frames (a pause in a debugger) are clamped so fixed steps do not pile up.</summary>
    public static float MaximumDeltaTime
    {
        get => S.MaximumDeltaTime;
        set => S.MaximumDeltaTime = value > 0f ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "The maximum frame time must be positive.");
    }

    public static float TimeScale
    {
        get => S.TimeScale;
        set => S.TimeScale = value >= 0f ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "The time scale cannot be negative.");
    }

    /// <summary>Scaled seconds since the loop started, at the start of this frame.</summary>
    public static float ScaledTime => (float)S.ScaledTimeExact;

    /// <summary>Unscaled seconds since the loop started, at the start of this frame.</summary>
    public static float UnscaledTime => (float)S.UnscaledTimeExact;

    /// <summary>Scaled time of the current fixed step (advances in steps of <see cref="FixedDeltaTime"/>).</summary>
    public static float FixedTime => (float)S.FixedTimeExact;

    /// <summary>Seconds since start-up on the backend's clock, read now (a fixed clock advances only frame by frame).</summary>
    public static float RealtimeSinceStartup
    {
        get
        {
            var s = S;
            return s.LiveClock is { } clock ? (float)clock() : (float)s.RealtimeExact;
        }
    }

    public static int FrameCount => S.FrameCount;

    public static bool InFixedStep
    {
        get => S.InFixedStep;
        internal set => S.InFixedStep = value;
    }

    // Reads the backend clock relative to start-up; set by the loop.
    internal static Func<double>? LiveClock
    {
        get => S.LiveClock;
        set => S.LiveClock = value;
    }

    internal static float FrameDeltaTime => S.FrameDeltaTime;

    internal static double ScaledTimeExact => S.ScaledTimeExact;

    internal static double UnscaledTimeExact => S.UnscaledTimeExact;

    internal static double FixedTimeExact
    {
        get => S.FixedTimeExact;
        set => S.FixedTimeExact = value;
    }

    internal static double RealtimeExact
    {
        get => S.RealtimeExact;
        set => S.RealtimeExact = value;
    }

    internal static void BeginFrame(double unscaledDelta) => S.BeginFrame(unscaledDelta);
}

/// <summary>The timing of one world (what <see cref="Time"/> reads).</summary>
internal sealed class TimeState
{
    internal float TimeScale = 1f;
    internal float MaximumDeltaTime = 1f / 3f;
    internal float UnscaledDeltaTime;
    internal float FrameDeltaTime;
    internal double ScaledTimeExact;
    internal double UnscaledTimeExact;
    internal double FixedTimeExact;
    internal double RealtimeExact;
    internal int FrameCount;
    internal Func<double>? LiveClock;

    internal float DeltaTime;

    private float _fixedDeltaTime = 0.02f;
    private bool _inFixedStep;

    internal float FixedDeltaTime
    {
        get => _fixedDeltaTime;
        set
        {
            _fixedDeltaTime = value;
            Refresh();
        }
    }

    internal bool InFixedStep
    {
        get => _inFixedStep;
        set
        {
            _inFixedStep = value;
            Refresh();
        }
    }

    internal void BeginFrame(double unscaledDelta)
    {
        var clamped = Math.Min(unscaledDelta, MaximumDeltaTime);
        UnscaledDeltaTime = (float)unscaledDelta;
        FrameDeltaTime = (float)(clamped * TimeScale);
        UnscaledTimeExact += unscaledDelta;
        ScaledTimeExact += clamped * TimeScale;
        FrameCount++;
        Refresh();
    }

    internal void Refresh()
    {
        DeltaTime = _inFixedStep ? _fixedDeltaTime : FrameDeltaTime;
        if (ReferenceEquals(EngineContext.CurrentTime, this))
        {
            Time.CurrentDeltaTime = DeltaTime;
        }
    }
}
