using System.Net;

namespace Net;

/// <summary>Settings of a server network. <see cref="NumIO"/> counts one receive context per possible peer on top.</summary>
public class ServerSettings
{
    public int NumConnections;
    public int NumIO;
    public int BufferSize;
    public IPEndPoint EndPoint;
    public int Backlog;

    /// <summary>Memory and per-frame bounds of each accepted connection.</summary>
    public ConnectionLimits Limits = new();

    public ServerSettings(int numConnections, int numIO, int bufferSize, int port, int backlog)
    {
        NumConnections = numConnections;
        NumIO = numConnections + numIO;
        BufferSize = bufferSize;
        EndPoint = new IPEndPoint(IPAddress.Parse("0.0.0.0"), port);
        Backlog = backlog;
    }
}
