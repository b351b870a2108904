using Net;

namespace Net.Sockets;

/// <summary>
/// Main-thread face of one TCP network: it owns the network and its processor, and in <see cref="Update"/>
/// hands the queued records to its handlers and subscribers. Disposing it releases the network.
/// </summary>
public class Node : IDisposable
{
    protected MessageProcessor? _messageProcessor;
    protected Network? _network;

    private readonly EventBatch _events = new();

    public event ReceiveMessageCallback? OnReceiveMessageEvent;

    public virtual NodeType GetNodeType() => NodeType.Unknown;

    public virtual NodeTag GetNodeTag() => NodeTag.Untagged;

    public virtual void Init()
    {
    }

    public virtual void Start()
    {
    }

    public virtual void Update()
    {
    }

    public virtual void OnReceiveMessage(NetworkEventArgs args) => OnReceiveMessageEvent?.Invoke(this, args);

    /// <summary>
    /// Hands queued records to their handlers, in queue order, until the queue is seen empty or the budget is spent. A client
    /// network never queues Accept and a server network never queues Connect or ConnectFailed, so both
    /// node kinds share this one dispatch.
    /// </summary>
    /// <remarks>
    /// At most <paramref name="limits"/>' message and byte budget of received messages goes out per call (at least
    /// one message); the rest stay queued, in order, for the next calls.
    /// </remarks>
    private protected void DeliverQueuedEvents(ConnectionLimits limits)
    {
        var messages = 0;
        long bytes = 0;
        while (messages < limits.MaxMessagesPerUpdate && bytes < limits.MaxBytesPerUpdate
            && _events.TryTake(_messageProcessor!, out var record))
        {
            switch (record.Type)
            {
                case NetworkEventType.Accept:
                    _network!.OnAccept(record);
                    break;
                case NetworkEventType.Connect:
                    _network!.OnConnect(record);
                    break;
                case NetworkEventType.ConnectFailed:
                    _network!.OnConnectFailed(record);
                    break;
                case NetworkEventType.Disconnect:
                    _network!.OnDisconnect(record);
                    break;
                case NetworkEventType.Receive:
                    messages++;
                    bytes += record.Message!.Data.Length;
                    OnReceiveMessage(record);
                    _events.Handled(_messageProcessor!, record);
                    break;
                case NetworkEventType.Close:
                    _network!.OnClose(record);
                    break;
            }
        }
    }

    /// <summary>Stops the network's sending thread and closes its sockets; the node is not used afterwards.</summary>
    public void Dispose()
    {
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    protected virtual void Dispose(bool disposing)
    {
        if (disposing)
        {
            _network?.Dispose();
        }
    }
}
