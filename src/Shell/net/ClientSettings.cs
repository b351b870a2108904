using System.Net;
using Engine.Platform;

namespace Net;

/// <summary>Settings of a client network: receive contexts, slice length, server end point, response limit.</summary>
public class ClientSettings
{
    public int NumIO;
    public int BufferSize;
    public IPEndPoint EndPoint;

    /// <summary>Response time limit in milliseconds; only the HTTP transport uses it.</summary>
    public int Timeout;

    /// <summary>Memory and per-frame bounds of the connection.</summary>
    public ConnectionLimits Limits = new();

    /// <exception cref="FormatException"><paramref name="ip"/> is not a numeric IPv4 or IPv6 address (host names are not resolved).</exception>
    public ClientSettings(int numIO, int bufferSize, string ip, int port, int timeout)
    {
        NumIO = numIO;
        BufferSize = bufferSize;
        Log.Info("正在连接服务器---> clientsetting callback!!!!");
        EndPoint = new IPEndPoint(IPAddress.Parse(ip), port);
        Timeout = timeout;
    }
}
