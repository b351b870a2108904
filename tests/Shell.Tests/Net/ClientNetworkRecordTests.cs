/*
 * Drives a client network against a loopback listener and checks which records it queues, in which
 * order and with what contents. Each test builds its network through Start, takes the other end of
 * the connection from the peer, then provokes an event such as a frame, a close or a reset. The
 * network and the record reader share one message processor, so the reader sees what the network
 * queues. Network work runs alongside the test, so results are awaited with a time limit before
 * they are compared.
 */
using System.Net;
using System.Net.Sockets;
using Net;
using Net.Sockets;
using Shell.Tests.Net.Infrastructure;
using static Shell.Tests.Net.Infrastructure.LoopbackPeer;

namespace Shell.Tests.Net;

/// <summary>The records a client network queues for its node, against a real loopback peer.</summary>
public sealed class ClientNetworkRecordTests : IDisposable
{
    private readonly LoopbackPeer _peer = new();
    private readonly MessageProcessor _processor = new();
    /// <summary>
    /// Records accumulate here: a later wait still returns the earlier ones, Connect first, so
    /// tests can compare the whole history and not just the newest record.
    /// </summary>
    private readonly Records _records;
    private Network? _network;

    public ClientNetworkRecordTests()
    {
        _records = new Records(_processor);
    }

    public void Dispose()
    {
        // The field is still null if a test fails before Start has built the network.
        _network?.Dispose();
        _peer.Dispose();
    }

    [Fact]
    public void EstablishedConnectionQueuesConnectWithTokenAndSocket()
    {
        var network = Start(_peer.Port);
        using var peer = _peer.Accept();

        var connect = Assert.Single(_records.UntilType(NetworkEventType.Connect));

        Assert.NotNull(connect.UserToken);
        Assert.NotNull(connect.Socket);
        Assert.Same(connect.UserToken!.Socket, connect.Socket);
        Assert.Null(connect.Message);
        // Settings asks for two contexts and the live connection holds one, which leaves one idle.
        Assert.Equal(1, network.IdleContextCount);
    }

    [Fact]
    public void RefusedPortQueuesConnectFailedWithoutTokenOrSocket()
    {
        Start(RefusedPort());

        var failed = Assert.Single(_records.UntilType(NetworkEventType.ConnectFailed));

        Assert.Null(failed.UserToken);
        Assert.Null(failed.Socket);
        // Still a single record after settling: a failed attempt is not followed by Disconnect or
        // Close, as there was no connection to lose.
        Assert.Single(_records.Settle());
    }

    [Fact]
    public void ErrorWhileStartingTheAttemptIsReportedAsConnectFailed()
    {
        var network = Start(_peer.Port, connect: false);
        // Disposing first makes the next Connect fail while it is being started. The call must
        // still return normally and deliver the error as a record, as it does for a refused port.
        network.Dispose();

        network.Connect(Settings(_peer.Port));

        Assert.Equal([NetworkEventType.ConnectFailed], _records.UntilType(NetworkEventType.ConnectFailed).Select(r => r.Type));
    }

    [Fact]
    public void PeerClosingMidFrameYieldsDisconnectThenCloseAndAnEmptyIdleContext()
    {
        var network = Start(_peer.Port);
        var peer = _peer.Accept();
        var connect = _records.UntilType(NetworkEventType.Connect)[0];
        var token = connect.UserToken!;

        // The whole frame is 4 + 100 = 104 bytes. The 50 sent are the header and 46 body bytes, so
        // the frame never completes and no Receive record may appear.
        peer.Send(Frame(Body(100))[..50]);
        peer.Close();

        var types = _records.UntilType(NetworkEventType.Close).Select(r => r.Type);
        Assert.Equal([NetworkEventType.Connect, NetworkEventType.Disconnect, NetworkEventType.Close], types);
        // The Close record can be seen before the context is back in the pool, so the token's
        // reset state is read only after this wait.
        Wait.Until(() => network.IdleContextCount == 2, what: "context returned to the pool");
        Assert.Equal(0, token.ReceiveBuffer.DataBytes);
        Assert.Null(token.Socket);
        Assert.Equal(DateTime.MaxValue, token.ActiveDateTime);
    }

    [Fact]
    public void ClosingTheSocketLocallyQueuesNothingAtOnceThenDisconnectAndClose()
    {
        var network = Start(_peer.Port);
        using var peer = _peer.Accept();
        var socket = _records.UntilType(NetworkEventType.Connect)[0].Socket!;

        network.CloseClientSocket(socket);

        // A local close ends in the same two records, in the same order, as a close by the peer.
        var types = _records.UntilType(NetworkEventType.Close).Select(r => r.Type);
        Assert.Equal([NetworkEventType.Connect, NetworkEventType.Disconnect, NetworkEventType.Close], types);
    }

    [Fact]
    public void ClosingTheSocketLocallyWhileTheReceiveWaitsForMoreBytesEndsWithDisconnectThenClose()
    {
        var network = Start(_peer.Port);
        using var peer = _peer.Accept();
        var socket = _records.UntilType(NetworkEventType.Connect)[0].Socket!;

        // After this frame the receiving thread waits a moment for the next bytes on the socket.
        peer.Send(Frame(Body(10)));
        // Waiting for this record puts the close after the delivery of the frame, which fixes
        // where Receive stands in the expected order.
        _records.UntilType(NetworkEventType.Receive);
        network.CloseClientSocket(socket);

        var types = _records.UntilType(NetworkEventType.Close).Select(r => r.Type);
        Assert.Equal([NetworkEventType.Connect, NetworkEventType.Receive, NetworkEventType.Disconnect, NetworkEventType.Close], types);
        Wait.Until(() => network.IdleContextCount == 2, what: "context returned to the pool");
    }

    /// <summary>
    /// The two lengths lie just outside the accepted range: one is negative, the other is one byte
    /// more than the 10,485,760 that another test gets delivered.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(10_485_761)]
    public void FramingViolationEndsTheConnectionLikeALostOne(int length)
    {
        var network = Start(_peer.Port);
        using var peer = _peer.Accept();
        _records.UntilType(NetworkEventType.Connect);

        // A valid frame goes ahead of the bad one in the same write. Its Receive record shows that
        // frames before the violation are still delivered.
        peer.Send(Frame(Body(4)).Concat(Frame(length, Body(16))).ToArray());

        _records.UntilType(NetworkEventType.Close);
        // Settling after Close gives a duplicate Disconnect or Close time to show up; stopping at
        // the first Close would miss it.
        var types = _records.Settle().Select(r => r.Type);
        // Reported as a lost connection, once: the owner must not keep believing it is connected.
        Assert.Equal([NetworkEventType.Connect, NetworkEventType.Receive, NetworkEventType.Disconnect, NetworkEventType.Close], types);

        // The engine closed its side: the peer sees the end of the stream.
        peer.ReceiveTimeout = (int)Patience.TotalMilliseconds;
        // Zero bytes means the stream ended in order. The timeout set above turns a connection
        // left open into an exception instead of a hang.
        Assert.Equal(0, peer.Receive(new byte[16]));
        Wait.Until(() => network.IdleContextCount == 2, what: "context returned to the pool");
    }

    [Fact]
    public void FramesArriveInStreamOrderHoweverTheyAreSplit()
    {
        Start(_peer.Port);
        using var peer = _peer.Accept();
        var connect = _records.UntilType(NetworkEventType.Connect)[0];
        // Body lengths are 0, 700, 1400 and so on up to 3500. The empty one must also arrive as a
        // record, and separate seeds make swapped bodies detectable.
        var bodies = Enumerable.Range(0, 6).Select(i => Body(i * 700, seed: i)).ToArray();
        var stream = bodies.SelectMany(Frame).ToArray();

        // Byte by byte through the first two frames, then everything else in one write.
        var split = 8 + bodies[0].Length + bodies[1].Length;
        // The split is 8 + 0 + 700 = 708 bytes: two 4-byte headers and two bodies. The peer's
        // socket has NoDelay set, so single bytes are not held back to be joined, and headers can
        // arrive in pieces.
        for (var i = 0; i < split; i++)
        {
            peer.Send(stream, i, 1, SocketFlags.None);
        }

        peer.Send(stream, split, stream.Length - split, SocketFlags.None);

        var received = _records.Until(seen => seen.Count(r => r.Type == NetworkEventType.Receive) == bodies.Length)
            .Where(r => r.Type == NetworkEventType.Receive).ToList();
        Assert.Equal(bodies, received.Select(r => r.Message!.Data));
        Assert.All(received, r => Assert.Same(connect.Socket, r.Socket));
    }

    [Fact]
    public void FiveByteHeaderAnnouncingTheLargestFrameLeavesTheAccumulatorSmall()
    {
        Start(_peer.Port);
        using var peer = _peer.Accept();
        var token = _records.UntilType(NetworkEventType.Connect).Single().UserToken!;

        // Sends a header that announces 10,485,760 bytes, followed by one body byte, five bytes in
        // all.
        peer.Send([.. Frame(10_485_760, []), 1]);

        Wait.Until(() => token.ReceiveBuffer.DataBytes == 5, what: "header buffered");
        // Storage still has its starting size, so it grows with bytes that arrive and not with the
        // length a header claims. The next check also caps that starting size at 64 KB.
        Assert.Equal(token.RECEIVE_BUFFER_SIZE, token.ReceiveBuffer.Buffer.Length);
        Assert.InRange(token.ReceiveBuffer.Buffer.Length, 0, 64 * 1024);
    }

    [Fact]
    public void LargestFrameAndTheNextOneAreBothDelivered()
    {
        Start(_peer.Port);
        using var peer = _peer.Accept();
        _records.UntilType(NetworkEventType.Connect);
        var largest = Body(10_485_760);

        // The second frame follows in the same write, so its first bytes may be read together with
        // the end of the large one and must be kept for the next frame.
        peer.Send(Frame(largest).Concat(Frame(Body(3))).ToArray());

        var received = _records.Until(seen => seen.Count(r => r.Type == NetworkEventType.Receive) == 2)
            .Where(r => r.Type == NetworkEventType.Receive).ToList();
        Assert.Equal(largest, received[0].Message!.Data);
        Assert.Equal(Body(3), received[1].Message!.Data);
    }

    [Fact]
    public void SendFailingOnASocketThatIsNoLongerConnectedQueuesDisconnectFromTheSendingThread()
    {
        var network = Start(_peer.Port);
        // Start only calls InitClient and Connect, so a test that sends has to ask for the sending
        // thread itself.
        network.InitSyncSendingThread();
        using var peer = _peer.Accept();
        _records.UntilType(NetworkEventType.Connect);

        // A second connection that the peer resets; reading the reset leaves it "not connected".
        using var other = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        other.Connect(IPAddress.Loopback, _peer.Port);
        // The network's own connection was accepted above, so this accept can only return the
        // second one. Swapping the order could reset the wrong connection.
        var reset = _peer.Accept();
        // Lingering for zero seconds makes Close send a reset instead of an orderly end of stream.
        reset.LingerState = new LingerOption(true, 0);
        reset.Close();
        other.ReceiveTimeout = (int)Patience.TotalMilliseconds;
        // The socket learns of the reset only through an operation that fails, so this read is
        // what turns Connected to false.
        Assert.Throws<SocketException>(() => other.Receive(new byte[1]));
        Assert.False(other.Connected);

        network.Send(other, Frame(Body(16)));

        var types = _records.UntilType(NetworkEventType.Disconnect).Select(r => r.Type);
        // The network's own connection stays open throughout, so this Disconnect comes from the
        // failed send and not from a receive that ended.
        Assert.Equal([NetworkEventType.Connect, NetworkEventType.Disconnect], types);
        Assert.True(network.SendingThread!.IsAlive);
    }

    [Fact]
    public void ArgumentErrorsCarryTheirMessages()
    {
        var network = Start(_peer.Port, connect: false);
        network.InitSyncSendingThread();

        // The socket is null here too, yet the error names the message. StartsWith is used because
        // the exception appends the parameter name to its text.
        Assert.StartsWith("Message cannot be null.", Assert.Throws<ArgumentNullException>(() => network.Send(null, null!)).Message);
        Assert.StartsWith("Socket cannot be null.", Assert.Throws<ArgumentNullException>(() => network.CloseClientSocket(null!)).Message);
        Assert.Equal(0, network.OutgoingCount);
    }

    /// <summary>
    /// The 2 is the number of contexts, which the idle counts in these tests rely on: 1 while
    /// connected, 2 after the close.
    /// </summary>
    private static ClientSettings Settings(int port) => new(2, 8192, "127.0.0.1", port, 0);

    /// <summary>
    /// Builds the network and keeps it for Dispose. Call it once per test, since a second call
    /// would replace the field and leave the first network undisposed. InitClient has to come
    /// before Connect; passing false for connect stops after the setup.
    /// </summary>
    private Network Start(int port, bool connect = true)
    {
        var settings = Settings(port);
        _network = new Network(settings, _processor);
        _network.InitClient(settings);
        if (connect)
        {
            _network.Connect(settings);
        }

        return _network;
    }
}
