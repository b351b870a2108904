/*
 * Checks the bounds in ConnectionLimits from both sides: sending to a peer that does not read, and
 * receiving from one that sends faster than messages are fetched. Each test sets Limits before
 * LoginAndConnect, because Login creates the client that works under them. Too much unsent data,
 * or a send that takes too long, must end in one warning and one disconnect; too many pending
 * messages must merely pause reading. CollectDrops gathers the warnings from the log, and Settle
 * waits for a possible second report.
 */
using System.Buffers.Binary;
using System.Net.Sockets;
using Engine.Platform;
using Net;
using Shell.Tests.Net.Infrastructure;
using Shell.Tests.Session.Infrastructure;

namespace Shell.Tests.Session;

/// <summary>The session against peers that misbehave: one that never reads, one that floods small frames.</summary>
[Collection(SessionCollection.Name)]
public sealed class SessionLimitsTests : IDisposable
{
    private readonly HookRecorder _hooks = new();
    private readonly LoopbackPeer _peer = new();
    private readonly GameSession _session = new();
    private readonly List<Socket> _accepted = new();
    private readonly List<string> _drops = new();

    public SessionLimitsTests()
    {
        // A static event: without the removal in Dispose it would keep this instance alive and go
        // on collecting the warnings of later tests.
        Log.MessageReceived += CollectDrops;
    }

    public void Dispose()
    {
        Log.MessageReceived -= CollectDrops;
        _session.ClientProxy?.Dispose();
        foreach (var socket in _accepted)
        {
            socket.Dispose();
        }

        _peer.Dispose();
        _hooks.Dispose();
    }

    [Fact]
    public void PeerThatNeverReadsMeetsTheQueuedBytesBoundAndTheConnectionIsDroppedOnce()
    {
        const int bound = 4 << 20;
        _session.Limits = new ConnectionLimits { MaxQueuedSendBytes = bound, SendTimeoutMilliseconds = 0 };
        LoginAndConnect();
        // Held in a local so that its counters can still be read after the connection is gone.
        var network = _session.ClientProxy!.Network;
        // With its prefix a frame is 1,048,580 bytes. Three make 3,145,740; a fourth would bring
        // 4,194,320, which is 16 over the bound of 4,194,304.
        var megabyte = LoopbackPeer.Frame(new byte[1 << 20]);

        // The loop runs on long after the bound is met, so it also covers sends on a dropped
        // connection, which must neither throw nor raise the count.
        for (var i = 0; i < 1500; i++)
        {
            _session.Send(megabyte);
            Assert.InRange(network.QueuedSendBytes, 0, bound);
        }

        Wait.Until(() => _hooks.States.Count >= 2, _session.Update, "disconnect reported");
        Settle();

        Assert.Equal([1, 3], _hooks.States);
        Assert.False(_session.IsConnected());
        Assert.Single(_drops);
        // The drop must also release the queued frames, so the count returns to zero.
        Wait.Until(() => network.QueuedSendBytes == 0, what: "queued frames released");
    }

    [Fact]
    public void BlockingSendThatTimesOutDropsTheConnectionOnce()
    {
        // The largest possible queue bound leaves the 300 ms send timeout as the limit under test.
        _session.Limits = new ConnectionLimits { MaxQueuedSendBytes = int.MaxValue, SendTimeoutMilliseconds = 300 };
        LoginAndConnect();
        var megabyte = LoopbackPeer.Frame(new byte[1 << 20]);

        // Far beyond what the loopback buffers take while the peer reads nothing.
        for (var i = 0; i < 64; i++)
        {
            _session.Send(megabyte);
        }

        Wait.Until(() => _hooks.States.Count >= 2, _session.Update, "disconnect reported");
        Settle();

        Assert.Equal([1, 3], _hooks.States);
        Assert.False(_session.IsConnected());
        Assert.Single(_drops);
        Assert.Contains("300 ms", _drops[0]);
    }

    /// <summary>
    /// The first row is held back by the message count, with 4-byte bodies; the second by the byte
    /// budget, with 1,000-byte bodies.
    /// </summary>
    [Theory]
    [InlineData(200_000, 4, 1000, int.MaxValue)]
    [InlineData(20_000, 1000, int.MaxValue, 10_000)]
    public void FloodOfSmallFramesIsDeliveredWithinTheBudgetInOrderAndReadingPausesMeanwhile(int frames, int bodyBytes, int perUpdate, int bytesPerUpdate)
    {
        const int pendingBound = 5000;
        _session.Limits = new ConnectionLimits
        {
            MaxMessagesPerUpdate = perUpdate,
            MaxBytesPerUpdate = bytesPerUpdate,
            MaxPendingMessages = pendingBound,
        };
        var socket = LoginAndConnect();
        var flood = new byte[frames * (4 + bodyBytes)];
        for (var i = 0; i < frames; i++)
        {
            // Each frame is the body length followed by a body whose first four bytes hold the
            // frame's index, which later proves the order.
            BinaryPrimitives.WriteInt32BigEndian(flood.AsSpan(i * (4 + bodyBytes)), bodyBytes);
            BinaryPrimitives.WriteInt32BigEndian(flood.AsSpan(i * (4 + bodyBytes) + 4), i);
        }

        var sent = 0;
        // Send blocks once the client stops reading and the socket buffers are full, so it needs a
        // thread of its own; on the test thread it would never reach the code that fetches.
        var sender = new Thread(() => sent = socket.Send(flood)) { IsBackground = true };
        sender.Start();
        var processor = _session.ClientProxy!.Processor;
        var network = _session.ClientProxy.Network;

        // Nobody takes the messages: the client stops reading once its bound is passed (one receive at most beyond).
        Wait.Until(() => network.PausedCount == 1, what: "reading paused");
        // The bound is tested between receives, so one receive of 8,192 bytes may overshoot it.
        // With 8-byte frames that is 1,024 messages plus one for a frame begun earlier, 6,025 at
        // most; with 1,004-byte frames it is 5,009.
        Assert.InRange(processor.PendingMessages, pendingBound, pendingBound + (8192 / (4 + bodyBytes)) + 1);

        // The byte budget is divided by the body size and rounded up: (10,000 + 999) / 1,000 gives
        // 10 messages. The cast to long keeps int.MaxValue plus the body size from overflowing; in
        // that row the 1,000 messages decide.
        var most = (int)Math.Min(perUpdate, ((long)bytesPerUpdate + bodyBytes - 1) / bodyBytes);
        var next = 0;
        Wait.Until(() => next == frames, () =>
        {
            _session.Update();
            // Fetching on every pass is what lets the pending count fall and reading resume, and
            // it must happen before the next fetch clears this list.
            var got = _session.GetProtocols();
            Assert.InRange(got.Count, 0, most);
            foreach (var protocol in got)
            {
                Assert.Equal(next++, BinaryPrimitives.ReadInt32BigEndian(protocol.Data));
            }
        }, "whole flood delivered");

        // Joined before sent is read, since the sender thread writes it when Send returns.
        Assert.True(sender.Join(LoopbackPeer.Patience));
        Assert.Equal(frames * (4 + bodyBytes), sent);
        Assert.True(_session.IsConnected());
    }

    [Fact]
    public void CloseWhileReadingIsPausedReportsOneDisconnectAfterWhatWasAlreadyReceived()
    {
        _session.Limits = new ConnectionLimits { MaxPendingMessages = 1000 };
        var socket = LoginAndConnect();
        var frames = Enumerable.Range(0, 50_000).SelectMany(i => LoopbackPeer.Frame(BitConverter.GetBytes(i))).ToArray();
        var sender = new Thread(() =>
        {
            try
            {
                socket.Send(frames);
            }
            catch (SocketException)
            {
                // The client closed the connection with the flood still under way.
            }
        }) { IsBackground = true };
        sender.Start();
        var network = _session.ClientProxy!.Network;
        Wait.Until(() => network.PausedCount == 1, what: "reading paused");
        // Taken while reading is paused and before Update runs, so it is the number of messages
        // that must still come out after the close.
        var pending = _session.ClientProxy.Processor.PendingMessages;

        _session.Close();
        var delivered = 0;
        Wait.Until(() => _hooks.States.Count >= 2, () =>
        {
            _session.Update();
            // Adds up each batch, because the condition is met by the disconnect, which comes
            // behind the pending messages in the queue.
            delivered += _session.GetProtocols().Count;
        }, "disconnect reported");
        Settle();

        // Everything received before the close reached the scripts, in order, before the disconnect.
        Assert.Equal(pending, delivered);
        Assert.Equal([1, 3], _hooks.States);
        // Both contexts idle means that the paused receive did not keep its own.
        Wait.Until(() => network.IdleContextCount == 2, what: "paused context back in the pool");
        Assert.True(sender.Join(LoopbackPeer.Patience));
    }

    private Socket LoginAndConnect()
    {
        _session.Login("127.0.0.1", _peer.Port, "user", "secret");
        var socket = _peer.Accept();
        _accepted.Add(socket);
        Wait.Until(() => _session.IsConnected(), _session.Update, "connected");
        return socket;
    }

    /// <summary>Lets late records arrive, to show that no second report follows.</summary>
    private void Settle()
    {
        Thread.Sleep(200);
        _session.Update();
    }

    private void CollectDrops(string text, string stackTrace, LogType type)
    {
        if (type == LogType.Warning && text.StartsWith("Connection dropped", StringComparison.Ordinal))
        {
            // Warnings may be logged from a network thread, so adding is done under a lock.
            lock (_drops)
            {
                _drops.Add(text);
            }
        }
    }
}
