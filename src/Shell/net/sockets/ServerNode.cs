using System.Net.Sockets;

namespace Net.Sockets;

/// <summary>A node that listens on a port and accepts up to 100 peers at a time.</summary>
public class ServerNode : Node
{
    protected ServerSettings _settings;

    public ServerNode(int port)
        : this(new ServerSettings(100, 50, 8192, port, 100))
    {
    }

    /// <summary>A server with its own limits (tests, tools).</summary>
    internal ServerNode(ServerSettings settings)
    {
        _settings = settings;
        _messageProcessor = new MessageProcessor();
        _network = new Network(_settings, _messageProcessor);
    }

    internal Network Network => _network!;

    /// <summary>The end point the node listens on once initialised (the actual port when 0 was asked for).</summary>
    public System.Net.IPEndPoint? LocalEndPoint => _network!.ListeningEndPoint as System.Net.IPEndPoint;

    public override NodeType GetNodeType() => NodeType.Server;

    public override void Init()
    {
        _network!.OnAcceptEvent += OnAccept;
        _network.OnDisconnectEvent += OnDisconnect;
        _network.OnCloseEvent += OnClose;
        _network.InitServer(_settings);
        _network.Listen(_settings);
    }

    public override void Update()
    {
        DeliverQueuedEvents(_settings.Limits);
    }

    public virtual void OnAccept(Network network, NetworkEventArgs args)
    {
    }

    public virtual void OnDisconnect(Network network, NetworkEventArgs args)
    {
    }

    public virtual void OnClose(Network network, NetworkEventArgs args)
    {
    }

    public void Disconnect(Socket socket)
    {
        if (socket != null)
        {
            _network!.CloseClientSocket(socket);
        }
    }
}
