using System.Net.Sockets;

namespace Net.Sockets;

/// <summary>
/// The TCP engine under a socket node. Receives complete on I/O threads, a client writes from one sending
/// thread, and everything that happens becomes a record in the processor's event queue for the node.
/// </summary>
/// <remarks>
/// Lock order: the outgoing queue object, then its inner queue (taken by the queue itself); <see cref="_paused"/>
/// before <see cref="_gate"/>; neither of those is held together with the queue's locks. No lock is held while a socket operation runs or a subscriber is called.
/// </remarks>
public partial class Network : IDisposable
{
    private readonly SemaphoreSlim? _maxNumberAcceptedClients;
    private int _numConnectedSockets;
    private Socket? _serverSocket;
    private ThreadSafedQueue<NetworkEventArgs>? _catchedMessage;
    private Thread? _messageSendingThread;

    // Written once by an I/O thread, read by the sending thread without a lock.
    private volatile bool _isConnectedToServer;
    private readonly ThreadSafedStack<IOEventArgs> _ioPool;
    private readonly BufferManager _bufferManager;
    private readonly MessageProcessor _messageProcessor;

    // Contexts that belong to a live connection and connect contexts in flight: what Dispose must close.
    private readonly HashSet<SocketAsyncEventArgs> _inUse = new();
    private readonly object _gate = new();
    private volatile bool _disposed;
    private readonly CancellationTokenSource _stopping = new();

    private readonly ConnectionLimits _limits;

    // Receive contexts not reading because too much waits for the owner (backpressure). Also their lock.
    private readonly List<IOEventArgs> _paused = new();

    // How long a receive's thread waits for the connection's next bytes before leaving it to the socket events
    // (client only: a server's peers would each hold a pool thread).
    private const int ClientReceiveLingerMicroseconds = 1000;
    private readonly int _receiveLingerMicroseconds;

    public Network(ClientSettings settings, MessageProcessor msgProcessor)
    {
        _ioPool = new ThreadSafedStack<IOEventArgs>();
        _bufferManager = new BufferManager(settings.NumIO * settings.BufferSize, settings.BufferSize);
        _messageProcessor = msgProcessor;
        _limits = settings.Limits ?? new ConnectionLimits();
        _receiveLingerMicroseconds = ClientReceiveLingerMicroseconds;
        WatchPending();
    }

    public Network(ServerSettings settings, MessageProcessor msgProcessor)
    {
        _ioPool = new ThreadSafedStack<IOEventArgs>();
        _bufferManager = new BufferManager(settings.NumIO * settings.BufferSize, settings.BufferSize);
        _messageProcessor = msgProcessor;
        _limits = settings.Limits ?? new ConnectionLimits();
        WatchPending();
        _maxNumberAcceptedClients = new SemaphoreSlim(settings.NumConnections, settings.NumConnections);
        _numConnectedSockets = 0;
    }

    public event NetworkEventCallback? OnAcceptEvent;

    /// <summary>The bounds this network was built with.</summary>
    internal ConnectionLimits Limits => _limits;

    /// <summary>Connections not being read because too much waits for the owner.</summary>
    internal int PausedCount
    {
        get
        {
            lock (_paused)
            {
                return _paused.Count;
            }
        }
    }

    public event NetworkEventCallback? OnConnectEvent;

    public event NetworkEventCallback? OnConnectFailedEvent;

    public event NetworkEventCallback? OnDisconnectEvent;

    public event NetworkEventCallback? OnCloseEvent;

    /// <summary>Milliseconds the sending thread waits when it has nothing to do.</summary>
    public int SendingMessageInterval { get; set; }

    /// <summary>Accepted peers so far (server).</summary>
    internal int NumConnectedSockets => Volatile.Read(ref _numConnectedSockets);

    /// <summary>Where the listening socket is bound (server); lets a caller that asked for port 0 find its port.</summary>
    internal System.Net.EndPoint? ListeningEndPoint => _serverSocket?.LocalEndPoint;

    /// <summary>Idle receive contexts.</summary>
    internal int IdleContextCount => _ioPool.Count;

    internal Thread? SendingThread => _messageSendingThread;

    /// <summary>Outgoing records not yet taken by the sending thread.</summary>
    internal int OutgoingCount => _catchedMessage?.Count ?? 0;

    public void InitClient(ClientSettings settings)
    {
        _bufferManager.InitBuffer();
        InitIOPool(settings.NumIO);
    }

    public void InitServer(ServerSettings settings)
    {
        _bufferManager.InitBuffer();
        InitIOPool(settings.NumIO);
    }

    /// <summary>Shuts <paramref name="socket"/> down both ways and closes it. Queues nothing by itself.</summary>
    public void CloseClientSocket(Socket socket)
    {
        if (socket == null)
        {
            throw new ArgumentNullException(nameof(socket), "Socket cannot be null.");
        }

        SocketErrors.CloseQuietly(socket);
    }

    public void OnAccept(NetworkEventArgs args) => OnAcceptEvent?.Invoke(this, args);

    public void OnConnect(NetworkEventArgs args) => OnConnectEvent?.Invoke(this, args);

    public void OnConnectFailed(NetworkEventArgs args) => OnConnectFailedEvent?.Invoke(this, args);

    public void OnDisconnect(NetworkEventArgs args) => OnDisconnectEvent?.Invoke(this, args);

    public void OnClose(NetworkEventArgs args) => OnCloseEvent?.Invoke(this, args);

    /// <summary>
    /// Stops the sending thread, closes the listening socket and every connection, and releases the receive
    /// contexts, so a network replaced by a new one leaves no thread, socket or accumulator behind.
    /// Pending receives then complete with an error and still queue their records.
    /// </summary>
    public void Dispose()
    {
        List<SocketAsyncEventArgs> live;
        lock (_gate)
        {
            if (_disposed)
            {
                return;
            }

            _disposed = true;
            live = [.. _inUse];
        }

        // Ends a wait for a free accept place.
        _stopping.Cancel();

        GC.SuppressFinalize(this);
        CloseQuietly(_serverSocket);
        foreach (var args in live)
        {
            CloseQuietly((args.UserToken as AsyncUserToken)?.Socket ?? args.AcceptSocket);
        }

        lock (_paused)
        {
            foreach (var paused in _paused)
            {
                Untrack(paused);
                paused.Dispose();
            }

            _paused.Clear();
        }

        while (_ioPool.TryPop(out var idle))
        {
            idle!.Dispose();
        }

        StopSendingThread();
    }

    private static void CloseQuietly(Socket? socket)
    {
        try
        {
            SocketErrors.CloseQuietly(socket);
        }
        catch (ObjectDisposedException)
        {
            // Closed by another path at the same moment; nothing is left to release.
        }
    }

    // Reading resumes once half of what the limits allow is left, so a busy peer does not flip it every record.
    private void WatchPending() =>
        _messageProcessor.OnDrained(_limits.MaxPendingMessages / 2, _limits.MaxPendingBytes / 2, ResumePaused);

    private void InitIOPool(int count)
    {
        for (var i = 0; i < count; i++)
        {
            _ioPool.Push(CreateIOEventArgs());
        }
    }

    private IOEventArgs CreateIOEventArgs()
    {
        var args = new IOEventArgs();
        args.Completed += IOEventArg_Completed;
        args.UserToken = new AsyncUserToken();

        // Past the end of the block the context has no slice; a receive on it then fails at once.
        _bufferManager.SetBuffer(args);
        return args;
    }

    private IOEventArgs GetIOEventArgs() => _ioPool.TryPop(out var args) ? args! : CreateIOEventArgs();

    /// <summary>Records that <paramref name="args"/> now serves a connection; false once the network is disposed.</summary>
    private bool TryTrack(SocketAsyncEventArgs args)
    {
        lock (_gate)
        {
            return !_disposed && _inUse.Add(args);
        }
    }

    private void Untrack(SocketAsyncEventArgs args)
    {
        lock (_gate)
        {
            _inUse.Remove(args);
        }
    }

    private void CollectSocketAsyncEventArgs(IOEventArgs args, bool resetUserToken)
    {
        if (args == null)
        {
            throw new ArgumentNullException(nameof(args), "SocketAsyncEventArgs cannot be null.");
        }

        if (args.UserToken is AsyncUserToken token && resetUserToken)
        {
            token.Reset();
        }

        args.SetBuffer(args.Offset, _bufferManager.BufferSize);
        bool disposed;
        lock (_gate)
        {
            _inUse.Remove(args);
            disposed = _disposed;
            if (!disposed)
            {
                _ioPool.Push(args);
            }
        }

        if (disposed)
        {
            args.Dispose();
        }
    }
}
