using Net;

namespace Net.Sockets;

/// <summary>A client node with the sending thread: frames given to <see cref="Send"/> go out in order.</summary>
public class GameClient : ClientNode
{
    public GameClient(string ip, int port, int sendingMessageInterval, ConnectionLimits? limits = null)
        : base(ip, port, limits)
    {
        _network!.SendingMessageInterval = sendingMessageInterval;
    }

    public override void Init()
    {
        base.Init();
        _network!.InitSyncSendingThread();
    }

    /// <summary>Queues a whole frame; with no connection up it is dropped by the sending thread.</summary>
    public void Send(byte[] message) => _network!.Send(_socket, message);
}
