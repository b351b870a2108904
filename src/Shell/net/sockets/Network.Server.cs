using System.Net.Sockets;

namespace Net.Sockets;

public partial class Network
{
    /// <summary>Opens the listening socket and starts accepting.</summary>
    public void Listen(ServerSettings settings)
    {
        try
        {
            _serverSocket = new Socket(settings.EndPoint.AddressFamily, SocketType.Stream, ProtocolType.Tcp);
            _serverSocket.SetSocketOption(SocketOptionLevel.Socket, SocketOptionName.ReuseAddress, true);
            _serverSocket.Bind(settings.EndPoint);
            _serverSocket.Listen(settings.Backlog);
            StartAccept(null);
        }
        catch (Exception)
        {
            // The records are the engine's only report; a server that cannot listen simply accepts nobody.
        }
    }

    private void StartAccept(IOEventArgs? args)
    {
        try
        {
            if (args == null)
            {
                args = new IOEventArgs();
                args.Completed += AcceptEventArg_Completed;
            }
            else
            {
                args.AcceptSocket = null;
            }

            AcceptWhilePlacesAreFree(args);
        }
        catch (Exception)
        {
            // As for Listen: accepting ends, nothing else is affected.
        }
    }

    /// <summary>
    /// Takes a place and accepts, looping over accepts that complete at once. With no place free it returns
    /// and resumes from the semaphore's asynchronous wait, so no I/O thread is held while the server is full.
    /// </summary>
    private void AcceptWhilePlacesAreFree(IOEventArgs args)
    {
        while (!_disposed)
        {
            if (!_maxNumberAcceptedClients!.Wait(0))
            {
                _maxNumberAcceptedClients.WaitAsync(_stopping.Token).ContinueWith(
                    _ => AcceptWithPlace(args),
                    CancellationToken.None,
                    TaskContinuationOptions.OnlyOnRanToCompletion,
                    TaskScheduler.Default);
                return;
            }

            if (_serverSocket!.AcceptAsync(args))
            {
                return;
            }

            ProcessAcceptResult(args);
            args.AcceptSocket = null;
        }
    }

    private void AcceptWithPlace(IOEventArgs args)
    {
        try
        {
            if (_disposed || _serverSocket!.AcceptAsync(args))
            {
                return;
            }

            ProcessAccept(args);
        }
        catch (Exception)
        {
            // Listening socket closed: accepting ends.
        }
    }

    private void AcceptEventArg_Completed(object? sender, SocketAsyncEventArgs e)
    {
        if (e.LastOperation != SocketAsyncOperation.Accept)
        {
            throw new ArgumentException("The last operation completed on the socket was not a accept.");
        }

        ProcessAccept((IOEventArgs)e);
    }

    private void ProcessAccept(IOEventArgs args)
    {
        ProcessAcceptResult(args);
        StartAccept(args);
    }

    private void ProcessAcceptResult(IOEventArgs args)
    {
        try
        {
            if (SocketErrors.Failed(args))
            {
                ReleaseAcceptSocket(args);
                _maxNumberAcceptedClients!.Release();
                return;
            }

            Interlocked.Increment(ref _numConnectedSockets);
            var receive = GetIOEventArgs();
            var token = (AsyncUserToken)receive.UserToken!;
            token.ActiveDateTime = DateTime.Now;
            token.Socket = args.AcceptSocket;
            if (!TryTrack(receive))
            {
                token.Reset();
                receive.Dispose();
                ReleaseAcceptSocket(args);
                return;
            }

            _messageProcessor.EnqueueEvent(new NetworkEventArgs(NetworkEventType.Accept, token, null));
            ReceiveAsync(receive);
        }
        catch (Exception)
        {
            // The records are the engine's only report of an accept.
        }
    }

    private void ReleaseAcceptSocket(IOEventArgs args)
    {
        if (args == null)
        {
            throw new ArgumentNullException(nameof(args), "SAEA cannot be null.");
        }

        CloseQuietly(args.AcceptSocket);
        args.AcceptSocket = null;
    }
}
