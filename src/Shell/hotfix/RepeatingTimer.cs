using Engine.Loop;

/// <summary>
/// A run now and then every <see cref="Interval"/> scaled seconds, ticked once per frame by its
/// owner; a late tick runs once instead of catching up on every missed interval.
/// </summary>
internal sealed class RepeatingTimer
{
    // The fixed clock adds frame times as doubles and hands them out as floats; without this slack a
    // run due at exactly 2 s could slip a frame.
    private const double Slack = 1e-4;

    private readonly Action _run;
    private double _next;

    public RepeatingTimer(float interval, Action run)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(interval);
        Interval = interval;
        _run = run ?? throw new ArgumentNullException(nameof(run));
    }

    public float Interval { get; }

    public bool IsRunning { get; private set; }

    /// <summary>(Re)starts the schedule: runs at once, next in one interval.</summary>
    public void Start()
    {
        IsRunning = true;
        _next = Time.ScaledTime + Interval;
        _run();
    }

    public void Stop() => IsRunning = false;

    /// <summary>Runs when the next run is due.</summary>
    public void Tick()
    {
        if (!IsRunning)
        {
            return;
        }

        var now = Time.ScaledTime;
        if (now + Slack < _next)
        {
            return;
        }

        _next += Interval;
        if (_next + Slack <= now)
        {
            _next = now + Interval;
        }

        _run();
    }
}
