using System.Net.Sockets;

namespace Net.Sockets;

public partial class Network
{
    /// <summary>Starts one connection attempt to <paramref name="settings"/>' end point.</summary>
    public void Connect(ClientSettings settings)
    {
        Socket? socket = null;
        IOEventArgs? args = null;
        try
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            // Game frames are small and written as soon as they are queued; Nagle would hold a write back until
            // the previous one is acknowledged, which on a delayed acknowledgement costs tens of milliseconds.
            // Bursts are already joined into one write by the sending thread.
            socket = new Socket(settings.EndPoint.AddressFamily, SocketType.Stream, ProtocolType.Tcp)
            {
                NoDelay = true,

                // Bounds each blocking write of the sending thread; one that times out drops the connection.
                SendTimeout = Math.Max(0, _limits.SendTimeoutMilliseconds),
            };
            args = new IOEventArgs();
            args.Completed += ConnectEventArg_Completed;
            args.AcceptSocket = socket;
            args.RemoteEndPoint = settings.EndPoint;
            if (!TryTrack(args))
            {
                throw new ObjectDisposedException(nameof(Network));
            }

            if (!socket.ConnectAsync(args))
            {
                ProcessConnect(args);
            }
        }
        catch (Exception)
        {
            // Reported like a failed attempt, so the owner never stays "connecting" for ever.
            if (args != null)
            {
                Untrack(args);
                args.Dispose();
            }

            CloseQuietly(socket);
            _messageProcessor.EnqueueEvent(new NetworkEventArgs(NetworkEventType.ConnectFailed, null, null));
        }
    }

    private void ConnectEventArg_Completed(object? sender, SocketAsyncEventArgs e)
    {
        if (e.LastOperation != SocketAsyncOperation.Connect)
        {
            throw new ArgumentException("The last operation completed on the socket was not a connect.");
        }

        ProcessConnect((IOEventArgs)e);
    }

    private void ProcessConnect(IOEventArgs args)
    {
        try
        {
            if (SocketErrors.Failed(args))
            {
                _messageProcessor.EnqueueEvent(new NetworkEventArgs(NetworkEventType.ConnectFailed, null, null));
                CloseQuietly(args.AcceptSocket);
                return;
            }

            var socket = args.AcceptSocket!;
            _isConnectedToServer = true;
            var receive = GetIOEventArgs();
            var token = (AsyncUserToken)receive.UserToken!;
            token.Socket = socket;
            if (!TryTrack(receive))
            {
                // Disposed while the attempt was under way: nobody is left to use this connection.
                token.Reset();
                receive.Dispose();
                CloseQuietly(socket);
                return;
            }

            _messageProcessor.EnqueueEvent(new NetworkEventArgs(NetworkEventType.Connect, token, null));
            _wakeSendingThread.Set();
            ReceiveAsync(receive);
            args.AcceptSocket = null;
        }
        catch (Exception)
        {
            // The records are the engine's only report of a connect.
        }
        finally
        {
            // A connect context serves one attempt only.
            Untrack(args);
            args.Dispose();
        }
    }
}
