using Engine.Platform;

namespace Net.Https;

/// <summary>The session's HTTP client: the framed path blocks its caller; the text path runs as a frame-stepped task.</summary>
public class GameClient : ClientNode
{
    /// <exception cref="FormatException"><paramref name="ip"/> is not a numeric address.</exception>
    public GameClient(string ip, int port)
        : base(ip, port)
    {
    }

    /// <summary>Posts <paramref name="message"/> and queues the reply; returns when the exchange has ended (about 10 s at most).</summary>
    public void Send(string url, byte[]? message, bool isKeepSession) => _network!.Send(url, message, isKeepSession);

    /// <summary>Posts <paramref name="message"/> as text; the reply reaches Lua through the call bridge.</summary>
    public void Send(string url, byte[]? message)
    {
        var runner = ShellHooks.TaskRunner();
        if (runner == null)
        {
            // Start-up has not registered its task runner yet: nothing can carry the exchange.
            Log.Warning("HTTP text post dropped: no task runner is registered yet.");
            return;
        }

        runner.StartTask(_network!.UWRSend(url, message));
    }
}
