namespace Engine.Loop;

/// <summary>
/// Frame timing, set by the loop at the start of each frame. Inside FixedUpdate,
/// <see cref="DeltaTime"/> is the fixed step. (Scaled time since start-up is
/// <see cref="ScaledTime"/>: a member cannot share its class's name.)
/// </summary>
public static class Time
{
    private static float _timeScale = 1f;
    private static float _fixedDeltaTime = 0.02f;
    private static float _maximumDeltaTime = 1f / 3f;

    /// <summary>Scaled seconds the last frame took (clamped to <see cref="MaximumDeltaTime"/>); the fixed step inside FixedUpdate.</summary>
    public static float DeltaTime => InFixedStep ? _fixedDeltaTime : FrameDeltaTime;

    public static float UnscaledDeltaTime { get; private set; }

    public static float FixedDeltaTime
    {
        get => _fixedDeltaTime;
        set => _fixedDeltaTime = value > 0.0001f ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "The fixed step must be positive.");
    }

    /// <summary>The longest a frame may count for; longer frames (a pause in a debugger) are clamped so fixed steps do not pile up.</summary>
    public static float MaximumDeltaTime
    {
        get => _maximumDeltaTime;
        set => _maximumDeltaTime = value > 0f ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "The maximum frame time must be positive.");
    }

    public static float TimeScale
    {
        get => _timeScale;
        set => _timeScale = value >= 0f ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "The time scale cannot be negative.");
    }

    /// <summary>Scaled seconds since the loop started, at the start of this frame.</summary>
    public static float ScaledTime => (float)ScaledTimeExact;

    /// <summary>Unscaled seconds since the loop started, at the start of this frame.</summary>
    public static float UnscaledTime => (float)UnscaledTimeExact;

    /// <summary>Scaled time of the current fixed step (advances in steps of <see cref="FixedDeltaTime"/>).</summary>
    public static float FixedTime => (float)FixedTimeExact;

    /// <summary>Seconds since start-up on the backend's clock, read now (a fixed clock advances only frame by frame).</summary>
    public static float RealtimeSinceStartup => LiveClock is { } clock ? (float)clock() : (float)RealtimeExact;

    // Reads the backend clock relative to start-up; set by the loop.
    internal static Func<double>? LiveClock { get; set; }

    public static int FrameCount { get; private set; }

    public static bool InFixedStep { get; internal set; }

    internal static float FrameDeltaTime { get; private set; }

    internal static double ScaledTimeExact { get; private set; }

    internal static double UnscaledTimeExact { get; private set; }

    internal static double FixedTimeExact { get; set; }

    internal static double RealtimeExact { get; set; }

    internal static void BeginFrame(double unscaledDelta)
    {
        var clamped = Math.Min(unscaledDelta, _maximumDeltaTime);
        UnscaledDeltaTime = (float)unscaledDelta;
        FrameDeltaTime = (float)(clamped * _timeScale);
        UnscaledTimeExact += unscaledDelta;
        ScaledTimeExact += clamped * _timeScale;
        FrameCount++;
    }

    internal static void Reset()
    {
        _timeScale = 1f;
        _fixedDeltaTime = 0.02f;
        _maximumDeltaTime = 1f / 3f;
        UnscaledDeltaTime = 0f;
        FrameDeltaTime = 0f;
        ScaledTimeExact = 0;
        UnscaledTimeExact = 0;
        FixedTimeExact = 0;
        RealtimeExact = 0;
        FrameCount = 0;
        InFixedStep = false;
        LiveClock = null;
    }
}
