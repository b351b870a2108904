using Net;
using Net.Sockets;

/// <summary>
/// The session's socket client: connection records become session states. A <c>Close</c> record changes
/// no state; every lost connection, a framing violation included, reports <c>Disconnect</c> first.
/// </summary>
public class GameClientProxy : GameClient
{
    /// <exception cref="FormatException"><paramref name="ip"/> is not a numeric address.</exception>
    public GameClientProxy(string ip, int port, int sendingMessageInterval, ConnectionLimits? limits = null)
        : base(ip, port, sendingMessageInterval, limits)
    {
        // The session's handler copies what it keeps out of each record, so records can be reused.
        _messageProcessor!.PooledRecords = true;
    }

    public event GameSessionStateChanged? OnGameSessionStateChangedEvent;

    public override void OnConnect(Network network, NetworkEventArgs args)
    {
        base.OnConnect(network, args);
        OnGameSessionStateChangedEvent?.Invoke(GameSessionState.CONNECTED);
    }

    public override void OnConnectFailed(Network network, NetworkEventArgs args)
    {
        base.OnConnectFailed(network, args);
        OnGameSessionStateChangedEvent?.Invoke(GameSessionState.CONNECT_FAILED);
    }

    public override void OnDisconnect(Network network, NetworkEventArgs args)
    {
        base.OnDisconnect(network, args);
        OnGameSessionStateChangedEvent?.Invoke(GameSessionState.DISCONNECT);
    }
}
