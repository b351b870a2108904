/*
 * Runs the sample game's Lua scripts, and plain TCP and HTTP clients, against a dev game server
 * inside the test process. InitializeAsync gives each test its own server, headless loop and task
 * runner. Script tests then boot a Lua state and run frames until a Lua condition holds, while the
 * server tests skip Lua and exchange length-prefixed envelopes or HTTP posts directly.
 * GameSession, LuaCaller and ShellHooks are shared by the whole process, so the tests may not
 * overlap and DisposeAsync has to close the session and put the old hook back.
 */
using System.Buffers.Binary;
using System.Net.Sockets;
using System.Text;
using DevServer.Game;
using Engine.Backends.Headless;
using Engine.Core;
using Engine.Loop;
using Engine.Platform;
using LuaBinding;
using Net;

namespace EndToEnd.Tests;

/// <summary>
/// Test classes that name this collection run one after another and not beside other collections,
/// since they work on the same process-wide engine and session state.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class SessionEndToEndCollection
{
    public const string Name = "Session end to end";
}

/// <summary>
/// The sample game's scripts against the dev game server on a headless engine: login over TCP, chat echo
/// decoded with pb, and one exchange on each HTTP path.
/// </summary>
[Collection(SessionEndToEndCollection.Name)]
public sealed class SessionEndToEndTests : IAsyncLifetime
{
    /// <summary>
    /// Limits each wait for a Lua condition and also each blocking socket read.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);

    private readonly string _dataRoot = Path.Combine(Path.GetTempPath(), "session-e2e-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Read while the test object is built, before InitializeAsync replaces the hook, so that
    /// DisposeAsync can restore it.
    /// </summary>
    private readonly Func<Behaviour?> _previousRunner = ShellHooks.TaskRunner;
    private DevGameHost? _host;
    private EngineLoop? _loop;
    private LuaState? _lua;

    /// <summary>
    /// Climbs from the test's output folder until game/lua/Init.lua exists below a parent; asking
    /// for that file keeps an unrelated folder named "game" from matching.
    /// </summary>
    private static string GameFolder
    {
        get
        {
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            {
                if (File.Exists(Path.Combine(dir.FullName, "game", "lua", "Init.lua")))
                {
                    return Path.Combine(dir.FullName, "game");
                }
            }

            throw new InvalidOperationException("the game folder was not found above the test's folder");
        }
    }

    public async Task InitializeAsync()
    {
        _host = await DevGameHost.StartAsync(0, 0);
        _loop = EngineLoop.CreateHeadless(new HeadlessBackend(0.02, 320, 200), new EngineSettings { DataRoot = _dataRoot, FixedFrameTime = 0.02, Headless = true });
        var runner = new GameObject("runner").AddComponent<MonoStub>();
        ShellHooks.TaskRunner = () => runner;
    }

    /// <summary>
    /// Goes from the network inwards: the session is closed before the Lua state and the engine
    /// loop it works with are disposed. The null checks matter because tests that talk to the
    /// server directly never boot a Lua state.
    /// </summary>
    public async Task DisposeAsync()
    {
        GameSession.Instance.Close();
        GameSession.Instance.ClientProxy?.Dispose();
        _lua?.Dispose();
        ShellHooks.TaskRunner = _previousRunner;
        _loop?.Dispose();
        if (_host != null)
        {
            await _host.DisposeAsync();
        }

        // The field only composes this path and creates nothing, so the folder may not exist.
        if (Directory.Exists(_dataRoot))
        {
            Directory.Delete(_dataRoot, true);
        }
    }

    /// <summary>
    /// Boots the scripts from the repository's game folder. LuaCaller must receive the state before
    /// FramesUntil runs, which calls the game's update through it; keeping it in _lua lets
    /// DisposeAsync dispose it.
    /// </summary>
    private LuaState BootSampleGame()
    {
        var lua = new LuaState();
        lua.AddSearchPath(Path.Combine(GameFolder, "lua"));
        lua.Start();
        LuaBinder.Bind(lua);
        LuaCaller.Instance.Init(lua);
        _lua = lua;
        return lua;
    }

    /// <summary>
    /// The condition is a Lua expression, evaluated before each frame, so one that already holds
    /// returns without running any. Past the deadline the test fails and names the condition it was
    /// waiting for.
    /// </summary>
    private void FramesUntil(LuaState lua, string condition)
    {
        var deadline = DateTime.UtcNow + Patience;
        while (!lua.DoString<bool>("return " + condition, "wait.lua"))
        {
            Assert.True(DateTime.UtcNow < deadline, "the sample game did not reach: " + condition);
            LuaCaller.Instance.CallGameUpdate();
            _loop!.RunFrame();
            // The loop counts a fixed 0.02 s a frame however fast it runs; the server's replies
            // need real time, which this pause gives them.
            Thread.Sleep(2);
        }
    }

    [Fact]
    public void SampleGameLogsInOverTcpAndReceivesItsChatEchoAndBothHttpReplies()
    {
        var lua = BootSampleGame();

        lua.DoString($"Session.ShowOn(Engine.GameObject.New('Screen').transform) Session.Start('{_host!.Game.Address}')", "start.lua");
        // The chat echo and the two HTTP replies travel separately and may arrive in any order, so
        // the wait covers all three.
        FramesUntil(lua, "#Session.Chats > 0 and Session.HttpEcho ~= nil and Session.HttpNotice ~= nil");

        Assert.Equal("CONNECTED", lua.DoString<string>("return Session.StateText", "t.lua"));
        Assert.Equal("orvane_player:hello from the sample game", lua.DoString<string>("local c = Session.Chats[1] return c.from_name .. ':' .. c.text", "t.lua"));
        Assert.True(lua.DoString<bool>("return Session.RoleId > 0 and Session.Chats[1].from_role == Session.RoleId", "t.lua"));
        Assert.Equal("over http", lua.DoString<string>("return Session.HttpEcho", "t.lua"));
        Assert.Equal("Welcome to Orvane (dev server)", lua.DoString<string>("return Session.HttpNotice", "t.lua"));
        Assert.Equal(0, lua.DoString<int>("return #Session.Errors", "t.lua"));
        Assert.Equal("连接: CONNECTED  orvane_player: hello from the sample game", GameObject.Find("SessionState")!.GetComponent<Engine.UI.Text>()!.Content);
    }

    [Fact]
    public void SampleGameShowsTheDisconnectWhenTheServerGoesAway()
    {
        var lua = BootSampleGame();
        lua.DoString($"Session.Start('{_host!.Game.Address}')", "start.lua");
        FramesUntil(lua, "Session.LoggedIn");

        // Only the game server stops here; the rest of the host stays up until DisposeAsync.
        _host.Game.Dispose();

        // The state is polled once a frame, so the script has to show DISCONNECT for at least one
        // poll before its next attempt changes it.
        FramesUntil(lua, "Session.StateText == 'DISCONNECT'");
        Assert.False(lua.DoString<bool>("return Session.LoggedIn", "t.lua"));

        // The game tries again on its own; with the server gone the attempt fails.
        FramesUntil(lua, "Session.StateText == 'CONNECT_FAILED'");
    }

    /// <summary>
    /// One address has no port, one a port above 65535 and one a host name instead of an IP
    /// address. Start refuses them at once by returning false, so no frames are needed.
    /// </summary>
    [Theory]
    [InlineData("not-an-address")]
    [InlineData("127.0.0.1:99999")]
    [InlineData("game.example:9100")]
    public void SampleGameStaysOfflineWithABadServerAddress(string address)
    {
        var lua = BootSampleGame();

        Assert.False(lua.DoString<bool>($"return Session.Start('{address}')", "start.lua"));
        Assert.Equal("bad server address", lua.DoString<string>("return Session.Errors[1]", "t.lua"));
    }

    [Fact]
    public void SampleGameWithoutAServerAddressTriesTheDevServer()
    {
        var lua = BootSampleGame();
        // Points the script's fallback at this test's server, so the empty address below leads
        // there.
        lua.DoString($"Session.DevServerAddress = '{_host!.Game.Address}'", "dev.lua");

        Assert.True(lua.DoString<bool>("return Session.Start('')", "start.lua"));

        FramesUntil(lua, "Session.LoggedIn");
    }

    /// <summary>
    /// Compiles the proto file afresh and compares the result inside Lua with what the shipped
    /// module returns; a change to orvane.proto fails here until the module is generated again.
    /// </summary>
    [Fact]
    public void ShippedDescriptorMatchesTheProtoFile()
    {
        var lua = BootSampleGame();
        var compiled = Packer.ProtoCompiler.Locate(null, "orvane.proto").Compile(Path.Combine(GameFolder, "proto"), "orvane.proto", "proto/orvane.proto");

        lua.SetGlobal("compiled", compiled);
        Assert.True(lua.DoString<bool>("return require 'Net.OrvaneDescriptor' == compiled", "d.lua"));
    }

    /// <summary>
    /// The receive timeout turns a reply that never comes into an exception instead of a test that
    /// hangs.
    /// </summary>
    private static Socket Connect(DevGameServer server)
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { ReceiveTimeout = (int)Patience.TotalMilliseconds };
        socket.Connect("127.0.0.1", server.Port);
        return socket;
    }

    private static void SendEnvelope(Socket socket, Envelope envelope) => socket.Send(PB.Protocol.SerializeWithLength(0, envelope.ToByteArray()));

    /// <summary>
    /// A frame is a four-byte big-endian length and then that many bytes: 0, 0, 0, 5 announces a
    /// body of five. TCP may deliver either part in pieces, hence ReadExactly. The socket stays
    /// open for the next read.
    /// </summary>
    private static Envelope ReadEnvelope(Socket socket)
    {
        using var stream = new NetworkStream(socket, ownsSocket: false);
        var header = new byte[4];
        stream.ReadExactly(header);
        var body = new byte[BinaryPrimitives.ReadInt32BigEndian(header)];
        stream.ReadExactly(body);
        return Envelope.Parse(body);
    }

    /// <summary>
    /// Takes the next frame as the answer, so nothing else may be waiting unread on the socket.
    /// </summary>
    private static Envelope.LoginReply LogIn(Socket socket, string account, string token = "")
    {
        SendEnvelope(socket, new Envelope { Seq = 1, Login = new Envelope.LoginRequest(account, token, "dev", "test") });
        return ReadEnvelope(socket).LoginResult!;
    }

    /// <summary>
    /// The refusal comes back as a login result with the chat's own Seq, and the same connection
    /// can still log in afterwards. Bob logs in before the second chat is sent, so both peers
    /// receive it. It claims the name "spoofed" and role 999, yet arrives with the name and role of
    /// Alice's login.
    /// </summary>
    [Fact]
    public void ServerRefusesChatBeforeLoginAndSendsChatToEveryLoggedInPeer()
    {
        using var alice = Connect(_host!.Game);
        using var bob = Connect(_host.Game);

        SendEnvelope(alice, new Envelope { Seq = 5, Chat = new Envelope.ChatMessage(1, 0, "spoofed", "hi", 0) });
        var refused = ReadEnvelope(alice);
        Assert.Equal((5u, GameRules.NotLoggedIn), (refused.Seq, refused.LoginResult!.Code));

        var aliceLogin = LogIn(alice, "alice");
        Assert.Equal((GameRules.Ok, "alice", _host.HttpBase), (aliceLogin.Code, aliceLogin.RoleName, aliceLogin.HttpBase));
        LogIn(bob, "bob");
        SendEnvelope(alice, new Envelope { Seq = 6, Chat = new Envelope.ChatMessage(1, 999, "spoofed", "hi all", 0) });

        foreach (var peer in new[] { alice, bob })
        {
            var chat = ReadEnvelope(peer).Chat!;
            Assert.Equal(("alice", aliceLogin.RoleId, "hi all"), (chat.FromName, chat.FromRole, chat.Text));
        }
    }

    [Theory]
    [InlineData("", "")]
    [InlineData("   ", "")]
    [InlineData("carol", "wrong")]
    public void ServerRefusesLoginsWithoutAnAccountOrWithTheWrongToken(string account, string token)
    {
        // A separate server, because the shared one accepts the empty token that the other tests
        // log in with. The second login on the same socket shows that a refusal leaves the
        // connection open.
        using var server = DevGameServer.Start(0, new DevGameServerOptions { LoginToken = "dev-token" });
        using var peer = Connect(server);

        Assert.Equal(GameRules.BadLogin, LogIn(peer, account, token).Code);
        Assert.Equal(GameRules.Ok, LogIn(peer, "carol", "dev-token").Code);
    }

    [Fact]
    public void PeerThatNeverReadsIsDroppedWhileOthersAreStillAnswered()
    {
        using var stuck = Connect(_host!.Game);
        using var good = Connect(_host.Game);
        LogIn(stuck, "stuck");
        LogIn(good, "good");

        // Echoes the peer never reads back fill both socket buffers until the server's send gives up.
        var big = new string('x', 1 << 20);
        // Each text is 1,048,576 characters, so up to 32 MiB goes out.
        for (var i = 0; i < 32; i++)
        {
            try
            {
                SendEnvelope(stuck, new Envelope { Seq = (uint)i, EchoBody = new Envelope.Echo(big, i) });
            }
            catch (SocketException)
            {
                // A send that fails means the connection is gone, which is the expected end of the
                // flood.
                break;
            }
        }

        // This peer logged in before the flood, so its answer shows that the connection outlived
        // the stuck one.
        SendEnvelope(good, new Envelope { Seq = 77, EchoBody = new Envelope.Echo("still here", 1) });
        var reply = ReadEnvelope(good);

        Assert.Equal((77u, "still here"), (reply.Seq, reply.EchoBody!.Text));
    }

    /// <summary>
    /// The frame cases are a length of 9 with one byte behind it, a body shorter than the four-byte
    /// length, and a complete frame whose two bytes are an unfinished varint. The text cases are
    /// broken JSON and valid JSON that is an array, not an object.
    /// </summary>
    [Theory]
    [InlineData("/game/frame", new byte[] { 0, 0, 0, 9, 1 }, 400)]
    [InlineData("/game/frame", new byte[] { 1, 2 }, 400)]
    [InlineData("/game/frame", new byte[] { 0, 0, 0, 2, 0xFF, 0xFF }, 400)]
    [InlineData("/game/text", new byte[] { (byte)'{', (byte)'x' }, 400)]
    [InlineData("/game/text", new byte[] { (byte)'[', (byte)']' }, 400)]
    public async Task HttpEndpointsRefuseBadBodiesWithAClearStatus(string path, byte[] body, int status)
    {
        using var client = new HttpClient();

        using var response = await client.PostAsync(_host!.HttpBase + path, new ByteArrayContent(body));

        Assert.Equal(status, (int)response.StatusCode);
    }

    [Fact]
    public async Task HttpEndpointsRefuseBodiesAboveTheirLimit()
    {
        using var client = new HttpClient();

        // One byte above the limit, the smallest body that must be refused.
        using var response = await client.PostAsync(_host!.HttpBase + GameEndpoints.TextPath, new ByteArrayContent(new byte[GameEndpoints.MaxBodyBytes + 1]));

        Assert.Equal(413, (int)response.StatusCode);
    }
}
