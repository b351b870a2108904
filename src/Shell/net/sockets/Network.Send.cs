using System.Net.Sockets;
using Engine.Platform;

namespace Net.Sockets;

public partial class Network
{
    // Set when there may be work for the sending thread (a message, the first connect, disposal). It keeps
    // the idle wait's meaning (at most SendingMessageInterval) but ends it as soon as a message is queued.
    // The event itself never spins: the short spin before it is the sending loop's own (SpinForWork).
    private readonly ManualResetEventSlim _wakeSendingThread = new(false, 0);

    // How long the sending thread keeps looking at the queue after a write left it empty, before it sleeps.
    // Waking a sleeping thread took 45-100 us on a loaded machine, longer than a game's next few sends
    // usually take to follow (a frame's messages, the next message of a burst); the spin costs at most this
    // much of one core per run of sends.
    private static readonly long SpinTicks = System.Diagnostics.Stopwatch.Frequency / 4_000;

    // Kinds of non-network send errors already logged; touched only by the sending thread.
    private readonly HashSet<Type> _loggedSendErrors = new();

    // The sending thread's batch of taken records and the frames of one gathered write; touched only by it.
    private readonly NetworkEventArgs?[] _outgoing = new NetworkEventArgs?[1024];
    private readonly List<ArraySegment<byte>> _gather = new();

    // Frames up to this size are copied into the pack buffer, so a burst of small frames is one contiguous write;
    // larger ones are written from their own arrays, where a copy would cost more than the iovec it saves.
    private const int PackedFrameBytes = 4096;
    private const int MaxSegmentsPerWrite = 64;
    private const long BatchBytes = 64 * 1024;
    private byte[] _packBuffer = [];

    // Bytes of the frames queued for sending and not yet written (or dropped).
    private long _queuedSendBytes;

    // The connection dropped for breaking a send limit; its later frames are discarded unsent.
    private Socket? _droppedSocket;

    /// <summary>Creates the outgoing queue and starts the sending thread.</summary>
    public void InitSyncSendingThread()
    {
        _catchedMessage = new ThreadSafedQueue<NetworkEventArgs>();
        _packBuffer = new byte[64 * 1024];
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

        if (socket != null && ReferenceEquals(socket, Volatile.Read(ref _droppedSocket)))
        {
            return;
        }

        if (Interlocked.Add(ref _queuedSendBytes, message.Length) > _limits.MaxQueuedSendBytes)
        {
            Interlocked.Add(ref _queuedSendBytes, -message.Length);
            if (socket != null)
            {
                DropConnection(socket, $"more than {_limits.MaxQueuedSendBytes} bytes were waiting to be sent");
            }

            return;
        }

        // The queue's own lock is the only one taken: the sending thread takes records under that lock alone,
        // and a second, outer lock here cost as much again per message while the sending thread was taking.
        queue.Enqueue(new NetworkEventArgs(socket, new RawMessage(message)));

        // Already set means the sending thread has not yet reset it after waking, so it still looks at the queue
        // (after its reset) and finds this record; setting again would only bounce the event's cache line.
        if (!_wakeSendingThread.IsSet)
        {
            _wakeSendingThread.Set();
        }
    }

    private void SendMessage()
    {
        var queue = _catchedMessage!;
        while (!_disposed)
        {
            if (!_isConnectedToServer)
            {
                // Whatever was queued before the first connect is discarded.
                DiscardQueued(queue);

                WaitForWork();
                continue;
            }

            if (queue.Count > 0)
            {
                SendQueued(queue);

                // Only after a write: an idle thread that woke from its interval goes straight back to sleep.
                if (queue.Count == 0)
                {
                    SpinForWork();
                }

                continue;
            }

            WaitForWork();
        }

        DiscardQueued(queue);
    }

    /// <summary>Bytes queued for sending and not yet written.</summary>
    internal long QueuedSendBytes => Interlocked.Read(ref _queuedSendBytes);

    private void DiscardQueued(ThreadSafedQueue<NetworkEventArgs> queue)
    {
        lock (queue)
        {
            int taken;
            while ((taken = queue.TryDequeueRange(_outgoing)) > 0)
            {
                Written(taken);
            }
        }
    }

    /// <summary>Forgets <paramref name="taken"/> records of the batch from <paramref name="from"/> on, and the bytes they held.</summary>
    private void Written(int taken, int from = 0)
    {
        long bytes = 0;
        for (var i = from; i < from + taken; i++)
        {
            bytes += _outgoing[i]?.Message!.Data.Length ?? 0;
            _outgoing[i] = null;
        }

        Interlocked.Add(ref _queuedSendBytes, -bytes);
    }

    /// <summary>
    /// A connection that broke a send limit is closed; its pending receive then reports <c>Disconnect</c> and
    /// <c>Close</c> as for any lost connection. Logged once per connection, whichever limit and thread saw it first.
    /// </summary>
    private void DropConnection(Socket socket, string reason)
    {
        if (Interlocked.Exchange(ref _droppedSocket, socket) == socket)
        {
            return;
        }

        if (!_disposed)
        {
            Log.Warning($"Connection dropped: {reason}.");
        }

        CloseQuietly(socket);
    }

    private void WaitForWork()
    {
        var interval = SendingMessageInterval;

        // With no interval the old loop polled without pause; waiting for the next message does the same work
        // without burning a core.
        _wakeSendingThread.Wait(interval > 0 ? interval : Timeout.Infinite);
        _wakeSendingThread.Reset();
    }

    /// <summary>Returns once a record is queued or the network is disposed, or when the spin time passed without either.</summary>
    private void SpinForWork()
    {
        var queue = _catchedMessage!;
        var until = System.Diagnostics.Stopwatch.GetTimestamp() + SpinTicks;

        // Pauses first, then yields: on a busy machine the core goes to whoever is waiting for it (the receiving
        // thread, the game) instead of being burnt here; on an idle one a yield returns at once. Never sleeps.
        var spinner = default(SpinWait);
        do
        {
            if (queue.Count > 0 || _disposed)
            {
                return;
            }

            spinner.SpinOnce(sleep1Threshold: -1);
        }
        while (System.Diagnostics.Stopwatch.GetTimestamp() < until);
    }

    /// <summary>
    /// Takes what is queued (one lock) and writes it in queue order. Consecutive frames for the same socket go
    /// out in one blocking write: small frames are packed into one contiguous buffer and large ones are gathered
    /// behind it as they are, so the bytes on the wire are the same, in the same order, but a burst costs one
    /// system call and one TCP segment train instead of one per frame (or one iovec per frame, which loopback
    /// charges almost as much). Records without a socket are dropped as before.
    /// </summary>
    private void SendQueued(ThreadSafedQueue<NetworkEventArgs> queue)
    {
        // About one write's worth: what is left stays queued (and counted there) behind a write that blocks.
        var taken = queue.TryDequeueRange(_outgoing, static record => record.Message!.Data.Length, BatchBytes);
        var next = 0;
        try
        {
            while (next < taken)
            {
                var socket = _outgoing[next]!.Socket;
                var first = next;
                next = GatherWrite(socket, next, taken);

                // Once disposed, nothing more is written; the rest is dropped like a message after Dispose. A
                // dropped connection's frames are discarded: its socket is closed and the loss already reported.
                if (socket != null && !_disposed && !ReferenceEquals(socket, Volatile.Read(ref _droppedSocket)))
                {
                    SendWhole(socket, _gather);
                }

                // Counted as queued until written, so a blocked write keeps its bytes under the bound.
                Written(next - first, first);
            }
        }
        finally
        {
            Written(taken - next, next);
            _gather.Clear();
        }
    }

    /// <summary>
    /// Fills <see cref="_gather"/> with one write's worth of the batch's frames for <paramref name="socket"/> from
    /// <paramref name="next"/> on, and returns the index after the last frame taken (always at least one).
    /// </summary>
    private int GatherWrite(Socket? socket, int next, int taken)
    {
        _gather.Clear();
        var packed = 0;
        var packing = false;
        while (next < taken && _outgoing[next]!.Socket == socket && _gather.Count < MaxSegmentsPerWrite)
        {
            var data = _outgoing[next]!.Message!.Data;
            if (data.Length > PackedFrameBytes || socket == null)
            {
                _gather.Add(new ArraySegment<byte>(data));
                packing = false;
            }
            else if (data.Length <= _packBuffer.Length - packed)
            {
                System.Buffer.BlockCopy(data, 0, _packBuffer, packed, data.Length);
                if (packing)
                {
                    var run = _gather[^1];
                    _gather[^1] = new ArraySegment<byte>(_packBuffer, run.Offset, run.Count + data.Length);
                }
                else
                {
                    _gather.Add(new ArraySegment<byte>(_packBuffer, packed, data.Length));
                    packing = true;
                }

                packed += data.Length;
            }
            else if (_gather.Count > 0)
            {
                // The pack buffer is full: this write ends here and the next one reuses it.
                break;
            }
            else
            {
                _gather.Add(new ArraySegment<byte>(data));
            }

            next++;
        }

        return next;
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
        catch (SocketException error) when (error.SocketErrorCode == SocketError.TimedOut)
        {
            // The peer took nothing for the whole send time-out: it is not reading, and waiting longer only
            // lets the queue behind this write grow.
            DropConnection(socket, $"a send waited more than {_limits.SendTimeoutMilliseconds} ms for the peer to read");
        }
        catch (Exception) when (ReferenceEquals(socket, Volatile.Read(ref _droppedSocket)))
        {
            // Closed under this write because the connection broke a limit; that loss is reported already.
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
