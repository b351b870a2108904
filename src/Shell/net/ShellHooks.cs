using Engine.Core;

namespace Net;

/// <summary>
/// The two places where the networking layer leaves its own world: calls into Lua (through the call bridge)
/// and the task runner of the text HTTP path. Replaceable so tests can watch them without a Lua state.
/// </summary>
internal static class ShellHooks
{
    /// <summary>"_G.OnSessionStateChanged" with the state's number.</summary>
    internal static Action<int> SessionStateChanged = static state => LuaCaller.Instance.CallGameSessionStateChanged(state);

    /// <summary>"_G.OnReceiveMessageByHttp" with the reply text.</summary>
    internal static Action<string> WebRequestResult = static text => LuaCaller.Instance.CallOrvaneWebRequest(text);

    /// <summary>"_G.OnReceiveMessageByHttpFailed".</summary>
    internal static Action<string> WebRequestFailed = static text => LuaCaller.Instance.CallOrvaneWebRequestFailed(text);

    /// <summary>The component frame-stepped tasks are started on; null before start-up has registered it.</summary>
    internal static Func<Behaviour?> TaskRunner = static () => Provider.CoroutineStarter;
}
