using Engine.Core;

namespace Net;

/// <summary>
/// The two places where the networking layer leaves its own world: calls into Lua (through the call bridge)
/// and the task runner of the text HTTP path. Kept as replaceable delegates so tests can watch them.
/// </summary>
internal static class ShellHooks
{
    /// <summary>"_G.OnSessionStateChanged" with the state's number.</summary>
    internal static Action<int> SessionStateChanged = static _ => { };

    /// <summary>"_G.OnReceiveMessageByHttp" with the reply text.</summary>
    internal static Action<string> WebRequestResult = static _ => { };

    /// <summary>"_G.OnReceiveMessageByHttpFailed".</summary>
    internal static Action<string> WebRequestFailed = static _ => { };

    /// <summary>The component frame-stepped tasks are started on; null before start-up has registered it.</summary>
    internal static Func<Behaviour?> TaskRunner = static () => null;
}
