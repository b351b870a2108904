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
        // Records are not pooled (the processor's default) although the session's handler keeps nothing of them:
        // a pooled record comes back from the main thread, and filling it again on the receiving thread missed
        // the cache for every frame, which cost more than allocating a new one.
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
