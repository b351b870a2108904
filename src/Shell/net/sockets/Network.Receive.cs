using System.Net.Sockets;

namespace Net.Sockets;

public partial class Network
{
    /// <summary>
    /// Starts receiving on <paramref name="args"/>'s connection. Receives that complete at once are processed
    /// here in a loop rather than by recursion: a peer that keeps data ready would otherwise grow the stack
    /// without bound.
    /// </summary>
    private void ReceiveAsync(IOEventArgs args, bool lingered = false)
    {
        while (true)
        {
            try
            {
                var token = (AsyncUserToken)args.UserToken!;
                var socket = token.Socket!;

                // After a receive, the thread that cut it waits a moment in the kernel for the next bytes: a reply
                // or the rest of a burst usually follows within a round trip, and taking it here spares the hand-off
                // from the socket-event thread to a pool thread (tens of microseconds each). The wait blocks
                // without spinning, and a close or reset ends it at once.
                if (lingered && _receiveLingerMicroseconds > 0 && args.BytesTransferred < args.Count)
                {
                    socket.Poll(_receiveLingerMicroseconds, SelectMode.SelectRead);
                }

                if (socket.ReceiveAsync(args))
                {
                    return;
                }
            }
            catch (Exception)
            {
                // The socket was closed before its receive could start (the node may close a peer as soon
                // as it sees the Accept record): report it as a receive that failed, so the owner sees
                // Disconnect and Close and the connection's context and accept place come back.
                try
                {
                    _messageProcessor.EnqueueEvent(new NetworkEventArgs(NetworkEventType.Disconnect, null, null));
                    CloseClientSocket(args);
                }
                catch (Exception)
                {
                    // Nothing more can be reported from here.
                }

                return;
            }

            if (!ProcessReceiveResult(args))
            {
                return;
            }

            lingered = true;
        }
    }

    private void IOEventArg_Completed(object? sender, SocketAsyncEventArgs e)
    {
        switch (e.LastOperation)
        {
            case SocketAsyncOperation.Receive:
                ProcessReceive((IOEventArgs)e);
                break;
            case SocketAsyncOperation.Send:
                break;
            default:
                throw new ArgumentException("The last operation completed on the socket was not a receive or send.");
        }
    }

    private void ProcessReceive(IOEventArgs args)
    {
        if (ProcessReceiveResult(args))
        {
            ReceiveAsync(args, lingered: true);
        }
    }

    /// <summary>Handles one completed receive; true when the next receive should be started.</summary>
    private bool ProcessReceiveResult(IOEventArgs args)
    {
        try
        {
            var token = (AsyncUserToken)args.UserToken!;
            token.ActiveDateTime = DateTime.Now;
            if (SocketErrors.EndsStream(args))
            {
                _messageProcessor.EnqueueEvent(new NetworkEventArgs(NetworkEventType.Disconnect, null, null));
                CloseClientSocket(args);
                return false;
            }

            if (!_messageProcessor.ReceiveMessage(args))
            {
                // A framing violation loses the connection like the peer closing it: the owner must see it as
                // lost (and may connect again) rather than keep a connection whose socket is gone.
                _messageProcessor.EnqueueEvent(new NetworkEventArgs(NetworkEventType.Disconnect, null, null));
                CloseClientSocket(args);
                return false;
            }

            return !Pause(args);
        }
        catch (Exception)
        {
            // The records are the engine's only report; an error here ends this connection's receiving.
            return false;
        }
    }

    /// <summary>
    /// Backpressure: while more received messages wait for the owner than the limits allow, the connection is not
    /// read; the peer's sends then back up in the kernel instead of in this process. The owner taking records
    /// resumes it (<see cref="ResumePaused"/>). Decided under the lock the resume takes, so no pause is missed.
    /// </summary>
    private bool Pause(IOEventArgs args)
    {
        if (!OverPendingLimits())
        {
            return false;
        }

        lock (_paused)
        {
            if (!OverPendingLimits())
            {
                return false;
            }

            _paused.Add(args);
            return true;
        }
    }

    private bool OverPendingLimits() =>
        _messageProcessor.PendingMessages > _limits.MaxPendingMessages || _messageProcessor.PendingBytes > _limits.MaxPendingBytes;

    /// <summary>Runs on the owner's thread once it has taken enough records; reading goes on off that thread.</summary>
    private void ResumePaused()
    {
        IOEventArgs[] resumed;
        lock (_paused)
        {
            if (_paused.Count == 0)
            {
                return;
            }

            resumed = [.. _paused];
            _paused.Clear();
        }

        foreach (var args in resumed)
        {
            ThreadPool.UnsafeQueueUserWorkItem(static state => state.network.ReceiveAsync(state.args), (network: this, args), preferLocal: false);
        }
    }

    /// <summary>The receive side closes its connection: one <c>Close</c> record, socket closed, context back.</summary>
    private void CloseClientSocket(IOEventArgs args)
    {
        _messageProcessor.EnqueueEvent(new NetworkEventArgs(NetworkEventType.Close, null, null));
        var token = args.UserToken as AsyncUserToken;
        try
        {
            SocketErrors.CloseQuietly(token?.Socket);
        }
        catch (Exception)
        {
            // Closed by the node or the sending thread at the same moment; the context is still given back.
        }

        // A peer that leaves gives its accept place back (server); each connection closes here exactly once.
        _maxNumberAcceptedClients?.Release();
        CollectSocketAsyncEventArgs(args, true);
    }
}
