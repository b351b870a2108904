using System.Net;
using System.Net.Sockets;

namespace Engine.Tests.Infrastructure;

/// <summary>
/// A loopback listener that never accepts, with its backlog filled, so further handshakes stay unanswered:
/// what a connect time-out needs to be seen without waiting on a real network.
/// </summary>
public sealed class StalledHandshakeListener : IDisposable
{
    private readonly Socket _listener = new(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
    private readonly List<Socket> _fillers = [];

    public StalledHandshakeListener()
    {
        _listener.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        _listener.Listen(0);
        var endpoint = (IPEndPoint)_listener.LocalEndPoint!;
        Port = endpoint.Port;

        // Add fillers until one stays unanswered: then the accept queue is full and a request's
        // handshake is dropped as well. A loopback connect into a queue with room completes at once.
        for (var i = 0; i < 64; i++)
        {
            var filler = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            _fillers.Add(filler);
            var connect = filler.ConnectAsync(endpoint);
            if (!SpinWait.SpinUntil(() => connect.IsCompleted, TimeSpan.FromMilliseconds(500)))
            {
                break;
            }
        }
    }

    public int Port { get; }

    public Uri Url => new($"http://127.0.0.1:{Port}/");

    public void Dispose()
    {
        _fillers.ForEach(f => f.Dispose());
        _listener.Dispose();
    }
}
