namespace Net.Https;

/// <summary>The reply queue of the framed HTTP path. Replies are not framed: a reply is the bytes the one read returned.</summary>
public class MessageProcessor
{
    public readonly int MESSAGE_CONTENT_LENGTH_SIZE = 4;

    private readonly ThreadSafedQueue<RawMessage> _catchedEvents = new();

    /// <summary>Queues a copy of the bytes the context's read returned.</summary>
    public virtual void ReceiveMessage(HttpAsyncEventArgs args)
    {
        EnqueueEvent(new RawMessage(args.Buffer!, args.Offset, args.BytesTransferred));
    }

    public void EnqueueEvent(RawMessage message) => _catchedEvents.Enqueue(message);

    public bool TryDequeueMessage(out RawMessage? message) => _catchedEvents.TryDequeue(out message);

    /// <summary>Replies waiting, read without the lock.</summary>
    public int CatchedMessageCounts => _catchedEvents.Count;
}
