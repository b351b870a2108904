using System.Net;
using System.Net.Sockets;
using Engine.Platform;
using Google.Protobuf;
using Net;
using Net.Sockets;

namespace DevServer.Game;

/// <summary>
/// The dev game server's socket node: each received frame is one envelope, answered on the same connection
/// (chat goes to every logged-in peer). Runs on the server's own loop thread, never on an I/O thread.
/// Connections past <see cref="DevGameServerOptions.MaxConnections"/> are closed at once, idle ones after
/// their time-out, and each peer's warnings are rate-limited.
/// </summary>
internal sealed class GameServerNode : ServerNode
{
    // Places beyond the limit, so a connection past it is accepted and closed instead of waiting unanswered.
    private const int RefusalPlaces = 8;
    private const long SweepEveryMs = 50;

    private readonly GameRules _rules;
    private readonly DevGameServerOptions _options;
    private readonly Dictionary<Socket, Connection> _peers = new();
    private readonly WarningLimiter _refusals;
    private long _lastSweep;

    public GameServerNode(int port, GameRules rules, DevGameServerOptions options)
        : base(LoopbackSettings(port, options))
    {
        _rules = rules;
        _options = options;
        _refusals = new WarningLimiter("refused connections", options.WarningsPerPeer, options.WarningSummaryIntervalMilliseconds);
    }

    public int PeerCount => _peers.Count;

    /// <summary>The port the server listens on (the one the OS chose when asked for 0); 0 when it could not listen.</summary>
    public int BoundPort => (Network.ListeningEndPoint as IPEndPoint)?.Port ?? 0;

    public override void Update()
    {
        base.Update();
        var now = Environment.TickCount64;
        if (now - _lastSweep >= SweepEveryMs)
        {
            _lastSweep = now;

            // A Disconnect or Close record can arrive before its socket's handle is closed; the sweep finds it later.
            SweepClosed();
            SweepIdle(now);
        }
    }

    public override void OnAccept(Network network, NetworkEventArgs args)
    {
        if (args.Socket is not { } socket)
        {
            return;
        }

        var now = Environment.TickCount64;
        var name = Describe(socket);
        if (_peers.Count >= Math.Max(1, _options.MaxConnections))
        {
            _refusals.Warn($"dev game server: {name} refused: {_peers.Count} peers are connected, the most allowed", now);
            CloseQuietly(socket);
            return;
        }

        socket.NoDelay = true;
        socket.SendTimeout = _options.SendTimeoutMilliseconds;
        _peers[socket] = new Connection(new GameRules.Peer(), name, now, new WarningLimiter(name, _options.WarningsPerPeer, _options.WarningSummaryIntervalMilliseconds));
    }

    // Disconnect and Close records do not say which peer left; closed sockets are swept here instead.
    public override void OnClose(Network network, NetworkEventArgs args) => SweepClosed();

    public override void OnDisconnect(Network network, NetworkEventArgs args) => SweepClosed();

    public override void OnReceiveMessage(NetworkEventArgs args)
    {
        var socket = args.Socket;
        if (socket == null || !_peers.TryGetValue(socket, out var connection))
        {
            return;
        }

        var now = Environment.TickCount64;
        connection.LastHeard = now;
        Envelope request;
        try
        {
            request = Envelope.Parse(args.Message!.Data);
        }
        catch (InvalidProtocolBufferException)
        {
            connection.Warnings.Warn($"dev game server: a frame from {connection.Name} that is not an envelope was dropped", now);
            return;
        }

        var (reply, broadcast) = _rules.Answer(connection.Peer, request);
        if (reply == null)
        {
            return;
        }

        var frame = PB.Protocol.SerializeWithLength(0, reply.ToByteArray());
        if (!broadcast)
        {
            SendTo(socket, frame);
            return;
        }

        foreach (var (other, otherConnection) in _peers.ToArray())
        {
            if (otherConnection.Peer.LoggedIn)
            {
                SendTo(other, frame);
            }
        }
    }

    private static ServerSettings LoopbackSettings(int port, DevGameServerOptions options)
    {
        // A dev server answers this machine only.
        var settings = new ServerSettings(Math.Max(1, options.MaxConnections) + RefusalPlaces, 50, 8192, port, 100);
        settings.EndPoint = new IPEndPoint(IPAddress.Loopback, port);
        return settings;
    }

    private void SendTo(Socket socket, byte[] frame)
    {
        try
        {
            var sent = 0;
            while (sent < frame.Length)
            {
                sent += socket.Send(frame, sent, frame.Length - sent, SocketFlags.None);
            }
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            // A peer that does not read (or is gone) is dropped rather than holding up everyone else.
            Drop(socket);
        }
    }

    private void SweepIdle(long now)
    {
        foreach (var (socket, connection) in _peers.ToArray())
        {
            connection.Warnings.Tick(now);
            var limit = connection.Peer.LoggedIn ? _options.LoggedInIdleTimeoutMilliseconds : _options.IdleTimeoutMilliseconds;
            if (limit > 0 && now - connection.LastHeard >= limit)
            {
                Log.Info($"dev game server: {connection.Name} closed after {(now - connection.LastHeard) / 1000.0:0.#} s without a frame");
                Drop(socket);
            }
        }
    }

    private void Drop(Socket socket)
    {
        if (_peers.Remove(socket, out var connection))
        {
            connection.Warnings.Flush(Environment.TickCount64);
        }

        CloseQuietly(socket);
    }

    private void CloseQuietly(Socket socket)
    {
        try
        {
            Disconnect(socket);
        }
        catch (ObjectDisposedException)
        {
            // Already closed by the receive side.
        }
    }

    private void SweepClosed()
    {
        foreach (var (socket, connection) in _peers.ToArray())
        {
            if (socket.SafeHandle.IsClosed)
            {
                _peers.Remove(socket);
                connection.Warnings.Flush(Environment.TickCount64);
            }
        }
    }

    private static string Describe(Socket socket)
    {
        try
        {
            return "peer " + socket.RemoteEndPoint;
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            return "a peer";
        }
    }

    private sealed class Connection(GameRules.Peer peer, string name, long lastHeard, WarningLimiter warnings)
    {
        public GameRules.Peer Peer { get; } = peer;

        public string Name { get; } = name;

        public long LastHeard { get; set; } = lastHeard;

        public WarningLimiter Warnings { get; } = warnings;
    }
}
