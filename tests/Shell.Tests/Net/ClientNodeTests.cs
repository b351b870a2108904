/*
 * Checks a client node's address parsing, its connection states and the delivery of received
 * frames, against a loopback listener. A node is initialised, then started, and the attempt runs
 * in the background. Its outcome waits in a queue until the test calls Update, which runs the
 * node's handlers, so most waits here pass Update as the step to repeat. StateNode adds a log of
 * handled records and a view of the connecting flag and socket.
 */
using System.Net.Sockets;
using Net;
using Net.Sockets;
using Shell.Tests.Net.Infrastructure;
using static Shell.Tests.Net.Infrastructure.LoopbackPeer;

namespace Shell.Tests.Net;

public sealed class ClientNodeTests : IDisposable
{
    private readonly LoopbackPeer _peer = new();

    public void Dispose() => _peer.Dispose();

    [Theory]
    [InlineData("127.0.0.1", AddressFamily.InterNetwork)]
    [InlineData("::1", AddressFamily.InterNetworkV6)]
    public void NumericAddressGivesAnEndPointOfItsFamily(string ip, AddressFamily family)
    {
        using var node = new ClientNode(ip, 4000);

        Assert.Equal(family, node.EndPoint.AddressFamily);
        Assert.Equal(4000, node.EndPoint.Port);
        Assert.Equal(NodeType.Client, node.GetNodeType());
        Assert.Equal(NodeTag.Untagged, node.GetNodeTag());
    }

    /// <summary>
    /// Host names are refused and not looked up, and a port inside the text is refused as well,
    /// because it is a separate argument.
    /// </summary>
    [Theory]
    [InlineData("localhost")]
    [InlineData("game.example")]
    [InlineData("127.0.0.1:80")]
    [InlineData("")]
    public void TextThatIsNotANumericAddressFailsTheConstructor(string ip)
    {
        Assert.Throws<FormatException>(() => new ClientNode(ip, 4000));
    }

    [Fact]
    public void ServerSettingsCountOneContextPerPeerOnTop()
    {
        var settings = new ServerSettings(100, 50, 8192, 4000, 100);

        // 100 + 50 = 150: the first two arguments are added together.
        Assert.Equal(150, settings.NumIO);
        Assert.Equal("0.0.0.0:4000", settings.EndPoint.ToString());
    }

    [Fact]
    public void NodeMovesFromIdleToConnectingToConnectedToLost()
    {
        using var node = new StateNode("127.0.0.1", _peer.Port);
        node.Init();
        Assert.Equal((false, null), node.State);

        node.Start();
        // Holds even if the connection is already made, because the socket is set and the flag
        // cleared only when Update handles the Connect record.
        Assert.Equal((true, null), node.State);

        using var peer = _peer.Accept();
        Wait.Until(() => node.Socket != null, node.Update, "connected");
        Assert.Equal((false, node.Socket), node.State);
        Assert.Equal([NetworkEventType.Connect], node.Handled);

        node.Disconnect();
        // Disconnect drops the socket at once, without an Update. The Disconnect and Close records
        // follow later and must leave the node in this same state.
        Assert.Equal((false, null), node.State);
        Wait.Until(() => node.Handled.Contains(NetworkEventType.Close), node.Update, "closed");
        Assert.Equal([NetworkEventType.Connect, NetworkEventType.Disconnect, NetworkEventType.Close], node.Handled);
    }

    [Fact]
    public void PeerLeavingLeavesTheNodeLost()
    {
        using var node = new StateNode("127.0.0.1", _peer.Port);
        node.Init();
        node.Start();
        _peer.Accept().Close();

        Wait.Until(() => node.Handled.Contains(NetworkEventType.Close), node.Update, "closed");

        Assert.Equal((false, null), node.State);
    }

    [Fact]
    public void StartTwiceMakesOneAttempt()
    {
        using var node = new ClientNode("127.0.0.1", _peer.Port);
        node.Init();

        node.Start();
        node.Start();

        using var first = _peer.Accept();
        Wait.Until(() => node.Socket != null, node.Update, "connected");
        // The first connection has left the listener's queue, so anything pending after this pause
        // would come from a second attempt.
        Thread.Sleep(200);
        Assert.False(_peer.Listener.Pending());
    }

    [Fact]
    public void FailedAttemptReturnsTheNodeToIdleSoItCanTryAgain()
    {
        using var node = new StateNode("127.0.0.1", RefusedPort());
        node.Init();
        node.Start();

        Wait.Until(() => node.Handled.Contains(NetworkEventType.ConnectFailed), node.Update, "connect failed");

        Assert.Equal((false, null), node.State);
        // Succeeds only because the failure cleared the flag; a flag left set would block later
        // attempts.
        Assert.True(node.TrySetConnectingFlag());
        Assert.True(node.IsConnecting());
        node.ResetConnectingFlag();
        Assert.False(node.IsConnecting());
    }

    [Fact]
    public void ReceivedFramesGoToSubscribersAndAreDroppedWithoutThem()
    {
        using var node = new ClientNode("127.0.0.1", _peer.Port);
        node.Init();
        node.Start();
        using var peer = _peer.Accept();
        Wait.Until(() => node.Socket != null, node.Update, "connected");

        peer.Send(Frame(Body(3, seed: 1)));
        // No Update is passed to this wait, so the frame stays in the queue and can be counted.
        // The single Update below then takes it out with nobody subscribed.
        Wait.Until(() => node.Processor.CatchedEventCounts == 1, what: "unsubscribed frame queued");
        node.Update();
        Assert.Equal(0, node.Processor.CatchedEventCounts);

        var received = new List<(Node Node, byte[] Body)>();
        node.OnReceiveMessageEvent += (from, args) => received.Add((from, args.Message!.Data));
        peer.Send(Frame(Body(3, seed: 2)));
        Wait.Until(() => received.Count == 1, node.Update, "subscribed frame delivered");

        Assert.Same(node, received[0].Node);
        // Seed 2 shows that the earlier frame was dropped and not kept for the first subscriber.
        Assert.Equal(Body(3, seed: 2), received[0].Body);
    }

    /// <summary>Overrides the handlers, as a session's client does, to see which records reached them.</summary>
    private sealed class StateNode(string ip, int port) : ClientNode(ip, port)
    {
        /// <summary>
        /// Handlers run inside Update, on the test's own thread, so a plain list needs no lock.
        /// </summary>
        public List<NetworkEventType> Handled { get; } = new();

        public (bool Connecting, Socket? Socket) State => (IsConnecting(), _socket);

        public override void OnConnect(Network network, NetworkEventArgs args)
        {
            // The base handler runs first, so once a type is in Handled the node's state has
            // already changed. Tests wait on Handled and then read State, which depends on this
            // order.
            base.OnConnect(network, args);
            Handled.Add(args.Type);
        }

        public override void OnConnectFailed(Network network, NetworkEventArgs args)
        {
            base.OnConnectFailed(network, args);
            Handled.Add(args.Type);
        }

        public override void OnDisconnect(Network network, NetworkEventArgs args)
        {
            base.OnDisconnect(network, args);
            Handled.Add(args.Type);
        }

        public override void OnClose(Network network, NetworkEventArgs args)
        {
            base.OnClose(network, args);
            Handled.Add(args.Type);
        }
    }
}
