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
                if (queue.TryDequeue(out var record) && record!.Socket != null)
                {
                    SendWhole(record.Socket, record.Message!.Data);
                }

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

    private void SendWhole(Socket socket, byte[] data)
    {
        try
        {
            var sent = 0;
            while (sent < data.Length)
            {
                sent += socket.Send(data, sent, data.Length - sent, SocketFlags.None);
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
