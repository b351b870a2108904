namespace Net.Https;

/// <summary>Main-thread face of one HTTP network: replies queued by platform threads reach subscribers in <see cref="Update"/>.</summary>
public class Node
{
    protected MessageProcessor? _messageProcessor;
    protected Network? _network;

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

    public virtual void OnReceiveMessage(RawMessage message) => OnReceiveMessageEvent?.Invoke(this, message);
}
