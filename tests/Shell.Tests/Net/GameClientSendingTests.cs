using System.Net.Sockets;
using Engine.Platform;
using Net;
using Net.Sockets;
using Shell.Tests.Net.Infrastructure;
using static Shell.Tests.Net.Infrastructure.LoopbackPeer;

namespace Shell.Tests.Net;

/// <summary>The sending thread of a game client, against a real loopback peer.</summary>
[Collection(nameof(LogHookCollection))]
public sealed class GameClientSendingTests : IDisposable
{
    private readonly LoopbackPeer _peer = new();
    private readonly GameClient _client;

    public GameClientSendingTests()
    {
        _client = new GameClient("127.0.0.1", _peer.Port, 10);
        _client.Init();
    }

    public void Dispose()
    {
        _client.Dispose();
        _peer.Dispose();
    }

    [Fact]
    public void FramesLeaveInTheOrderTheyWereQueued()
    {
        using var peer = Connect();
        var bodies = Enumerable.Range(0, 50).Select(i => Body(i * 37, seed: i)).ToArray();

        foreach (var body in bodies)
        {
            _client.Send(Frame(body));
        }

        Assert.Equal(bodies, bodies.Select(_ => ReadFrame(peer)));
    }

    [Fact]
    public void BurstWithAFrameLargerThanTheSocketBuffersArrivesWholeAndInOrder()
    {
        using var peer = Connect();
        int[] lengths = [10, 3 * 1024 * 1024, 0, 3, 70_000, 1];
        var bodies = lengths.Select((length, i) => Body(length, seed: i + 1)).ToArray();

        foreach (var body in bodies)
        {
            _client.Send(Frame(body));
        }

        // Let the writes back up first, so they are cut short and resumed part-way through a frame.
        Thread.Sleep(100);
        Assert.Equal(bodies, bodies.Select(_ => ReadFrame(peer)));
    }

    [Fact]
    public void QueuedBurstOfMixedSizesIsWrittenByteForByteInOrder()
    {
        using var peer = Connect();

        // A frame far larger than the socket buffers holds the sending thread in its write while the burst
        // behind it queues up, so the burst is taken in full batches: small frames packed together across
        // several pack-buffer fills, frames either side of the packing size, and large ones between them.
        var blocker = Body(6 * 1024 * 1024, seed: 99);
        _client.Send(Frame(blocker));
        Wait.Until(() => _client.Network.OutgoingCount == 0 && _client.Network.SendingThread!.ThreadState.HasFlag(ThreadState.WaitSleepJoin), what: "sending thread blocked in its write");
        int[] sizes = [0, 1, 60, 4092, 4093, 300, 30_000, 17, 4096, 2000];
        var bodies = Enumerable.Range(0, 2000).Select(i => Body(sizes[i % sizes.Length], seed: i)).ToArray();
        foreach (var body in bodies)
        {
            _client.Send(Frame(body));
        }

        Assert.Equal(blocker, ReadFrame(peer));
        Assert.Equal(bodies, bodies.Select(_ => ReadFrame(peer)));
    }

    [Theory]
    [InlineData(0, "0123|45|6789")]
    [InlineData(2, "23|45|6789")]
    [InlineData(4, "45|6789")]
    [InlineData(5, "5|6789")]
    [InlineData(9, "9")]
    public void ShortWriteResumesAtTheFirstUnwrittenByte(int written, string left)
    {
        var data = "0123456789"u8.ToArray();
        var frames = new List<ArraySegment<byte>> { new(data, 0, 4), new(data, 4, 0), new(data, 4, 2), new(data, 6, 4) };

        Network.DropWritten(frames, written);

        Assert.Equal(left, string.Join("|", frames.Where(f => f.Count > 0).Select(f => System.Text.Encoding.ASCII.GetString(f))));
        Assert.Equal(10 - written, frames.Sum(f => f.Count));
    }

    [Fact]
    public void ClientSocketWritesEachFrameWithoutWaitingForAcknowledgements()
    {
        using var peer = Connect();

        Assert.True(_client.Socket!.NoDelay);
    }

    [Fact]
    public void MessagesQueuedBeforeTheFirstConnectAreDiscarded()
    {
        _client.Send(Frame(Body(8, seed: 1)));
        Wait.Until(() => _client.Network.OutgoingCount == 0, what: "early message discarded");

        using var peer = Connect();
        _client.Send(Frame(Body(8, seed: 2)));

        Assert.Equal(Body(8, seed: 2), ReadFrame(peer));
    }

    [Fact]
    public void MessageQueuedWithoutASocketIsDropped()
    {
        using var peer = Connect();

        _client.Network.Send(null, Frame(Body(8, seed: 1)));
        _client.Send(Frame(Body(8, seed: 2)));

        Assert.Equal(Body(8, seed: 2), ReadFrame(peer));
    }

    [Fact]
    public void SendingThreadSurvivesAnErrorThatIsNotANetworkErrorAndLogsItOnce()
    {
        using var peer = Connect();
        var warnings = new List<string>();
        Log.LogCallback collect = (text, _, type) =>
        {
            if (type == LogType.Warning && text.StartsWith("Sending thread", StringComparison.Ordinal))
            {
                lock (warnings)
                {
                    warnings.Add(text);
                }
            }
        };
        var closed = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        closed.Dispose();

        Log.MessageReceived += collect;
        try
        {
            _client.Network.Send(closed, Frame(Body(8, seed: 1)));
            _client.Network.Send(closed, Frame(Body(8, seed: 2)));
            _client.Send(Frame(Body(8, seed: 3)));

            Assert.Equal(Body(8, seed: 3), ReadFrame(peer));
        }
        finally
        {
            Log.MessageReceived -= collect;
        }

        Assert.Single(warnings);
        Assert.True(_client.Network.SendingThread!.IsAlive);
    }

    [Fact]
    public void PeerThatNeverReadsBacksUpSendsWithoutBlockingTheCaller()
    {
        // Limits roomy enough for the whole burst: this is about blocking, not about the bound.
        using var client = new GameClient("127.0.0.1", _peer.Port, 10, new ConnectionLimits { MaxQueuedSendBytes = 64 << 20 });
        client.Init();
        client.Start();
        using var peer = _peer.Accept();
        Wait.Until(() => client.Socket != null, client.Update, "connected");
        var frame = Frame(Body(64 * 1024));

        // Far more than the loopback socket buffers hold: the sending thread blocks, the caller does not.
        for (var i = 0; i < 800; i++)
        {
            client.Send(frame);
        }

        Wait.Until(() => client.Network.OutgoingCount > 0 && client.Network.SendingThread!.ThreadState.HasFlag(ThreadState.WaitSleepJoin), what: "sending thread blocked");

        // The receive side keeps working while sends are stuck.
        peer.Send(Frame(Body(5)));
        var received = new List<NetworkEventArgs>();
        client.OnReceiveMessageEvent += (_, args) => received.Add(args);
        Wait.Until(() => received.Count == 1, client.Update, "frame received while sends back up");

        var thread = client.Network.SendingThread!;
        client.Dispose();
        Assert.True(thread.Join(Patience));
    }

    [Fact]
    public void IdleSendingThreadWaitsInsteadOfSpinning()
    {
        using var client = new GameClient("127.0.0.1", _peer.Port, 0);
        client.Init();
        client.Start();
        using var peer = _peer.Accept();
        Wait.Until(() => client.Socket != null, client.Update, "connected");
        client.Send(Frame(Body(3)));
        Assert.Equal(Body(3), ReadFrame(peer));

        var thread = client.Network.SendingThread!;
        Wait.Until(() => Enumerable.Range(0, 20).All(_ => thread.ThreadState.HasFlag(ThreadState.WaitSleepJoin)), what: "sending thread waiting");

        // Woken by the next message even with no interval to time it out.
        client.Send(Frame(Body(4)));
        Assert.Equal(Body(4), ReadFrame(peer));
    }

    private Socket Connect()
    {
        _client.Start();
        var peer = _peer.Accept();
        Wait.Until(() => _client.Socket != null, _client.Update, "connected");
        return peer;
    }
}

/// <summary>Tests that watch the process-wide log run one at a time.</summary>
[CollectionDefinition(nameof(LogHookCollection))]
public sealed class LogHookCollection
{
}
