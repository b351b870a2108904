/*
 * Checks how Update hands a node's queued records to its handlers: in order, once each, and within
 * the message and byte budgets of its ConnectionLimits. The node is never started, so no network
 * is involved; Queue puts records straight into the node's processor. Each body is a two-byte
 * number, low byte first, which the handlers turn back into an int and add to a list that is then
 * compared with the expected sequence.
 */
using Net;
using Net.Sockets;

namespace Shell.Tests.Net;

/// <summary>How a node hands its queued records out: in queue order, each exactly once, whatever its handlers do.</summary>
public sealed class NodeDrainTests : IDisposable
{
    private readonly ClientNode _node = new("127.0.0.1", 9);
    private readonly List<int> _delivered = new();

    public void Dispose() => _node.Dispose();

    [Theory]
    [InlineData(1)]
    [InlineData(255)]
    [InlineData(256)]
    [InlineData(257)]
    [InlineData(1000)]
    public void UpdateDeliversEveryQueuedRecordOnceInOrder(int count)
    {
        // Puts the number together again: 257 is sent as the bytes 1 and 1 and read as 1 | (1 <<
        // 8).
        _node.OnReceiveMessageEvent += (_, args) => _delivered.Add(args.Message!.Data[0] | (args.Message.Data[1] << 8));
        Queue(0, count);

        _node.Update();

        Assert.Equal(Enumerable.Range(0, count), _delivered);
        Assert.Equal(0, _node.Processor.CatchedEventCounts);
    }

    [Fact]
    public void RecordsQueuedWhileUpdateRunsAreDeliveredInTheSameCall()
    {
        _node.OnReceiveMessageEvent += (_, args) =>
        {
            var n = args.Message!.Data[0] | (args.Message.Data[1] << 8);
            _delivered.Add(n);
            // 299 is the last record of the first batch, so the ten new ones arrive when the queue
            // would otherwise be finished. An Update that fixed its count at the start would miss
            // them.
            if (n == 299)
            {
                Queue(300, 10);
            }
        };
        Queue(0, 300);

        _node.Update();

        Assert.Equal(Enumerable.Range(0, 310), _delivered);
    }

    /// <summary>
    /// The record whose handler threw counts as delivered and is not repeated: the first Update
    /// ends after 1, and the second goes on with 2 and 3.
    /// </summary>
    [Fact]
    public void HandlerThatThrowsLeavesTheLaterRecordsForTheNextUpdate()
    {
        _node.OnReceiveMessageEvent += (_, args) =>
        {
            var n = args.Message!.Data[0];
            _delivered.Add(n);
            if (n == 1)
            {
                throw new InvalidOperationException("handler failed");
            }
        };
        Queue(0, 4);

        Assert.Throws<InvalidOperationException>(_node.Update);
        Assert.Equal([0, 1], _delivered);

        _node.Update();
        Assert.Equal([0, 1, 2, 3], _delivered);
    }

    [Fact]
    public void UpdateCalledFromAHandlerGoesOnFromTheSamePlace()
    {
        _node.OnReceiveMessageEvent += (_, args) =>
        {
            var n = args.Message!.Data[0] | (args.Message.Data[1] << 8);
            _delivered.Add(n);
            // A nested Update must continue behind the current record. Were records taken in
            // batches and the outer call's batch hidden from the nested one, later numbers would
            // overtake earlier ones.
            if (n is 0 or 270)
            {
                _node.Update();
            }
        };
        Queue(0, 300);

        _node.Update();

        Assert.Equal(Enumerable.Range(0, 300), _delivered);
    }

    [Fact]
    public void ConnectionRecordsAndFramesKeepTheirInterleaving()
    {
        var seen = new List<string>();
        _node.Network.OnCloseEvent += (_, args) => seen.Add("close");
        _node.OnReceiveMessageEvent += (_, args) => seen.Add("frame " + args.Message!.Data[0]);
        Queue(0, 2);
        // The close record goes through the same queue as the frames, so it must come out between
        // frame 1 and frame 2.
        _node.Processor.EnqueueEvent(new NetworkEventArgs(NetworkEventType.Close, null, null));
        Queue(2, 1);

        _node.Update();

        Assert.Equal(["frame 0", "frame 1", "close", "frame 2"], seen);
    }

    /// <summary>
    /// Bodies are two bytes each. With a byte budget of 9 the running sum is 2, 4, 6, 8, 10, so
    /// five records go per call and 12 are split into 5, 5 and 2. A budget of 1 still lets one
    /// record through, so an Update always makes progress.
    /// </summary>
    [Theory]
    [InlineData(100, int.MaxValue, 1000, new[] { 100, 100, 100, 100, 100, 100, 100, 100, 100, 100 })]
    [InlineData(int.MaxValue, 9, 12, new[] { 5, 5, 2 })]
    [InlineData(int.MaxValue, 1, 3, new[] { 1, 1, 1 })]
    [InlineData(7, 1 << 20, 10, new[] { 7, 3 })]
    public void UpdateDeliversAtMostItsBudgetAndLeavesTheRestInOrder(int messages, int bytes, int count, int[] perUpdate)
    {
        using var node = new ClientNode("127.0.0.1", 9, new ConnectionLimits { MaxMessagesPerUpdate = messages, MaxBytesPerUpdate = bytes });
        var delivered = new List<int>();
        node.OnReceiveMessageEvent += (_, args) => delivered.Add(args.Message!.Data[0] | (args.Message.Data[1] << 8));
        Queue(node, 0, count);

        // Two-byte bodies: a byte budget of 9 lets five through (the one that reaches it still goes).
        var sizes = new List<int>();
        // Notes how many records each Update delivered. The loop ends only if no call gets stuck
        // at zero while records remain.
        for (var before = 0; delivered.Count < count; before = delivered.Count)
        {
            node.Update();
            sizes.Add(delivered.Count - before);
        }

        Assert.Equal(perUpdate, sizes);
        Assert.Equal(Enumerable.Range(0, count), delivered);
        Assert.Equal(0, node.Processor.PendingMessages);
    }

    private void Queue(int first, int count) => Queue(_node, first, count);

    /// <summary>
    /// Two bytes hold numbers up to 65,535; larger ones would repeat. All records of one call share
    /// a token.
    /// </summary>
    private static void Queue(ClientNode node, int first, int count)
    {
        var token = new AsyncUserToken();
        for (var n = first; n < first + count; n++)
        {
            var body = new RawMessage([(byte)n, (byte)(n >> 8)]);
            node.Processor.EnqueueEvent(new NetworkEventArgs(NetworkEventType.Receive, token, body));
        }
    }
}
