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
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);

    private readonly string _dataRoot = Path.Combine(Path.GetTempPath(), "session-e2e-" + Guid.NewGuid().ToString("N"));
    private readonly Func<Behaviour?> _previousRunner = ShellHooks.TaskRunner;
    private DevGameHost? _host;
    private EngineLoop? _loop;
    private LuaState? _lua;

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

        if (Directory.Exists(_dataRoot))
        {
            Directory.Delete(_dataRoot, true);
        }
    }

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

    private void FramesUntil(LuaState lua, string condition)
    {
        var deadline = DateTime.UtcNow + Patience;
        while (!lua.DoString<bool>("return " + condition, "wait.lua"))
        {
            Assert.True(DateTime.UtcNow < deadline, "the sample game did not reach: " + condition);
            LuaCaller.Instance.CallGameUpdate();
            _loop!.RunFrame();
            Thread.Sleep(2);
        }
    }

    [Fact]
    public void SampleGameLogsInOverTcpAndReceivesItsChatEchoAndBothHttpReplies()
    {
        var lua = BootSampleGame();

        lua.DoString($"Session.Start('{_host!.Game.Address}')", "start.lua");
        FramesUntil(lua, "#Session.Chats > 0 and Session.HttpEcho ~= nil and Session.HttpNotice ~= nil");

        Assert.Equal("CONNECTED", lua.DoString<string>("return Session.StateText", "t.lua"));
        Assert.Equal("orvane_player:hello from the sample game", lua.DoString<string>("local c = Session.Chats[1] return c.from_name .. ':' .. c.text", "t.lua"));
        Assert.True(lua.DoString<bool>("return Session.RoleId > 0 and Session.Chats[1].from_role == Session.RoleId", "t.lua"));
        Assert.Equal("over http", lua.DoString<string>("return Session.HttpEcho", "t.lua"));
        Assert.Equal("Welcome to Orvane (dev server)", lua.DoString<string>("return Session.HttpNotice", "t.lua"));
        Assert.Equal(0, lua.DoString<int>("return #Session.Errors", "t.lua"));
    }

    [Fact]
    public void SampleGameShowsTheDisconnectWhenTheServerGoesAway()
    {
        var lua = BootSampleGame();
        lua.DoString($"Session.Start('{_host!.Game.Address}')", "start.lua");
        FramesUntil(lua, "Session.LoggedIn");

        _host.Game.Dispose();

        FramesUntil(lua, "Session.StateText == 'DISCONNECT'");
        Assert.False(lua.DoString<bool>("return Session.LoggedIn", "t.lua"));
    }

    [Theory]
    [InlineData("not-an-address")]
    [InlineData("127.0.0.1:99999")]
    [InlineData("")]
    public void SampleGameStaysOfflineWithABadServerAddress(string address)
    {
        var lua = BootSampleGame();

        Assert.False(lua.DoString<bool>($"return Session.Start('{address}')", "start.lua"));
        Assert.Equal("bad server address", lua.DoString<string>("return Session.Errors[1]", "t.lua"));
    }

    [Fact]
    public void ShippedDescriptorMatchesTheProtoFile()
    {
        var lua = BootSampleGame();
        var compiled = Packer.ProtoCompiler.Locate(null, "orvane.proto").Compile(Path.Combine(GameFolder, "proto"), "orvane.proto", "proto/orvane.proto");

        lua.SetGlobal("compiled", compiled);
        Assert.True(lua.DoString<bool>("return require 'Net.OrvaneDescriptor' == compiled", "d.lua"));
    }
}
