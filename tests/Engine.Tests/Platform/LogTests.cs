/*
 * Pins the numeric values of LogType and the delivery of log messages. Each message goes to
 * Log.Hook and to the subscribers of Log.MessageReceived, both of which are static, so the test
 * puts them back in a finally block.
 */
using Engine.Platform;
using Engine.Tests.Infrastructure;

namespace Engine.Tests.Platform;

[Collection(EngineCollection.Name)]
public sealed class LogTests
{
    /// <summary>
    /// Code that stores or passes these kinds as integers depends on the values, so reordering the
    /// enum breaks it.
    /// </summary>
    [Fact]
    public void LogKindsKeepTheirNumbers()
    {
        Assert.Equal(new[] { 0, 1, 2, 3, 4 }, new[] { LogType.Error, LogType.Assert, LogType.Warning, LogType.Log, LogType.Exception }.Select(t => (int)t));
    }

    [Fact]
    public void HookAndEverySubscriberSeeEachMessageEvenWhenOneThrows()
    {
        var previous = Log.Hook;
        var hooked = new List<(string, LogType)>();
        var heard = new List<(string, LogType)>();
        Log.LogCallback faulty = (_, _, _) => throw new InvalidOperationException("bad subscriber");
        Log.LogCallback listener = (m, _, t) => heard.Add((m, t));
        try
        {
            Log.Hook = (m, _, t) => hooked.Add((m, t));
            // The throwing subscriber is added first: without isolation between subscribers, its
            // exception would keep the listener from hearing anything.
            Log.MessageReceived += faulty;
            Log.MessageReceived += listener;

            Log.Info("hello");
            Log.Warning("careful");
            Log.Error("broken");
            Log.Exception(new InvalidOperationException("boom"), "Thing.Update on \"Root\"");
        }
        finally
        {
            Log.MessageReceived -= faulty;
            Log.MessageReceived -= listener;
            Log.Hook = previous;
        }

        (string, LogType)[] expected =
        [
            ("hello", LogType.Log), ("careful", LogType.Warning), ("broken", LogType.Error),
            ("System.InvalidOperationException: boom (in Thing.Update on \"Root\")", LogType.Exception),
        ];
        // The comparison is exact, so the failures of the faulty subscriber must not appear as
        // extra messages. An exception is reported as its full type name, its message and the
        // given context in brackets.
        Assert.Equal(expected, hooked);
        Assert.Equal(expected, heard);
    }
}
