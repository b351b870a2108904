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

    /// <summary>The next queued record for <see cref="Update"/>; false once the queue was seen empty.</summary>
    private protected bool TryTakeEvent(out NetworkEventArgs record) => _events.TryTake(_messageProcessor!, out record);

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
