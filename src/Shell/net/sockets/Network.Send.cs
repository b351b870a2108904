using System.Net.Sockets;
using Engine.Platform;

namespace Net.Sockets;

public partial class Network
{
    // Set when there may be work for the sending thread (a message, the first connect, disposal). It keeps
    // the idle wait's meaning (at most SendingMessageInterval) but ends it as soon as a message is queued.
    // No spinning before blocking: the thread only ever waits.
    private readonly ManualResetEventSlim _wakeSendingThread = new(false, 0);

    // Kinds of non-network send errors already logged; touched only by the sending thread.
    private readonly HashSet<Type> _loggedSendErrors = new();

    // The sending thread's batch of taken records and the frames of one gathered write; touched only by it.
    private readonly NetworkEventArgs?[] _outgoing = new NetworkEventArgs?[64];
    private readonly List<ArraySegment<byte>> _gather = new();

    /// <summary>Creates the outgoing queue and starts the sending thread.</summary>
    public void InitSyncSendingThread()
    {
        _catchedMessage = new ThreadSafedQueue<NetworkEventArgs>();
        _messageSendingThread = new Thread(SendMessage)
        {
            IsBackground = true,
            Name = "Net.Sockets sending",
        };
        _messageSendingThread.Start();
    }

    /// <summary>Queues the whole frame <paramref name="message"/> for <paramref name="socket"/>; never blocks, never reports.</summary>
    public void Send(Socket? socket, byte[] message)
    {
        if (message == null)
        {
            throw new ArgumentNullException(nameof(message), "Message cannot be null.");
        }

        var queue = _catchedMessage ?? throw new InvalidOperationException("The sending thread has not been started.");
        if (_disposed)
        {
            return;
        }

        var record = new NetworkEventArgs(socket, new RawMessage(message));
        lock (queue)
        {
            queue.Enqueue(record);
        }

        _wakeSendingThread.Set();
    }

    private void SendMessage()
    {
        var queue = _catchedMessage!;
        while (!_disposed)
        {
            if (!_isConnectedToServer)
            {
                // Whatever was queued before the first connect is discarded.
                lock (queue)
                {
                    queue.Clear();
                }

                WaitForWork();
                continue;
            }

            if (queue.Count > 0)
            {
                SendQueued(queue);
                continue;
            }

            WaitForWork();
        }

        lock (queue)
        {
            queue.Clear();
        }
    }

    private void WaitForWork()
    {
        var interval = SendingMessageInterval;

        // With no interval the old loop polled without pause; waiting for the next message does the same work
        // without burning a core.
        _wakeSendingThread.Wait(interval > 0 ? interval : Timeout.Infinite);
        _wakeSendingThread.Reset();
    }

    /// <summary>
    /// Takes what is queued (one lock) and writes it in queue order. Consecutive frames for the same socket go
    /// out in one gathered blocking write: the bytes on the wire are the same, in the same order, but a burst costs
    /// one system call instead of one per frame. Records without a socket are dropped as before.
    /// </summary>
    private void SendQueued(ThreadSafedQueue<NetworkEventArgs> queue)
    {
        var taken = queue.TryDequeueRange(_outgoing);
        var next = 0;
        while (next < taken)
        {
            var socket = _outgoing[next]!.Socket;
            _gather.Clear();
            while (next < taken && _outgoing[next]!.Socket == socket)
            {
                _gather.Add(new ArraySegment<byte>(_outgoing[next]!.Message!.Data));
                _outgoing[next] = null;
                next++;
            }

            // Once disposed, nothing more is written; the rest is dropped like a message after Dispose.
            if (socket != null && !_disposed)
            {
                SendWhole(socket, _gather);
            }
        }

        _gather.Clear();
    }

    /// <summary>
    /// One blocking write of <paramref name="frames"/>, repeated for whatever a short write left. A failure loses
    /// the frames of this write that were not fully written, as a failed single send loses its frame.
    /// </summary>
    private void SendWhole(Socket socket, List<ArraySegment<byte>> frames)
    {
        try
        {
            var remaining = 0;
            foreach (var frame in frames)
            {
                remaining += frame.Count;
            }

            while (remaining > 0)
            {
                var sent = frames.Count == 1
                    ? socket.Send(frames[0].Array!, frames[0].Offset, frames[0].Count, SocketFlags.None)
                    : socket.Send(frames, SocketFlags.None);
                remaining -= sent;
                if (remaining > 0)
                {
                    DropWritten(frames, sent);
                }
            }
        }
        catch (Exception error) when (SocketErrors.IsNetworkError(error))
        {
            if (IsConnected(socket))
            {
                return;
            }

            _messageProcessor.EnqueueEvent(new NetworkEventArgs(NetworkEventType.Disconnect, null, null));
            CloseQuietly(socket);
        }
        catch (Exception error)
        {
            // Typically the receive side closed this socket first. The message is dropped and the thread goes on.
            if (_loggedSendErrors.Add(error.GetType()) && !_disposed)
            {
                Log.Warning($"Sending thread dropped a message: {error.GetType().Name}: {error.Message}");
            }
        }
    }

    /// <summary>Removes the first <paramref name="written"/> bytes from the front of <paramref name="frames"/>.</summary>
    internal static void DropWritten(List<ArraySegment<byte>> frames, int written)
    {
        var whole = 0;
        while (whole < frames.Count && written >= frames[whole].Count)
        {
            written -= frames[whole].Count;
            whole++;
        }

        frames.RemoveRange(0, whole);
        if (written > 0)
        {
            frames[0] = frames[0].Slice(written);
        }
    }

    private static bool IsConnected(Socket socket)
    {
        try
        {
            return socket.Connected;
        }
        catch (ObjectDisposedException)
        {
            return false;
        }
    }

    private void StopSendingThread()
    {
        _wakeSendingThread.Set();
        var thread = _messageSendingThread;
        if (thread != null && thread != Thread.CurrentThread)
        {
            // Its sockets are closed by now, so a blocking send has already been aborted.
            thread.Join(TimeSpan.FromSeconds(5));
        }
    }
}
