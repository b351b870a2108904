namespace Engine.Web;

/// <summary>
/// What one request kind asks of the HTTP stack beyond its connection pool. Limits that differ by kind
/// belong here, so that every kind reads them from the same place.
/// </summary>
public sealed record HttpKindOptions
{
    /// <summary>
    /// Limit for the response headers to arrive. The client library also applies it to each pause in a
    /// body, so a long download is not cut off while data flows.
    /// </summary>
    public TimeSpan Timeout { get; init; } = TimeSpan.FromSeconds(100);

    /// <summary>
    /// The slowest exchange that is still worth waiting for, measured over each <see cref="RateWindow"/>:
    /// a server that drips a byte now and then resets the pause limit forever, so this is what ends it.
    /// Zero switches the check off.
    /// </summary>
    public long MinimumBytesPerSecond { get; init; } = 512;

    /// <summary>The span over which <see cref="MinimumBytesPerSecond"/> is measured (and the first grace period).</summary>
    public TimeSpan RateWindow { get; init; } = TimeSpan.FromSeconds(30);
}
