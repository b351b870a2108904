using System.Net.Sockets;

namespace Net.Sockets;

/// <summary>
/// The asynchronous socket operation context of the TCP engine: a buffer slice, a user token, a completion
/// callback, the last operation and its error, bytes transferred, the accept-socket slot and a remote end point.
/// </summary>
public class IOEventArgs : SocketAsyncEventArgs
{
    // The engine never relies on ambient execution context in its completions, so flowing it is pure cost.
    public IOEventArgs()
        : base(unsafeSuppressExecutionContextFlow: true)
    {
    }
}
