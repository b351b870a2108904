using System.Net.Sockets;

namespace Net.Sockets;

/// <summary>
/// The one place where the engine interprets what the OS sockets report. Everything else asks here, so the
/// meaning of "failed", "network error" and "closed" stays the same on every path.
/// </summary>
internal static class SocketErrors
{
    /// <summary>Whether a completed receive ended the stream or failed.</summary>
    public static bool EndsStream(SocketAsyncEventArgs args) => args.BytesTransferred < 1 || args.SocketError != SocketError.Success;

    public static bool Failed(SocketAsyncEventArgs args) => args.SocketError != SocketError.Success;

    /// <summary>An error reported by the network stack (as opposed to misuse, such as a socket closed under us).</summary>
    public static bool IsNetworkError(Exception error) => error is SocketException;

    /// <summary>Shuts a socket down both ways and closes it; a socket that is already gone is fine.</summary>
    public static void CloseQuietly(Socket? socket)
    {
        if (socket == null)
        {
            return;
        }

        try
        {
            socket.Shutdown(SocketShutdown.Both);
        }
        catch (Exception error) when (error is SocketException or ObjectDisposedException)
        {
            // Not connected any more, or already closed: closing below is all that is left to do.
        }

        socket.Close();
    }
}
