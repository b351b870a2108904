namespace Net.Https;

/// <summary>
/// An HTTP client node. The address and port only build the settings (so the address must be numeric);
/// every request goes to the URL given with it.
/// </summary>
public class ClientNode : Node
{
    protected ClientSettings _settings;

    /// <exception cref="FormatException"><paramref name="ip"/> is not a numeric address.</exception>
    public ClientNode(string ip, int port)
    {
        _settings = new ClientSettings(2, 10240, ip, port, 5000);
        _messageProcessor = new MessageProcessor();
        _network = new Network(_settings, _messageProcessor);
    }

    internal Network Network => _network!;

    public override NodeType GetNodeType() => NodeType.Client;

    public override void Init() => _network!.InitClient(_settings);

    /// <summary>Hands every queued reply to the subscribers; returns once the queue was seen empty.</summary>
    public override void Update()
    {
        var processor = _messageProcessor!;
        while (processor.CatchedMessageCounts > 0)
        {
            if (processor.TryDequeueMessage(out var message))
            {
                OnReceiveMessage(message!);
            }
        }
    }
}
