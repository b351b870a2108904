using System.Net.Sockets;

namespace Net.Sockets;

/// <summary>Receive state of the connection that uses one pooled context.</summary>
public class AsyncUserToken
{
    /// <summary>
    /// Initial size of the accumulator: one partial frame of common size plus a receive. Larger frames grow it as
    /// their bytes arrive, so an idle or lying peer costs this much and no more.
    /// </summary>
    public readonly int RECEIVE_BUFFER_SIZE = 64 * 1024;

    /// <summary>Storage above this is given back once the large frame it held has been cut out.</summary>
    public readonly int RECEIVE_BUFFER_RETAINED_SIZE = 1024 * 1024;

    /// <summary>Largest body length, and largest frame body the accumulator is allowed to hold.</summary>
    public readonly int RECEIVE_BUFFER_MAX_SIZE = 10 * 1024 * 1024;

    public AsyncUserToken()
    {
        ReceiveBuffer = new DynamicBufferManager(RECEIVE_BUFFER_SIZE);
    }

    /// <summary>The connection this context receives on; null when idle.</summary>
    public Socket? Socket { get; set; }

    /// <summary>Last receive completion or accept; <see cref="DateTime.MaxValue"/> when idle.</summary>
    public DateTime ActiveDateTime { get; set; } = DateTime.MaxValue;

    public DynamicBufferManager ReceiveBuffer { get; }

    /// <summary>Records cut from the current receive, queued together; reused, so a receive allocates no list.</summary>
    internal List<NetworkEventArgs> CutRecords { get; } = new();

    /// <summary>
    /// Pooled records taken for this connection's next frames, in [0, <see cref="SpareCount"/>); touched only by its
    /// receiving thread. Slots above the count may still name records handed out since: they are never read.
    /// </summary>
    internal NetworkEventArgs[] SpareRecords { get; } = new NetworkEventArgs[256];

    internal int SpareCount { get; set; }

    public void Reset()
    {
        Socket = null;
        ActiveDateTime = DateTime.MaxValue;
        ReceiveBuffer.Clear(int.MaxValue);
        ReceiveBuffer.Shrink(RECEIVE_BUFFER_SIZE);
    }
}
