using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;

namespace Shell.Tests.Net.Infrastructure;

/// <summary>A raw TCP peer on 127.0.0.1 (port 0) that the engine under test connects to.</summary>
internal sealed class LoopbackPeer : IDisposable
{
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);

    private readonly TcpListener _listener;

    public LoopbackPeer()
    {
        _listener = new TcpListener(IPAddress.Loopback, 0);
        _listener.Start();
    }

    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

    public TcpListener Listener => _listener;

    /// <summary>Accepts the next connection, failing the test when none arrives in time.</summary>
    public Socket Accept()
    {
        var accept = _listener.AcceptSocketAsync();
        Assert.True(accept.Wait(Patience), "no connection arrived");
        var socket = accept.Result;
        socket.NoDelay = true;
        return socket;
    }

    /// <summary>A port on which nothing listens (bound once, then released).</summary>
    public static int RefusedPort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    public static byte[] Frame(int length, byte[] body)
    {
        var frame = new byte[4 + body.Length];
        BinaryPrimitives.WriteInt32BigEndian(frame, length);
        body.CopyTo(frame, 4);
        return frame;
    }

    public static byte[] Frame(byte[] body) => Frame(body.Length, body);

    public static byte[] Body(int length, int seed = 1)
    {
        var body = new byte[length];
        new Random(seed).NextBytes(body);
        return body;
    }

    /// <summary>Reads exactly <paramref name="count"/> bytes from <paramref name="socket"/>.</summary>
    public static byte[] ReadExactly(Socket socket, int count)
    {
        var data = new byte[count];
        using var stream = new NetworkStream(socket, ownsSocket: false) { ReadTimeout = (int)Patience.TotalMilliseconds };
        stream.ReadExactly(data);
        return data;
    }

    /// <summary>Reads one frame's body.</summary>
    public static byte[] ReadFrame(Socket socket)
    {
        var length = BinaryPrimitives.ReadInt32BigEndian(ReadExactly(socket, 4));
        return ReadExactly(socket, length);
    }

    public void Dispose() => _listener.Stop();
}
