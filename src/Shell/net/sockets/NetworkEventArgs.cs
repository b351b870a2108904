using System.Net.Sockets;

namespace Net.Sockets;

/// <summary>
/// One record of the network: a connection event or a received message for the node, or an outgoing message
/// for the sending thread. <c>ConnectFailed</c>, <c>Disconnect</c> and <c>Close</c> carry neither token nor socket.
/// </summary>
public sealed class NetworkEventArgs
{
    public AsyncUserToken? UserToken;
    public Socket? Socket;
    public NetworkEventType Type;
    public RawMessage? Message;

    public NetworkEventArgs(NetworkEventType type, AsyncUserToken? userToken, RawMessage? message)
    {
        Type = type;
        UserToken = userToken;
        Socket = userToken?.Socket;
        Message = message;
    }

    /// <summary>A <c>Receive</c> record; the splitter reads the token's socket once per receive, not once per frame.</summary>
    internal NetworkEventArgs(AsyncUserToken userToken, Socket? socket, RawMessage message)
    {
        Type = NetworkEventType.Receive;
        UserToken = userToken;
        Socket = socket;
        Message = message;
    }

    /// <summary>An outgoing-message record for <paramref name="socket"/>.</summary>
    public NetworkEventArgs(Socket? socket, RawMessage message)
    {
        Type = NetworkEventType.Send;
        Socket = socket;
        Message = message;
    }
}
