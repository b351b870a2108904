using System.Runtime.InteropServices;

namespace Net.Sockets;

/// <summary>
/// Cuts the received byte stream into frames (4-byte big-endian body length, then the body) and holds the
/// locked event queue that the I/O threads fill and the owning node drains on the main thread.
/// </summary>
public class MessageProcessor
{
    public readonly int MESSAGE_CONTENT_LENGTH_SIZE = 4;

    // Most records a pool keeps; beyond it returned records are left to the collector.
    private const int PoolCapacity = 4096;

    private readonly ThreadSafedQueue<NetworkEventArgs> _catchedEvents = new();

    // Receive records queued and not yet taken, and their body bytes: what backpressure is decided on.
    private int _pendingMessages;
    private long _pendingBytes;

    // Receive records handed out and given back by a consumer that keeps none of them (pooled mode), in
    // [0, _pooledCount); locked by the array. Moved in and out in blocks, so pooling costs no store per record
    // on the way back to a connection.
    private readonly NetworkEventArgs[] _recordPool = new NetworkEventArgs[PoolCapacity];
    private int _pooledCount;

    private int _resumeMessages = int.MaxValue;
    private long _resumeBytes = long.MaxValue;
    private Action? _drained;

    /// <summary>Unlocked count of the event queue; a hint for the single consumer.</summary>
    public int CatchedEventCounts => _catchedEvents.Count;

    /// <summary>Receive records queued and not yet taken.</summary>
    internal int PendingMessages => Volatile.Read(ref _pendingMessages);

    /// <summary>Body bytes of the receive records queued and not yet taken.</summary>
    internal long PendingBytes => Interlocked.Read(ref _pendingBytes);

    /// <summary>
    /// Pooled mode, for a consumer that keeps no record past its handler: <c>Receive</c> records (and their
    /// <see cref="RawMessage"/>) are reused once given back through <see cref="ReturnRecords"/>. Bodies are still
    /// fresh arrays, so keeping a body is fine; keeping the record is not.
    /// </summary>
    public bool PooledRecords { get; set; }

    /// <summary>
    /// Calls <paramref name="drained"/> (on the consumer's thread) whenever taking records leaves at most
    /// <paramref name="messages"/> messages and <paramref name="bytes"/> body bytes pending.
    /// </summary>
    internal void OnDrained(int messages, long bytes, Action drained)
    {
        _resumeMessages = messages;
        _resumeBytes = bytes;
        _drained = drained;
    }

    /// <summary>
    /// The frame splitter: appends the bytes just received on <paramref name="args"/> to its token's
    /// accumulator and queues one <c>Receive</c> record per whole frame. False on a framing violation.
    /// </summary>
    public virtual bool ReceiveMessage(IOEventArgs args)
    {
        var token = (AsyncUserToken)args.UserToken!;
        return ReceiveMessage(token, args.Buffer!, args.Offset, args.BytesTransferred);
    }

    /// <summary>The frame splitter over bytes that arrived for <paramref name="token"/>'s connection.</summary>
    /// <remarks>
    /// Frames are cut straight from <paramref name="received"/>; only a frame begun in an earlier receive is finished
    /// in the accumulator (with just the bytes it lacks), and only the unfinished tail of this receive is kept there.
    /// Copying every receive into the accumulator first, as a plain reading of the stream would, cost a second copy
    /// of every byte. The records, their order, what is refused and where, and the bytes left in the accumulator are
    /// those of cutting the accumulator holding everything received so far.
    /// </remarks>
    public bool ReceiveMessage(AsyncUserToken token, byte[] received, int offset, int count)
    {
        var accumulator = token.ReceiveBuffer;
        var cut = token.CutRecords;
        cut.Clear();
        var header = MESSAGE_CONTENT_LENGTH_SIZE;
        var maxBody = token.RECEIVE_BUFFER_MAX_SIZE;
        var position = offset;
        var end = offset + count;
        var valid = true;
        var pendingFrame = 0;
        long bodyBytes = 0;
        var pooled = PooledRecords;
        var socket = token.Socket;

        var held = accumulator.DataBytes;
        if (held > 0)
        {
            // A frame is read once a byte beyond its length field exists, as when cutting the whole stream.
            if (held + count <= header)
            {
                accumulator.Copy(received, position, count);
                position = end;
            }
            else
            {
                if (held < header)
                {
                    accumulator.Copy(received, position, header - held);
                    position += header - held;
                }

                var length = ReadLength(accumulator.Buffer, 0);
                var lacking = header + (long)length - accumulator.DataBytes;
                if (length < 0 || length > maxBody)
                {
                    valid = false;
                }
                else if (end - position < lacking)
                {
                    pendingFrame = header + length;
                }
                else
                {
                    accumulator.Copy(received, position, (int)lacking);
                    position += (int)lacking;
                    cut.Add(pooled
                        ? Rent(token, socket, accumulator.Buffer, header, length)
                        : new NetworkEventArgs(token, socket, new RawMessage(accumulator.Buffer, header, length)));
                    bodyBytes += length;
                    accumulator.Clear(int.MaxValue);
                }

                if (accumulator.DataBytes > 0)
                {
                    // Unfinished or refused: everything from its length field on stays, as it arrived.
                    accumulator.Copy(received, position, end - position);
                    position = end;
                }
            }
        }

        // The records and the final accumulator content are the same as cutting one frame and shifting the rest
        // down each time; the rest is kept once, at the end, so a receive full of small frames stays linear.
        while (end - position > header)
        {
            var length = ReadLength(received, position);
            if (length < 0 || length > maxBody)
            {
                valid = false;
                break;
            }

            // A body length within the limit already bounds what is buffered (one frame plus one receive),
            // so a valid frame is never refused because the bytes of the next frames arrived with it.
            if (end - position - header < length)
            {
                pendingFrame = header + length;
                break;
            }

            var start = position + header;
            cut.Add(pooled
                ? Rent(token, socket, received, start, length)
                : new NetworkEventArgs(token, socket, new RawMessage(received, start, length)));
            bodyBytes += length;
            position = start + length;
        }

        if (position < end)
        {
            accumulator.Copy(received, position, end - position);
        }

        // The records of one receive are queued under one lock, in stream order.
        if (cut.Count > 0)
        {
            EnqueueCut(cut, bodyBytes);
        }

        // Growth for a frame larger than the storage doubles up to the announced size as its bytes arrive,
        // and storage a large frame needed goes back once it has been cut out.
        accumulator.ExpectFrame(pendingFrame);
        if (accumulator.Buffer.Length > token.RECEIVE_BUFFER_RETAINED_SIZE)
        {
            accumulator.Shrink(token.RECEIVE_BUFFER_SIZE);
        }

        return valid;
    }

    private NetworkEventArgs Rent(AsyncUserToken token, System.Net.Sockets.Socket? socket, byte[] data, int start, int length)
    {
        var spare = token.SpareRecords;
        if (token.SpareCount == 0)
        {
            lock (_recordPool)
            {
                var moved = Math.Min(spare.Length, _pooledCount);
                Array.Copy(_recordPool, _pooledCount - moved, spare, 0, moved);
                _pooledCount -= moved;
                token.SpareCount = moved;
            }
        }

        byte[] body;
        if (length == 0)
        {
            body = [];
        }
        else
        {
            body = GC.AllocateUninitializedArray<byte>(length);
            System.Buffer.BlockCopy(data, start, body, 0, length);
        }

        if (token.SpareCount == 0)
        {
            return new NetworkEventArgs(token, socket, new RawMessage(body));
        }

        var record = spare[--token.SpareCount];

        // Reads instead of writes where nothing changes: a pooled record is old, and storing a reference into an
        // old object costs a card-marking barrier and later GC scanning.
        if (!ReferenceEquals(record.UserToken, token))
        {
            record.UserToken = token;
        }

        if (!ReferenceEquals(record.Socket, socket))
        {
            record.Socket = socket;
        }

        record.Message!.Data = body;
        return record;
    }

    /// <summary>Gives handled <c>Receive</c> records back for reuse (pooled mode) and empties <paramref name="records"/>.</summary>
    public void ReturnRecords(List<NetworkEventArgs> records)
    {
        // The body goes; token and socket stay until reuse (they live as long as this processor's network
        // anyway), which spares the reuse a store.
        foreach (var record in records)
        {
            record.Message!.Data = [];
        }

        lock (_recordPool)
        {
            var kept = Math.Min(records.Count, PoolCapacity - _pooledCount);
            CollectionsMarshal.AsSpan(records)[..kept].CopyTo(_recordPool.AsSpan(_pooledCount));
            _pooledCount += kept;
        }

        records.Clear();
    }

    private void EnqueueCut(List<NetworkEventArgs> cut, long bodyBytes)
    {
        // Counted before they can be taken, so a consumer never sees the counters go below zero.
        Interlocked.Add(ref _pendingMessages, cut.Count);
        Interlocked.Add(ref _pendingBytes, bodyBytes);
        try
        {
            if (cut.Count == 1)
            {
                _catchedEvents.Enqueue(cut[0]);
            }
            else
            {
                _catchedEvents.EnqueueRange(CollectionsMarshal.AsSpan(cut));
            }
        }
        finally
        {
            cut.Clear();
        }
    }

    public void EnqueueEvent(NetworkEventArgs e)
    {
        if (e?.Type == NetworkEventType.Receive)
        {
            Interlocked.Increment(ref _pendingMessages);
            Interlocked.Add(ref _pendingBytes, e.Message?.Data.Length ?? 0);
        }

        _catchedEvents.Enqueue(e!);
    }

    public bool TryDequeueEvent(out NetworkEventArgs? e)
    {
        if (!_catchedEvents.TryDequeue(out e))
        {
            return false;
        }

        if (e!.Type == NetworkEventType.Receive)
        {
            Taken(1, e.Message!.Data.Length);
        }

        return true;
    }

    /// <summary>
    /// Takes up to <paramref name="into"/>'s length of the oldest records under one lock, in queue order;
    /// returns how many. The same records, in the same order, as that many <see cref="TryDequeueEvent"/> calls.
    /// </summary>
    public int TryDequeueEvents(NetworkEventArgs?[] into)
    {
        var taken = _catchedEvents.TryDequeueRange(into);
        var messages = 0;
        long bytes = 0;
        for (var i = 0; i < taken; i++)
        {
            var record = into[i]!;
            if (record.Type == NetworkEventType.Receive)
            {
                messages++;
                bytes += record.Message!.Data.Length;
            }
        }

        if (messages > 0)
        {
            Taken(messages, bytes);
        }

        return taken;
    }

    private void Taken(int messages, long bytes)
    {
        var left = Interlocked.Add(ref _pendingMessages, -messages);
        var leftBytes = Interlocked.Add(ref _pendingBytes, -bytes);
        if (left <= _resumeMessages && leftBytes <= _resumeBytes)
        {
            _drained?.Invoke();
        }
    }

    // The length field is big-endian on the wire whatever the host's byte order.
    private static int ReadLength(byte[] data, int offset)
    {
        var raw = BitConverter.ToUInt32(data, offset);
        return (int)(BitConverter.IsLittleEndian ? Utils.ByteSwap(raw) : raw);
    }
}
