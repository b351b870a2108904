namespace Net.Sockets;

/// <summary>
/// A node's hand-out of its processor's records: it takes what is queued in batches, one lock each, and
/// gives the records out one at a time in queue order, so a burst of frames costs one lock, not one per frame.
/// </summary>
/// <remarks>
/// The position lives here, not in the caller's loop: a handler that throws leaves the rest of the batch for the
/// next call, and a handler that drains again from inside goes on from the same place, so every record is still
/// handed out exactly once and in order. Main thread only.
/// </remarks>
internal sealed class EventBatch
{
    private const int Capacity = 256;

    private readonly NetworkEventArgs?[] _items = new NetworkEventArgs?[Capacity];
    private int _next;
    private int _count;

    // Receive records handled since the last refill, given back to a pooling processor in one lock.
    private readonly List<NetworkEventArgs> _handled = new();

    /// <summary>
    /// The next record; false once the queue was seen empty. Records queued meanwhile are taken by the same
    /// run of calls, exactly as a loop over <see cref="MessageProcessor.TryDequeueEvent"/> would take them.
    /// </summary>
    /// <summary>A <c>Receive</c> record whose handlers have returned: reused when the processor pools records.</summary>
    public void Handled(MessageProcessor processor, NetworkEventArgs record)
    {
        if (processor.PooledRecords)
        {
            _handled.Add(record);
        }
    }

    public bool TryTake(MessageProcessor processor, out NetworkEventArgs record)
    {
        while (true)
        {
            if (_next < _count)
            {
                record = _items[_next]!;

                // Handed out: the batch must not keep it (or its body) alive until the slot is reused.
                _items[_next] = null;
                _next++;
                return true;
            }

            if (processor.CatchedEventCounts <= 0)
            {
                record = null!;
                return false;
            }

            if (_handled.Count > 0)
            {
                processor.ReturnRecords(_handled);
            }

            _next = 0;
            _count = 0;
            _count = processor.TryDequeueEvents(_items);
        }
    }
}
