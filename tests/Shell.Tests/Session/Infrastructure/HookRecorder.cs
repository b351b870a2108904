/*
 * Swaps the static ShellHooks delegates for ones that write into States and Texts. The field
 * initialisers save the current delegates before the constructor body replaces them, and Dispose
 * puts them back, so recorders can be nested if the inner one is disposed first.
 */
using global::Net;

namespace Shell.Tests.Session.Infrastructure;

/// <summary>Replaces the hooks into Lua for one test and records every call; restores them on dispose.</summary>
public sealed class HookRecorder : IDisposable
{
    private readonly Action<int> _state = ShellHooks.SessionStateChanged;
    private readonly Action<string> _result = ShellHooks.WebRequestResult;
    private readonly Action<string> _failed = ShellHooks.WebRequestFailed;
    private readonly Func<Engine.Core.Behaviour?> _runner = ShellHooks.TaskRunner;

    public HookRecorder(Engine.Core.Behaviour? runner = null)
    {
        ShellHooks.SessionStateChanged = s => { lock (States) { States.Add(s); } };
        // Successes and failures share one list, told apart by prefix, so a test can check both
        // outcome and order at once.
        ShellHooks.WebRequestResult = t => { lock (Texts) { Texts.Add("ok:" + t); } };
        ShellHooks.WebRequestFailed = t => { lock (Texts) { Texts.Add("failed:" + t); } };
        ShellHooks.TaskRunner = () => runner;
    }

    public List<int> States { get; } = new();

    public List<string> Texts { get; } = new();

    public void Dispose()
    {
        ShellHooks.SessionStateChanged = _state;
        ShellHooks.WebRequestResult = _result;
        ShellHooks.WebRequestFailed = _failed;
        ShellHooks.TaskRunner = _runner;
    }
}
