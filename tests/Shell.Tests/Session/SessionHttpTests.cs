/*
 * Covers the session's HTTP sends, with HttpPeer as server. Replies to SendProtocolByHttp join the
 * list that GetProtocols returns, once Update has run. SendHttp works as a task on the registered
 * runner, which the frames of UtilWorld drive, and its outcome reaches the hooks that HookRecorder
 * captures. Both need LoginByHttp first. The replaced hooks are process-wide, so the class runs in
 * the non-parallel collection.
 */
using System.Text;
using Engine.Core;
using Engine.Platform;
using Shell.Tests.Session.Infrastructure;
using Shell.Tests.Util;

namespace Shell.Tests.Session;

/// <summary>The session's two HTTP paths: framed replies become Id 2 messages, text replies go to Lua.</summary>
[Collection(SessionCollection.Name)]
public sealed class SessionHttpTests : IClassFixture<HttpPeer>, IDisposable
{
    private readonly HttpPeer _peer;
    private readonly UtilWorld _world = new();
    private readonly HookRecorder _hooks;
    private readonly GameSession _session = new();

    public SessionHttpTests(HttpPeer peer)
    {
        _peer = peer;
        // The runner is a component on a GameObject, so the world must exist already; its field
        // initialiser runs before this constructor body.
        _hooks = new HookRecorder(new GameObject("runner").AddComponent<MonoStub>());
    }

    public void Dispose()
    {
        // The hooks go first, because the runner they hand out lives in the world disposed next.
        _hooks.Dispose();
        _world.Dispose();
    }

    [Fact]
    public void FramedHttpReplyBecomesAnId2MessageInTheNextUpdate()
    {
        _session.LoginByHttp("127.0.0.1", 80, "user", "secret");

        _session.SendProtocolByHttp(_peer.Url("echo"), 3, [1, 2], true);
        Assert.Empty(_session.GetProtocols());
        _session.Update();

        var got = Assert.Single(_session.GetProtocols());
        Assert.Equal(2, got.Id);
        // The echo returns the posted frame, and Data keeps its length prefix 0,0,0,2, whereas a
        // message from the socket holds the body alone. The id 3 passed to the send is not in the
        // frame, and the message gets Id 2.
        Assert.Equal(new byte[] { 0, 0, 0, 2, 1, 2 }, got.Data);
        Assert.Equal(GameSessionState.DEFAULT, _session.CurrentState);
        Assert.Empty(_hooks.States);
    }

    [Fact]
    public void HttpSendsWithoutHttpLoginAreDroppedAndTextSendOnlyLogs()
    {
        _session.SendProtocolByHttp(_peer.Url("echo"), 3, [1], false);
        _session.Send(_peer.Url("echo"), [1], false);
        _session.SendHttp(_peer.Url("text?token=abc"), "{}");
        _session.Update();
        // Several frames give a wrongly started task the chance to run and show itself.
        _world.Frames(5);

        Assert.Empty(_session.GetProtocols());
        Assert.Empty(_hooks.Texts);
        // The logged address stops before the query string, so the token does not appear in the
        // log.
        Assert.Contains((LogType.Log, "---------------> Send Http \n" + _peer.Url("text")), _world.Logged);
    }

    /// <summary>
    /// The peer pastes the posted text unescaped between quotes, which is why the expected string
    /// is not valid JSON. A null parameter is posted as an empty body.
    /// </summary>
    [Theory]
    [InlineData("{\"a\":1}", "ok:{\"got\":\"{\"a\":1}\"}")]
    [InlineData(null, "ok:{\"got\":\"\"}")]
    public void TextReplyReachesLuaAsTextWithTheJsonContentType(string? param, string expected)
    {
        _session.LoginByHttp("127.0.0.1", 80, "user", "secret");

        _session.SendHttp(_peer.Url("text"), param);

        Assert.True(_world.FramesUntil(() => _hooks.Texts.Count > 0));
        Assert.Equal([expected], _hooks.Texts);
        lock (_peer.Seen)
        {
            var seen = _peer.Seen.Last(s => s.Path == "/text");
            Assert.Equal("application/json;charset=utf-8", seen.ContentType);
            Assert.Equal(param ?? "", Encoding.UTF8.GetString(seen.Body));
        }
    }

    [Fact]
    public void TextReplyWithAnErrorStatusReachesLuaAsAFailureWithEmptyText()
    {
        _session.LoginByHttp("127.0.0.1", 80, "user", "secret");

        _session.SendHttp(_peer.Url("status/500"), "{}");

        Assert.True(_world.FramesUntil(() => _hooks.Texts.Count > 0));
        // The prefix comes from the recorder; nothing after it means the failure text was empty.
        Assert.Equal(["failed:"], _hooks.Texts);
    }

    [Fact]
    public void TextPostThatGetsNoResponseOnlyLogsAndAnUnparsableUrlEndsTheTask()
    {
        _session.LoginByHttp("127.0.0.1", 80, "user", "secret");
        var refused = $"http://127.0.0.1:{Shell.Tests.Net.Infrastructure.LoopbackPeer.RefusedPort()}/text";

        _session.SendHttp(refused + "?token=abc", "{}");
        _session.SendHttp("not a url", "{}");

        Assert.True(_world.FramesUntil(() => _world.Logged.Any(l => l.Message.EndsWith("_response is null!!! Please Check.....", StringComparison.Ordinal))));
        // The wait above ends with the log line of the refused post. These frames let the task
        // with the bad URL finish too, before the check that neither called a hook.
        _world.Frames(5);
        Assert.Empty(_hooks.Texts);
        Assert.Contains((LogType.Log, refused + "    _response is null!!! Please Check....."), _world.Logged);
    }

    [Fact]
    public void TextPostBeforeATaskRunnerIsRegisteredIsDroppedWithAWarning()
    {
        // Nested inside the class's recorder: it hides that runner behind null and, disposed at
        // the end of the test, restores the outer hooks before Dispose runs.
        using var noRunner = new HookRecorder(runner: null);
        _session.LoginByHttp("127.0.0.1", 80, "user", "secret");

        _session.SendHttp(_peer.Url("text"), "{}");
        _world.Frames(5);

        Assert.Empty(noRunner.Texts);
        Assert.Contains(_world.Logged, l => l.Type == LogType.Warning && l.Message.Contains("no task runner", StringComparison.Ordinal));
    }
}
