using System.Net.Sockets;

namespace Net.Sockets;

/// <summary>Receive state of the connection that uses one pooled context.</summary>
public class AsyncUserToken
{
    public readonly int RECEIVE_BUFFER_SIZE = 5 * 1024 * 1024;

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

    public void Reset()
    {
        Socket = null;
        ActiveDateTime = DateTime.MaxValue;
        ReceiveBuffer.Clear(int.MaxValue);
    }
}
