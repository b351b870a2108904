namespace Net;

/// <summary>
/// Bounds on what one connection may hold in memory or cost a frame. A peer that never reads, floods small
/// frames or announces huge ones then meets a limit instead of growing the process or freezing a frame.
/// </summary>
/// <remarks>Read by a network when it is built: change them before a login to affect its connection.</remarks>
public sealed class ConnectionLimits
{
    /// <summary>Bytes of outgoing frames queued and not yet written; past it the connection is dropped.</summary>
    public int MaxQueuedSendBytes { get; init; } = 16 * 1024 * 1024;

    /// <summary>Milliseconds one blocking send may wait for the peer to take bytes; past it the connection is dropped. 0 waits for ever.</summary>
    public int SendTimeoutMilliseconds { get; init; } = 10_000;

    /// <summary>Received messages handed to subscribers by one <c>Update</c>; the rest wait for the next ones.</summary>
    public int MaxMessagesPerUpdate { get; init; } = 1000;

    /// <summary>Body bytes handed to subscribers by one <c>Update</c> (at least one message always goes).</summary>
    public int MaxBytesPerUpdate { get; init; } = 4 * 1024 * 1024;

    /// <summary>Received messages waiting for an <c>Update</c> above which the socket is not read (backpressure).</summary>
    public int MaxPendingMessages { get; init; } = 50_000;

    /// <summary>Received body bytes waiting for an <c>Update</c> above which the socket is not read (backpressure).</summary>
    public int MaxPendingBytes { get; init; } = 16 * 1024 * 1024;

    /// <summary>No limit at all: what the engine did before it had limits (benchmarks compare against it).</summary>
    public static ConnectionLimits Unbounded { get; } = new()
    {
        MaxQueuedSendBytes = int.MaxValue,
        SendTimeoutMilliseconds = 0,
        MaxMessagesPerUpdate = int.MaxValue,
        MaxBytesPerUpdate = int.MaxValue,
        MaxPendingMessages = int.MaxValue,
        MaxPendingBytes = int.MaxValue,
    };
}
