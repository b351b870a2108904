/*
 * Runs a ServerNode against real loopback sockets and checks which connection events it reports,
 * in which order, and what happens to waiting peers. RecordingServer notes the events and received
 * bodies in lists, and the tests run server.Update through Wait.Until until the expected entry
 * appears. Init must come before ConnectTo, which takes the port from the server's LocalEndPoint.
 */
using System.Net;
using System.Net.Sockets;
using Net;
using Net.Sockets;
using Shell.Tests.Net.Infrastructure;
using static Shell.Tests.Net.Infrastructure.LoopbackPeer;

namespace Shell.Tests.Net;

public sealed class ServerNodeTests
{
    [Fact]
    public void AcceptedPeerIsReportedThenItsFramesThenItsLeaving()
    {
        using var server = new RecordingServer(new ServerSettings(100, 50, 8192, 0, 100));
        server.Init();
        Assert.Equal(NodeType.Server, server.GetNodeType());
        using var peer = ConnectTo(server);

        // Both frames go out in one send, so the server has to split them itself.
        peer.Send(Frame(Body(10, seed: 1)).Concat(Frame(Body(20, seed: 2))).ToArray());
        Wait.Until(() => server.Received.Count == 2, server.Update, "frames received");
        peer.Close();
        Wait.Until(() => server.Handled.Contains(NetworkEventType.Close), server.Update, "peer left");

        Assert.Equal([Body(10, seed: 1), Body(20, seed: 2)], server.Received);
        // A peer that closes its side produces two events, Disconnect and then Close; waiting for
        // Close makes sure that both are in the list.
        Assert.Equal([NetworkEventType.Accept, NetworkEventType.Disconnect, NetworkEventType.Close], server.Handled);
        // Still 1 although the peer has left, so closing does not lower this number.
        Assert.Equal(1, server.Network.NumConnectedSockets);
    }

    [Fact]
    public void ServerClosingAPeerSeesDisconnectThenClose()
    {
        using var server = new RecordingServer(new ServerSettings(100, 50, 8192, 0, 100));
        server.Init();
        using var peer = ConnectTo(server);
        Wait.Until(() => server.Accepted.Count == 1, server.Update, "accepted");

        // Closing from the server's side must give the same event sequence as a peer that leaves
        // by itself.
        server.Disconnect(server.Accepted[0]);

        Wait.Until(() => server.Handled.Contains(NetworkEventType.Close), server.Update, "closed");
        Assert.Equal([NetworkEventType.Accept, NetworkEventType.Disconnect, NetworkEventType.Close], server.Handled);
    }

    [Fact]
    public void PeerLeavingGivesItsAcceptPlaceToTheNextOne()
    {
        using var server = new RecordingServer(new ServerSettings(1, 1, 8192, 0, 10));
        server.Init();
        var first = ConnectTo(server);
        Wait.Until(() => server.Accepted.Count == 1, server.Update, "first accepted");

        // Connect succeeds although the server has not accepted yet, because the operating system
        // completes the handshake for connections waiting in the listen queue.
        using var second = ConnectTo(server);
        // Gives a wrong second accept time to show up before the check that there is still just
        // one.
        Thread.Sleep(200);
        server.Update();
        Assert.Single(server.Accepted);

        first.Close();
        Wait.Until(() => server.Accepted.Count == 2, server.Update, "second accepted after the first left");
        second.Send(Frame(Body(6)));
        Wait.Until(() => server.Received.Count == 1, server.Update, "second peer's frame");
        // Two peers were accepted in turn and one is gone, yet the count is 2.
        Assert.Equal(2, server.Network.NumConnectedSockets);
    }

    [Fact]
    public void DisposedServerClosesItsPeersAndStopsListening()
    {
        var server = new RecordingServer(new ServerSettings(1, 1, 8192, 0, 10));
        server.Init();
        // Read before Dispose, for the connection attempt made after it.
        var port = server.LocalEndPoint!.Port;
        using var peer = ConnectTo(server);
        Wait.Until(() => server.Accepted.Count == 1, server.Update, "accepted");
        // This connection is left waiting behind the accepted one, so Dispose also runs with a
        // peer still in the queue.
        using var waiting = ConnectTo(server);

        server.Dispose();

        // With the time limit, a peer that is not closed fails the test with an exception instead
        // of blocking it for good.
        peer.ReceiveTimeout = (int)LoopbackPeer.Patience.TotalMilliseconds;
        // Receive returns 0 when the other side has closed the connection in order; a reset would
        // throw.
        Assert.Equal(0, peer.Receive(new byte[1]));
        using var late = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        Assert.Throws<SocketException>(() => late.Connect(IPAddress.Loopback, port));
    }

    private static Socket ConnectTo(RecordingServer server)
    {
        var port = server.LocalEndPoint!.Port;
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        socket.Connect(IPAddress.Loopback, port);
        return socket;
    }

    /// <summary>
    /// Connection events arrive through the overrides and frames through OnReceiveMessageEvent, so
    /// Handled never contains a Receive entry. The overrides do not call the base methods.
    /// </summary>
    private sealed class RecordingServer : ServerNode
    {
        public RecordingServer(ServerSettings settings)
            : base(settings)
        {
            OnReceiveMessageEvent += (_, args) => Received.Add(args.Message!.Data);
        }

        public List<NetworkEventType> Handled { get; } = new();

        public List<Socket> Accepted { get; } = new();

        public List<byte[]> Received { get; } = new();

        public override void OnAccept(Network network, NetworkEventArgs args)
        {
            Handled.Add(args.Type);
            Accepted.Add(args.Socket!);
        }

        public override void OnDisconnect(Network network, NetworkEventArgs args) => Handled.Add(args.Type);

        public override void OnClose(Network network, NetworkEventArgs args) => Handled.Add(args.Type);
    }
}
