using System.Text;
using Engine.Platform;
using Net;
using Net.Sockets;

/// <summary>
/// The scripts' one way onto the network: TCP login and frames, the two HTTP paths, the session state pushed
/// to "_G.OnSessionStateChanged", and the messages received since the last <see cref="GetProtocols"/>.
/// Everything runs on the main thread; nothing is delivered outside <see cref="Update"/>.
/// </summary>
/// <remarks>
/// The user name and password are kept only so the scripts can read them back; they are never sent, logged or written.
/// </remarks>
public class GameSession
{
    private static GameSession? _instance;

    private GameClientProxy? _clientProxy;
    private Net.Https.GameClient? _httpClient;

    // Written through Interlocked and read with acquire semantics: every send reads it, and a locked read there
    // cost more than the rest of queuing a small frame.
    private int _curState = (int)GameSessionState.DEFAULT;
    private List<CS2LuaProtocol> _recvProtocolList = new();
    private List<CS2LuaProtocol> _sendProtocolList = new();

    internal GameSession()
    {
    }

    /// <summary>The single session, created on first use.</summary>
    public static GameSession Instance => _instance ??= new GameSession();

    public string? Ip { get; set; }

    public int Port { get; set; }

    public string? Username { get; set; }

    public string? Password { get; set; }

    public string? ServerName { get; set; }

    /// <summary>Bounds of the connection the next <see cref="Login"/> opens (queued sends, per-update delivery, backpressure).</summary>
    public ConnectionLimits Limits { get; set; } = new();

    internal GameSessionState CurrentState => (GameSessionState)Volatile.Read(ref _curState);

    internal GameClientProxy? ClientProxy => _clientProxy;

    internal Net.Https.GameClient? HttpClient => _httpClient;

    /// <summary>Messages received and not yet handed out.</summary>
    internal int ReceivedCount
    {
        get
        {
            lock (_recvProtocolList)
            {
                return _recvProtocolList.Count;
            }
        }
    }

    /// <summary>
    /// Opens a new TCP connection; ignored (apart from storing the arguments) while an attempt is under way.
    /// The state changes only when the new connection's attempt reports.
    /// </summary>
    /// <exception cref="FormatException"><paramref name="ip"/> is not a numeric address; the previous connection is closed by then.</exception>
    public void Login(string ip, int port, string username, string password)
    {
        Ip = ip;
        Port = port;
        Username = username;
        Password = password;
        var previous = _clientProxy;
        if (previous != null)
        {
            if (previous.IsConnecting())
            {
                return;
            }

            previous.Disconnect();
            previous.ResetConnectingFlag();
        }

        var client = new GameClientProxy(ip, port, 10, Limits);
        _clientProxy = client;

        // The replaced client's records are no longer drained; its sending thread, sockets and buffers go now.
        if (previous != null)
        {
            previous.OnReceiveMessageEvent -= OnReceiveSocketMessage;
            previous.OnGameSessionStateChangedEvent -= OnGameSessionStateChanged;
            previous.Dispose();
        }

        client.Init();
        client.OnReceiveMessageEvent -= OnReceiveSocketMessage;
        client.OnReceiveMessageEvent += OnReceiveSocketMessage;
        client.OnGameSessionStateChangedEvent -= OnGameSessionStateChanged;
        client.OnGameSessionStateChangedEvent += OnGameSessionStateChanged;
        client.Start();
    }

    /// <summary>Builds a new HTTP client (with a new, empty cookie store); the state is not touched.</summary>
    /// <exception cref="FormatException"><paramref name="ip"/> is not a numeric address.</exception>
    public void LoginByHttp(string ip, int port, string username, string password)
    {
        Ip = ip;
        Port = port;
        Username = username;
        Password = password;
        var client = new Net.Https.GameClient(ip, port);
        _httpClient = client;
        client.Init();
        client.OnReceiveMessageEvent -= OnReceiveHttpMessage;
        client.OnReceiveMessageEvent += OnReceiveHttpMessage;
        client.Start();
    }

    public bool IsConnecting() => _clientProxy != null && _clientProxy.IsConnecting();

    public bool IsConnected() => CurrentState == GameSessionState.CONNECTED;

    /// <summary>Lets both clients deliver what has arrived: state changes first-come, then received messages.</summary>
    public void Update()
    {
        _clientProxy?.Update();
        _httpClient?.Update();
    }

    /// <summary>Sends <paramref name="message"/> as one frame; <paramref name="id"/> is not written.</summary>
    public void SendProtocol(int id, byte[] message) => Send(PB.Protocol.SerializeWithLength(id, message));

    /// <summary>Posts <paramref name="message"/> as one frame on the framed HTTP path; blocks until the exchange ends.</summary>
    public void SendProtocolByHttp(string url, int id, byte[] message, bool isKeepSession)
    {
        var frame = PB.Protocol.SerializeWithLength(id, message);
        _httpClient?.Send(url, frame, isKeepSession);
    }

    /// <summary>Sends bytes that already form a frame; dropped silently unless connected.</summary>
    public void Send(byte[] message)
    {
        if (CurrentState == GameSessionState.CONNECTED && _clientProxy != null)
        {
            _clientProxy.Send(message);
        }
    }

    /// <summary>Posts bytes as they are on the framed HTTP path.</summary>
    public void Send(string url, byte[] message, bool isKeepSession) => _httpClient?.Send(url, message, isKeepSession);

    /// <summary>Posts <paramref name="param"/> as text; the reply reaches Lua through "_G.OnReceiveMessageByHttp".</summary>
    public void SendHttp(string url, string? param)
    {
        Log.Info("---------------> Send Http \n" + LogSafeUrl(url));
        if (_httpClient == null)
        {
            return;
        }

        _httpClient.Send(url, param == null ? null : Encoding.UTF8.GetBytes(param));
    }

    /// <summary>Closes the TCP connection; <c>DISCONNECT</c> is reported by an <see cref="Update"/> once what was already received has been handed out.</summary>
    public void Close() => _clientProxy?.Disconnect();

    /// <summary>
    /// Everything received since the previous call, in arrival order. The list stays intact until the next call,
    /// which empties it and hands out the other one.
    /// </summary>
    public List<CS2LuaProtocol> GetProtocols()
    {
        _sendProtocolList.Clear();
        lock (_recvProtocolList)
        {
            (_recvProtocolList, _sendProtocolList) = (_sendProtocolList, _recvProtocolList);
        }

        return _sendProtocolList;
    }

    /// <summary>Drops what was received and not yet handed out.</summary>
    public void ClearReceivedProtocols()
    {
        lock (_recvProtocolList)
        {
            _recvProtocolList.Clear();
        }
    }

    private static string LogSafeUrl(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) ? Net.Https.Network.LogSafeUrl(uri) : url;

    private void OnGameSessionStateChanged(GameSessionState state)
    {
        Interlocked.Exchange(ref _curState, (int)state);
        ShellHooks.SessionStateChanged((int)CurrentState);
    }

    // A body the frame splitter copied out for this frame alone is kept as it is (the record is dropped once
    // delivered); a second copy would only double the allocation per message. Any other body may be shared
    // with whoever built the record and is copied.
    private void OnReceiveSocketMessage(Node node, NetworkEventArgs args) =>
        Append(1, args.Message!.DataIsOwnCopy ? args.Message.Data : args.Message.Data.ToArray());

    private void OnReceiveHttpMessage(Net.Https.Node node, RawMessage message) => Append(2, message.Data.ToArray());

    private void Append(int id, byte[] data)
    {
        var protocol = new CS2LuaProtocol(id, data);
        lock (_recvProtocolList)
        {
            _recvProtocolList.Add(protocol);
        }
    }
}
