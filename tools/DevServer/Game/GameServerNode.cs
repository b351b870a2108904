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
/// </summary>
internal sealed class GameServerNode : ServerNode
{
    private readonly GameRules _rules;
    private readonly DevGameServerOptions _options;
    private readonly Dictionary<Socket, GameRules.Peer> _peers = new();

    public GameServerNode(int port, GameRules rules, DevGameServerOptions options)
        : base(LoopbackSettings(port))
    {
        _rules = rules;
        _options = options;
    }

    public int PeerCount => _peers.Count;

    /// <summary>The port the server listens on (the one the OS chose when asked for 0); 0 when it could not listen.</summary>
    public int BoundPort => (Network.ListeningEndPoint as IPEndPoint)?.Port ?? 0;

    public override void OnAccept(Network network, NetworkEventArgs args)
    {
        if (args.Socket is { } socket)
        {
            socket.NoDelay = true;
            socket.SendTimeout = _options.SendTimeoutMilliseconds;
            _peers[socket] = new GameRules.Peer();
        }
    }

    // Disconnect and Close records do not say which peer left; closed sockets are swept here instead.
    public override void OnClose(Network network, NetworkEventArgs args) => SweepClosed();

    public override void OnDisconnect(Network network, NetworkEventArgs args) => SweepClosed();

    public override void OnReceiveMessage(NetworkEventArgs args)
    {
        var socket = args.Socket;
        if (socket == null || !_peers.TryGetValue(socket, out var peer))
        {
            return;
        }

        Envelope request;
        try
        {
            request = Envelope.Parse(args.Message!.Data);
        }
        catch (InvalidProtocolBufferException)
        {
            Log.Warning("dev game server: a frame that is not an envelope was dropped");
            return;
        }

        var (reply, broadcast) = _rules.Answer(peer, request);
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

        foreach (var (other, otherPeer) in _peers.ToArray())
        {
            if (otherPeer.LoggedIn)
            {
                SendTo(other, frame);
            }
        }
    }

    private static ServerSettings LoopbackSettings(int port)
    {
        // A dev server answers this machine only.
        var settings = new ServerSettings(100, 50, 8192, port, 100);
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
            _peers.Remove(socket);
            try
            {
                Disconnect(socket);
            }
            catch (ObjectDisposedException)
            {
                // Already closed by the receive side.
            }
        }
    }

    private void SweepClosed()
    {
        foreach (var socket in _peers.Keys.ToArray())
        {
            if (socket.SafeHandle.IsClosed)
            {
                _peers.Remove(socket);
            }
        }
    }
}
