namespace Net.Sockets;

/// <summary>
/// A node that connects to one server. States: idle (flag 0, no socket), connecting (flag 1), connected
/// (flag 0, socket), lost (flag 0, no socket after Disconnect/Close). Never reused for a second server.
/// </summary>
public class ClientNode : Node
{
    protected ClientSettings _settings;
    protected int _connectingFlag;
    protected System.Net.Sockets.Socket? _socket;

    /// <exception cref="FormatException"><paramref name="ip"/> is not a numeric address.</exception>
    public ClientNode(string ip, int port, ConnectionLimits? limits = null)
    {
        _settings = new ClientSettings(2, 8192, ip, port, 0);
        _settings.Limits = limits ?? _settings.Limits;
        _messageProcessor = new MessageProcessor();
        _network = new Network(_settings, _messageProcessor);
    }

    /// <summary>The server end point this node connects to.</summary>
    internal System.Net.IPEndPoint EndPoint => _settings.EndPoint;

    internal System.Net.Sockets.Socket? Socket => _socket;

    internal Network Network => _network!;

    internal MessageProcessor Processor => _messageProcessor!;

    public override NodeType GetNodeType() => NodeType.Client;

    public override void Init()
    {
        _network!.OnConnectEvent += OnConnect;
        _network.OnConnectFailedEvent += OnConnectFailed;
        _network.OnDisconnectEvent += OnDisconnect;
        _network.OnCloseEvent += OnClose;
        _network.InitClient(_settings);
    }

    /// <summary>Starts a connection attempt unless one is already under way.</summary>
    public override void Start()
    {
        if (Interlocked.CompareExchange(ref _connectingFlag, 1, 0) == 0)
        {
            _network!.Connect(_settings);
        }
    }

    /// <summary>Hands queued records to their handlers; returns once the queue was seen empty or the per-update budget is spent.</summary>
    public override void Update()
    {
        DeliverQueuedEvents(_settings.Limits);
    }

    public virtual void OnConnect(Network network, NetworkEventArgs args)
    {
        _socket = args.Socket;
        _connectingFlag = 0;
    }

    public virtual void OnConnectFailed(Network network, NetworkEventArgs args)
    {
        _socket = null;
        _connectingFlag = 0;
    }

    public virtual void OnDisconnect(Network network, NetworkEventArgs args)
    {
        _socket = null;
    }

    public virtual void OnClose(Network network, NetworkEventArgs args)
    {
        _socket = null;
    }

    public bool TrySetConnectingFlag() => Interlocked.CompareExchange(ref _connectingFlag, 1, 0) == 0;

    public bool IsConnecting() => _connectingFlag == 1;

    public void ResetConnectingFlag() => Interlocked.Exchange(ref _connectingFlag, 0);

    /// <summary>Closes the connection; the pending receive then reports <c>Disconnect</c> and <c>Close</c>.</summary>
    public void Disconnect()
    {
        if (_socket != null)
        {
            _network!.CloseClientSocket(_socket);
            _socket = null;
        }
    }
}
