using System.Runtime.InteropServices;

namespace Net.Sockets;

/// <summary>
/// Cuts the received byte stream into frames (4-byte big-endian body length, then the body) and holds the
/// locked event queue that the I/O threads fill and the owning node drains on the main thread.
/// </summary>
public class MessageProcessor
{
    public readonly int MESSAGE_CONTENT_LENGTH_SIZE = 4;

    private readonly ThreadSafedQueue<NetworkEventArgs> _catchedEvents = new();

    /// <summary>Unlocked count of the event queue; a hint for the single consumer.</summary>
    public int CatchedEventCounts => _catchedEvents.Count;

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
    public bool ReceiveMessage(AsyncUserToken token, byte[] received, int offset, int count)
    {
        var accumulator = token.ReceiveBuffer;
        accumulator.Copy(received, offset, count);

        // Frames are cut at a moving read position and the rest is shifted down once at the end: shifting
        // after every frame would make a receive full of small frames quadratic. Records and the final
        // accumulator content are the same as shifting each time. The records of one receive are queued
        // under one lock, in stream order.
        var data = accumulator.Buffer;
        var available = accumulator.DataBytes;
        var consumed = 0;
        var valid = true;
        var cut = token.CutRecords;
        cut.Clear();
        var pendingFrame = 0;
        var socket = token.Socket;
        while (available - consumed > MESSAGE_CONTENT_LENGTH_SIZE)
        {
            var length = ReadLength(data, consumed);
            if (length < 0 || length > token.RECEIVE_BUFFER_MAX_SIZE)
            {
                valid = false;
                break;
            }

            // A body length within the limit already bounds what is buffered (one frame plus one receive),
            // so a valid frame is never refused because the bytes of the next frames arrived with it.
            if (available - consumed < MESSAGE_CONTENT_LENGTH_SIZE + length)
            {
                pendingFrame = MESSAGE_CONTENT_LENGTH_SIZE + length;
                break;
            }

            var message = new RawMessage(data, consumed + MESSAGE_CONTENT_LENGTH_SIZE, length);
            cut.Add(new NetworkEventArgs(token, socket, message));
            consumed += MESSAGE_CONTENT_LENGTH_SIZE + length;
        }

        if (consumed > 0)
        {
            accumulator.Clear(consumed);
            EnqueueCut(cut);
        }

        // A frame larger than the storage would otherwise make every following receive reallocate and
        // copy everything buffered so far; room for the whole announced frame is made once instead.
        if (pendingFrame > 0)
        {
            accumulator.Reserve(pendingFrame);
        }

        return valid;
    }

    private void EnqueueCut(List<NetworkEventArgs> cut)
    {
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

    public void EnqueueEvent(NetworkEventArgs e) => _catchedEvents.Enqueue(e);

    public bool TryDequeueEvent(out NetworkEventArgs? e) => _catchedEvents.TryDequeue(out e);

    /// <summary>
    /// Takes up to <paramref name="into"/>'s length of the oldest records under one lock, in queue order;
    /// returns how many. The same records, in the same order, as that many <see cref="TryDequeueEvent"/> calls.
    /// </summary>
    public int TryDequeueEvents(NetworkEventArgs?[] into) => _catchedEvents.TryDequeueRange(into);

    // The length field is big-endian on the wire whatever the host's byte order.
    private static int ReadLength(byte[] data, int offset)
    {
        var raw = BitConverter.ToUInt32(data, offset);
        return (int)(BitConverter.IsLittleEndian ? Utils.ByteSwap(raw) : raw);
    }
}
