/*
 * Boots the shell with a small Lua script and checks how fixed steps, quitting, a VM restart and
 * an update restart reach the script, the update screen and the game session. Boot returns a
 * running world whose Lua globals record the callbacks, and the tests read them through
 * LuaComponent.State. The session tests connect GameSession to a LoopbackPeer, trigger the event
 * and watch the peer's socket for the end of the connection. GameSession is shared by the whole
 * process, so these tests end with SettleSession, and the collection keeps its classes from
 * running in parallel.
 */
using System.Net.Sockets;
using Engine.Core;
using Engine.Loop;
using Shell.Tests.Net.Infrastructure;
using Shell.Tests.Util;

namespace Shell.Tests.App;

/// <summary>
/// What <see cref="Main"/> forwards once the scripts run: fixed steps to "_G.FixedUpdate", quit to the game
/// session, and an update restart through <see cref="Main.RestartHotfix"/>.
/// </summary>
[Collection(UtilSerialCollection.Name)]
public sealed class FrameDriverTests
{
    /// <summary>
    /// The states table keeps session notifications in order of arrival, so a test can compare
    /// their sequence and not just their number.
    /// </summary>
    private const string InitScript = """
        started = 0
        fixedSteps = 0
        updates = 0
        states = {}
        function _G.Start() started = started + 1 end
        function _G.FixedUpdate() fixedSteps = fixedSteps + 1 end
        function _G.Update() updates = updates + 1 end
        function _G.OnSessionStateChanged(s) states[#states + 1] = s end
        """;

    /// <summary>
    /// Returns only after _G.Start has run once, since LuaComponent.State may still be null before
    /// that; the assertion stops the test if 100 frames are not enough.
    /// </summary>
    private static ShellWorld Boot()
    {
        var world = new ShellWorld(isEditor: true);
        world.WriteScripts(false, null, ("Init", InitScript));
        world.BuildStartScene();
        Assert.True(world.FramesUntil(() => LuaComponent.State?.GetGlobal<long>("started") == 1, 100));
        return world;
    }

    [Fact]
    public void EveryFixedStepReachesFixedUpdateEvenWhenAFrameHoldsSeveral()
    {
        using var world = Boot();
        var steps = new GameObject("StepCounter").AddComponent<FixedStepCounter>();
        world.Frames(1);
        var state = LuaComponent.State!;
        // Both counters are compared by their growth from here, because the script was already
        // counting before StepCounter existed.
        var (luaBefore, engineBefore, updatesBefore) = (state.GetGlobal<long>("fixedSteps"), steps.Count, state.GetGlobal<long>("updates"));

        // Frames three fixed steps long.
        world.Backend.FixedFrameTime = 3 * Time.FixedDeltaTime;
        world.Frames(10);

        var engineSteps = steps.Count - engineBefore;
        // Ten frames of three steps make about 30 fixed steps. The floor of 20 only proves that
        // frames held several; the next check demands the same growth in Lua as in the engine.
        // Update still runs once per frame, hence exactly 10.
        Assert.True(engineSteps >= 20, $"only {engineSteps} fixed steps in 10 long frames");
        Assert.Equal(engineSteps, state.GetGlobal<long>("fixedSteps") - luaBefore);
        Assert.Equal(10, state.GetGlobal<long>("updates") - updatesBefore);
    }

    [Fact]
    public void QuittingClosesTheGameSessionsConnection()
    {
        using var world = Boot();
        using var peer = new LoopbackPeer();
        try
        {
            using var socket = ConnectSession(peer);

            world.Loop.Quit();

            AssertPeerSeesTheEnd(socket);
            Wait.Until(() => !GameSession.Instance.IsConnected(), GameSession.Instance.Update, "disconnect reported");
            GameSession.Instance.Update();
            // The script got 1 for the connection and 3 after the quit; a missing or repeated
            // notification would change the joined string.
            Assert.Equal("1,3", LuaComponent.State!.DoString<string>("return table.concat(states, ',')"));
        }
        finally
        {
            SettleSession();
        }
    }

    [Fact]
    public void QuittingBeforeTheScriptsUsedTheSessionRaisesNothing()
    {
        using var world = Boot();
        world.Loop.Quit();

        Assert.True(world.Loop.HasQuit);
        Assert.DoesNotContain(world.Logged, l => l.Type is Engine.Platform.LogType.Error or Engine.Platform.LogType.Exception);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ReLuaVMClosesTheGameSessionBeforeItDisposesTheState(bool isHotfix)
    {
        using var world = Boot();
        using var peer = new LoopbackPeer();
        try
        {
            using var socket = ConnectSession(peer);
            var old = LuaComponent.State!;
            var ui = new GameObject("SwitchUI").AddComponent<SwitchAccUIBehavior>();
            ui.cameraObj = new GameObject("SwitchCamera");

            world.Main!.RestartLuaVM(ui, isHotfix);

            AssertPeerSeesTheEnd(socket);
            // The peer has seen the connection end while the old state is still alive, which
            // proves the order; disposal follows in later frames.
            Assert.False(old.IsDisposed);
            Assert.True(world.FramesUntil(() => old.IsDisposed, 300));
        }
        finally
        {
            SettleSession();
        }
    }

    [Fact]
    public void RestartHotfixShowsTheCanvasPreparesTheScreenAndThenStartsAnUpdateRun()
    {
        using var world = Boot();
        var canvas = GameObject.Find("HotFixCanvas")!;
        canvas.SetActive(false);
        world.Screen!.Calls.Clear();
        var runs = world.Logged.Count(l => l.Message == "00000000 ---------- 热更检查开始");

        // The restart follows a disposed VM, as after an account switch with a hot update.
        var old = LuaComponent.State!;
        old.Dispose();
        world.Main!.RestartHotfix();

        Assert.True(canvas.ActiveSelf);
        Assert.Equal(runs + 1, world.Logged.Count(l => l.Message == "00000000 ---------- 热更检查开始"));
        Assert.Equal(["InitHotfixUI", "UpdateLabelProgress 游戏初始化"], world.Screen.Calls.Take(2));
        // The reference check rules out the old VM, and started shows that Init ran again in the
        // new one.
        Assert.True(world.FramesUntil(() => LuaComponent.State is { IsDisposed: false } s && !ReferenceEquals(s, old) && s.GetGlobal<long>("started") == 1, 300));
    }

    private static Socket ConnectSession(LoopbackPeer peer)
    {
        GameSession.Instance.Login("127.0.0.1", peer.Port, "user", "secret");
        var socket = peer.Accept();

        // The session is process-wide: wait for this connection's own report, not a state left by an earlier one.
        Wait.Until(() => !GameSession.Instance.IsConnecting() && GameSession.Instance.IsConnected(), GameSession.Instance.Update, "connected");
        return socket;
    }

    /// <summary>Closes the process-wide session and lets it report, so the next test starts from a settled one.</summary>
    private static void SettleSession()
    {
        var session = GameSession.Instance;
        session.Close();
        var deadline = DateTime.UtcNow + LoopbackPeer.Patience;
        while ((session.IsConnected() || session.IsConnecting()) && DateTime.UtcNow < deadline)
        {
            session.Update();
            Thread.Sleep(1);
        }

        session.ClientProxy?.Dispose();
    }

    private static void AssertPeerSeesTheEnd(Socket socket)
    {
        // Bounds the blocking Receive: if the connection stays open, the timeout raises a
        // SocketException that the filter below lets through, and the test fails.
        socket.ReceiveTimeout = (int)LoopbackPeer.Patience.TotalMilliseconds;
        var buffer = new byte[16];
        int read;
        try
        {
            read = socket.Receive(buffer);
        }
        catch (SocketException e) when (e.SocketErrorCode == SocketError.ConnectionReset)
        {
            // Receive returns 0 after an orderly close, so a reset is mapped to the same value;
            // any byte received would give a positive count and fail.
            read = 0;
        }

        Assert.Equal(0, read);
    }

    private sealed class FixedStepCounter : Behaviour
    {
        public int Count { get; private set; }

        public override void FixedUpdate() => Count++;
    }
}
