/*
 * Drives a GameSession over real loopback TCP, with LoopbackPeer as a bare server that reads and
 * writes raw bytes. Most tests start in LoginAndConnect, then look at the wire, at the fetched
 * messages, or at the state numbers HookRecorder collects: 1 for connected, 2 for a failed
 * connect, 3 for a disconnect. Network events are queued and take effect in Update, so the waits
 * pass Update as the step to repeat until their condition holds. The recorder replaces
 * process-wide hooks, which is why the class belongs to the non-parallel SessionCollection.
 */
using System.Net.Sockets;
using Shell.Tests.Net.Infrastructure;
using Shell.Tests.Session.Infrastructure;

namespace Shell.Tests.Session;

/// <summary>The session against a raw loopback peer: frames on the wire, the state table, the double-buffered fetch.</summary>
[Collection(SessionCollection.Name)]
public sealed class GameSessionTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so recorder, peer and session
    /// start fresh. The recorder comes first so that its hooks are in place before the session can
    /// report a state.
    /// </summary>
    private readonly HookRecorder _hooks = new();
    private readonly LoopbackPeer _peer = new();
    private readonly GameSession _session = new();
    private readonly List<Socket> _accepted = new();

    /// <summary>
    /// The client goes before the peer, and the hooks go last, so a state reported during teardown
    /// still lands in the recorder and not in the restored hooks.
    /// </summary>
    public void Dispose()
    {
        _session.ClientProxy?.Dispose();
        foreach (var socket in _accepted)
        {
            socket.Dispose();
        }

        _peer.Dispose();
        _hooks.Dispose();
    }

    /// <summary>
    /// An accepted TCP connection is not enough for the session: IsConnected turns true when Update
    /// handles the queued connect record, hence the wait after Accept. May be called again within
    /// one test; the sockets are collected so that Dispose can release them.
    /// </summary>
    private Socket LoginAndConnect()
    {
        _session.Login("127.0.0.1", _peer.Port, "user", "secret");
        var socket = _peer.Accept();
        _accepted.Add(socket);
        Wait.Until(() => _session.IsConnected(), _session.Update, "connected");
        return socket;
    }

    /// <summary>
    /// The length prefix is four bytes, big-endian, and counts the body alone: three bytes give
    /// 0,0,0,3. An empty body still produces a frame of four zero bytes. The id 7 shows up nowhere
    /// in the expected bytes.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 1, 2, 3 }, new byte[] { 0, 0, 0, 3, 1, 2, 3 })]
    [InlineData(new byte[0], new byte[] { 0, 0, 0, 0 })]
    public void SendProtocolPutsLengthAndBodyOnTheWireButNotTheId(byte[] body, byte[] wire)
    {
        var socket = LoginAndConnect();

        _session.SendProtocol(7, body);

        Assert.Equal(wire, LoopbackPeer.ReadExactly(socket, wire.Length));
    }

    [Fact]
    public void ConnectAndPeerCloseEachCallTheBridgeOnceWithTheStateNumber()
    {
        var socket = LoginAndConnect();
        Assert.Equal([1], _hooks.States);
        Assert.False(_session.IsConnecting());

        socket.Shutdown(SocketShutdown.Both);
        socket.Close();
        // The connect already added one entry, so a count of 2 means the disconnect has been
        // reported.
        Wait.Until(() => _hooks.States.Count == 2, _session.Update, "disconnect reported");

        Assert.Equal([1, 3], _hooks.States);
        Assert.False(_session.IsConnected());
        Assert.Equal(GameSessionState.DISCONNECT, _session.CurrentState);
    }

    [Fact]
    public void RefusedPortReportsConnectFailedAndAllowsANewLogin()
    {
        _session.Login("127.0.0.1", LoopbackPeer.RefusedPort(), "user", "secret");
        Wait.Until(() => _hooks.States.Count == 1, _session.Update, "connect failed reported");

        Assert.Equal([2], _hooks.States);
        Assert.False(_session.IsConnecting());

        // The same session must recover from the failure, so the list goes on from 2 to 1 without
        // a 3 between them.
        LoginAndConnect();
        Assert.Equal([2, 1], _hooks.States);
    }

    /// <summary>
    /// Both prefixes are invalid lengths. FF FF FF FF reads as -1 in a signed 32-bit integer, and
    /// 00 A0 00 01 is 10,485,761, one more than 10 MiB. The trailing 1 is a first body byte.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 0xFF, 0xFF, 0xFF, 0xFF, 1 })]
    [InlineData(new byte[] { 0x00, 0xA0, 0x00, 0x01, 1 })]
    public void FramingViolationReportsOneDisconnectAndAllowsANewLogin(byte[] violation)
    {
        var socket = LoginAndConnect();

        socket.Send(violation);
        Wait.Until(() => _hooks.States.Count == 2, _session.Update, "disconnect reported");
        // Gives a second disconnect record time to arrive and be handled; without the pause and
        // the extra Update, the exact list below could pass before a duplicate shows up.
        Thread.Sleep(100);
        _session.Update();

        // Once, and the session no longer claims a connection it does not have.
        Assert.Equal([1, 3], _hooks.States);
        Assert.False(_session.IsConnected());
        Assert.Null(_session.ClientProxy!.Socket);

        LoginAndConnect();
        Assert.Equal([1, 3, 1], _hooks.States);
    }

    [Fact]
    public void CloseLeadsToOneDisconnectInTheNextUpdate()
    {
        LoginAndConnect();

        _session.Close();
        // A local close is reported with the same number 3 as a close by the peer, and through the
        // same queue, so Update has to run here too.
        Wait.Until(() => _hooks.States.Count == 2, _session.Update, "disconnect reported");

        Assert.Equal([1, 3], _hooks.States);
    }

    [Fact]
    public void LoginWhileAnAttemptIsUnderWayOnlyStoresItsArguments()
    {
        _session.Login("127.0.0.1", _peer.Port, "user", "secret");
        var first = _session.ClientProxy;
        // No Update runs between the two logins, so the session stays in the connecting state even
        // if the TCP handshake has already finished.
        Assert.True(_session.IsConnecting());

        _session.Login("127.0.0.2", 1, "other", "pw");

        Assert.Same(first, _session.ClientProxy);
        Assert.Equal(("127.0.0.2", 1, "other", "pw"), (_session.Ip, _session.Port, _session.Username, _session.Password));
        // The peer still gets its connection, which shows that the first attempt went on to the
        // first address although the stored fields now name the second.
        _accepted.Add(_peer.Accept());
        Wait.Until(() => _session.IsConnected(), _session.Update, "connected");
    }

    [Fact]
    public void LoginWithANonNumericAddressRaisesAfterClosingThePreviousConnection()
    {
        LoginAndConnect();
        var previous = _session.ClientProxy;

        // The address has to be a literal IP; a host name fails to parse. The exception comes
        // after the old connection is closed but before a new client is stored, hence the
        // unchanged ClientProxy and the later 3.
        Assert.Throws<FormatException>(() => _session.Login("game.example", _peer.Port, "user", "secret"));

        Assert.Same(previous, _session.ClientProxy);
        Wait.Until(() => _hooks.States.Count == 2, _session.Update, "previous connection closed");
        Assert.Equal([1, 3], _hooks.States);
    }

    [Fact]
    public void SendsBeforeTheConnectRecordIsHandledOrBeforeAnyLoginAreDropped()
    {
        // No client exists yet, so this send has to return without an exception.
        _session.SendProtocol(1, [9]);
        _session.Login("127.0.0.1", _peer.Port, "user", "secret");
        var socket = _peer.Accept();
        _accepted.Add(socket);
        Thread.Sleep(100);

        // The Connect record is queued but not yet handled: the state is still DEFAULT.
        _session.SendProtocol(1, [8]);
        Wait.Until(() => _session.IsConnected(), _session.Update, "connected");
        _session.SendProtocol(1, [7]);

        // The first bytes to arrive belong to the body 7, so neither 9 nor 8 went out ahead of it.
        // The timed-out read that follows shows that nothing comes after it either.
        Assert.Equal(new byte[] { 0, 0, 0, 1, 7 }, LoopbackPeer.ReadExactly(socket, 5));
        socket.ReceiveTimeout = 200;
        Assert.Throws<SocketException>(() => socket.Receive(new byte[1]));
    }

    [Fact]
    public void ReceivedFramesAreHandedOutOnceInArrivalOrderByTheDoubleBuffer()
    {
        var socket = LoginAndConnect();
        // Both frames go out in one send, so the client may receive them together and has to split
        // them. Messages from the socket carry Id 1.
        socket.Send([.. LoopbackPeer.Frame([1]), .. LoopbackPeer.Frame([2, 2])]);
        Wait.Until(() => _session.ReceivedCount == 2, _session.Update, "two frames");

        var first = _session.GetProtocols();
        Assert.Equal([(1, new byte[] { 1 }), (1, new byte[] { 2, 2 })], first.Select(p => (p.Id, p.Data)));

        socket.Send(LoopbackPeer.Frame([3]));
        Wait.Until(() => _session.ReceivedCount == 1, _session.Update, "third frame");
        // The third frame waits in the other list, so the list already handed out keeps its two
        // messages until the next fetch.
        Assert.Equal(2, first.Count);
        var second = _session.GetProtocols();

        // A fetch swaps the two lists and empties the one given out before. Here the second call
        // returns [3] and clears first, and the third call returns nothing and clears second. A
        // caller must use or copy a list before fetching again.
        Assert.Empty(first);
        Assert.Equal([3], Assert.Single(second).Data);
        Assert.Empty(_session.GetProtocols());
        Assert.Empty(second);
    }

    [Fact]
    public void FetchedBodiesStayIntactWhileLaterFramesArriveThroughTheSameReceiveSpace()
    {
        var socket = LoginAndConnect();
        var fetched = new List<CS2LuaProtocol>();
        for (byte i = 1; i <= 3; i++)
        {
            // Same length each time, so every frame lands where the one before it was received.
            socket.Send(LoopbackPeer.Frame(Enumerable.Repeat(i, 300).ToArray()));
            Wait.Until(() => _session.ReceivedCount == 1, _session.Update, $"frame {i}");
            // Copies the messages out, because the next GetProtocols empties the list returned
            // here.
            fetched.AddRange(_session.GetProtocols());
        }

        Assert.Equal([1, 2, 3], fetched.Select(p => p.Data.Distinct().Single()));
        Assert.All(fetched, p => Assert.Equal(300, p.Data.Length));
        // Compares by reference: three different arrays, not one array seen three times.
        Assert.Equal(3, fetched.Select(p => p.Data).Distinct(ReferenceEqualityComparer.Instance).Count());
    }

    [Fact]
    public void ClearReceivedProtocolsDropsUnfetchedMessagesAndKeepsTheLastFetchedList()
    {
        var socket = LoginAndConnect();
        socket.Send(LoopbackPeer.Frame([1]));
        Wait.Until(() => _session.ReceivedCount == 1, _session.Update, "first frame");
        var fetched = _session.GetProtocols();

        socket.Send(LoopbackPeer.Frame([2]));
        Wait.Until(() => _session.ReceivedCount == 1, _session.Update, "second frame");
        // Clears what has arrived since the last fetch. The fetched list keeps its message until
        // the GetProtocols call below, so it is checked first.
        _session.ClearReceivedProtocols();

        Assert.Equal([1], Assert.Single(fetched).Data);
        Assert.Empty(_session.GetProtocols());
    }

    [Fact]
    public void ReceivedMessageOwnsACopyOfTheBody()
    {
        // The login serves just to create ClientProxy; the record is then passed straight to its
        // handler, with no socket involved.
        _session.Login("127.0.0.1", LoopbackPeer.RefusedPort(), "u", "p");
        var body = new byte[] { 5, 6 };
        var record = new global::Net.Sockets.NetworkEventArgs(global::Net.Sockets.NetworkEventType.Receive, null, new global::Net.RawMessage(body));

        _session.ClientProxy!.OnReceiveMessage(record);
        // Changing the source array after delivery must not reach the message, which still reads
        // 5, 6.
        body[0] = 0;

        Assert.Equal([5, 6], Assert.Single(_session.GetProtocols()).Data);
    }

    [Fact]
    public void RepeatedLoginsLeaveThreadsAndMemoryFlat()
    {
        // One full connection before the baselines, so that threads and buffers needed for the
        // first use are not counted as growth.
        LoginAndConnect();
        var threadsBefore = System.Diagnostics.Process.GetCurrentProcess().Threads.Count;
        var memoryBefore = GC.GetTotalMemory(forceFullCollection: true);

        for (var i = 0; i < 1000; i++)
        {
            _session.Login("127.0.0.1", LoopbackPeer.RefusedPort(), "user", "secret");
            // Each attempt must end before the next Login, since a login during an attempt stores
            // its arguments and starts nothing.
            Wait.Until(() => !_session.IsConnecting(), _session.Update, "attempt ended");
        }

        var threadsAfter = System.Diagnostics.Process.GetCurrentProcess().Threads.Count;
        // The allowance of 20 leaves room for thread pool growth, while one leaked thread per
        // login would add 1,000.
        Assert.InRange(threadsAfter, 0, threadsBefore + 20);

        // Each client owns two 5 MiB accumulators; 1,000 kept alive would be 10 GiB.
        Assert.InRange(GC.GetTotalMemory(forceFullCollection: true), 0, memoryBefore + (64L << 20));
    }
}
