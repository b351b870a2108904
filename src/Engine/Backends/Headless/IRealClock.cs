using System.Diagnostics;

namespace Engine.Backends.Headless;

/// <summary>
/// The real time a headless backend reads and waits on: the machine's by default; a test gives
/// its own to check pacing without measuring time.
/// </summary>
public interface IRealClock
{
    /// <summary>Seconds from any fixed origin, never going back.</summary>
    double Now { get; }

    /// <summary>Blocks the calling thread for about <paramref name="duration"/>.</summary>
    void Sleep(TimeSpan duration);
}

/// <summary>The monotonic system clock and <see cref="Thread.Sleep(TimeSpan)"/>.</summary>
public sealed class SystemRealClock : IRealClock
{
    public static readonly SystemRealClock Instance = new();

    private SystemRealClock()
    {
    }

    public double Now => Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency;

    public void Sleep(TimeSpan duration) => Thread.Sleep(duration);
}
