/*
 * Uses GameSession from Lua chunks, through the real bindings and against a LoopbackPeer. The
 * constructor writes an Init.lua that defines the state callback, starts the interpreter, binds
 * the classes and connects LuaCaller, which carries state changes into that callback. Scripts
 * reach the shared GameSession.Instance, so the tests must not overlap and Dispose closes its
 * connection. Run executes one chunk and converts its result; globals set by one chunk remain for
 * the next.
 */
using System.Net.Sockets;
using LuaBinding;
using Shell.Tests.Net.Infrastructure;
using Shell.Tests.Session.Infrastructure;

namespace Shell.Tests.Session;

/// <summary>The session as scripts see it: the class tables, byte strings both ways, and the state callback's numbers.</summary>
[Collection(SessionCollection.Name)]
public sealed class SessionLuaSurfaceTests : IDisposable
{
    private readonly string _scripts = Directory.CreateTempSubdirectory("session-lua-").FullName;
    private readonly LuaState _state = new();
    private readonly LoopbackPeer _peer = new();

    public SessionLuaSurfaceTests()
    {
        // Stores the number's Lua subtype along with its value, so an integer appears as
        // "integer:1" where a float would give "float:1.0". The file must exist before Start, as
        // the tests rely on its table and callback.
        File.WriteAllText(Path.Combine(_scripts, "Init.lua"), """
            seen = {}
            function OnSessionStateChanged(state)
                seen[#seen + 1] = math.type(state) .. ":" .. state
            end
            """);
        _state.AddSearchPath(_scripts);
        _state.Start();
        LuaBinder.Bind(_state);
        LuaCaller.Instance.Init(_state);
    }

    public void Dispose()
    {
        // The instance outlives the test, so its client is closed here, while the Lua state that
        // receives its callbacks still exists.
        GameSession.Instance.ClientProxy?.Dispose();
        _state.Dispose();
        _peer.Dispose();
        Directory.Delete(_scripts, true);
    }

    private T? Run<T>(string lua) => _state.DoString<T>(lua, "test.lua");

    [Fact]
    public void OnSessionStateChangedReceivesNumbersThroughTheCallBridge()
    {
        Run<object>($"GameSession.Instance:Login('127.0.0.1', {_peer.Port}, 'user', 'secret')");
        using var socket = _peer.Accept();
        // Each poll is one chunk: it runs Update, then returns the state, so the wait needs no
        // separate step.
        Wait.Until(() => Run<bool>("GameSession.Instance:Update() return GameSession.Instance:IsConnected()"), what: "connected");

        socket.Shutdown(SocketShutdown.Both);
        Wait.Until(() => Run<int>("GameSession.Instance:Update() return #seen") == 2, what: "disconnect");

        Assert.Equal("integer:1,integer:3", Run<string>("return table.concat(seen, ',')"));
    }

    [Fact]
    public void ScriptsSendByteStringsAndReadReceivedBodiesExactly()
    {
        Run<object>($"GameSession.Instance:Login('127.0.0.1', {_peer.Port}, 'user', 'secret')");
        using var socket = _peer.Accept();
        Wait.Until(() => Run<bool>("GameSession.Instance:Update() return GameSession.Instance:IsConnected()"), what: "connected");

        // Lua resolves the escapes, giving the bytes 0, 255, 97, 98. The zero must not end the
        // string and 255 must not be re-encoded as text, or the length of 4 and the body would
        // differ.
        Run<object>("GameSession.Instance:SendProtocol(7, '\\0\\255ab')");
        Assert.Equal(new byte[] { 0, 0, 0, 4, 0, 255, 97, 98 }, LoopbackPeer.ReadExactly(socket, 8));

        socket.Send(LoopbackPeer.Frame([0, 200, 1]));
        // got is a global so that the next chunk can read it. An empty fetch returns 0 and the
        // poll goes on, so the loop stops with the batch that holds the frame.
        Wait.Until(() => Run<int>("GameSession.Instance:Update() got = GameSession.Instance:GetProtocols() return got.Count") == 1, what: "frame");
        // The result joins the id, the length and each byte: Id 1, three bytes, then 0,200,1, with
        // the value above 127 unchanged.
        Assert.Equal("1:3:0,200,1", Run<string>("local p = got[0] return p.Id .. ':' .. #p.Data .. ':' .. table.concat({ p.Data:byte(1, -1) }, ',')"));
    }

    /// <summary>
    /// Each chunk joins its results into one string: id 2 and the length of 'xy' give "22".
    /// </summary>
    [Theory]
    [InlineData("local p = CS2LuaProtocol.New(2, 'xy') return p.Id .. #p.Data", "22")]
    [InlineData("local s = GameSession.Instance s.ServerName = 'north' s.Port = 5 return s.ServerName .. s.Port", "north5")]
    [InlineData("local s = GameSession.Instance s.Ip = '10.1.2.3' s.Username = 'u' return s.Ip .. s.Username", "10.1.2.3u")]
    [InlineData("return type(GameSession.Instance:IsConnecting()) .. type(GameSession.Instance:IsConnected())", "booleanboolean")]
    public void MembersScriptsReachKeepTheirNamesAndAccess(string lua, string expected)
    {
        Assert.Equal(expected, Run<string>(lua));
    }

    [Fact]
    public void ReceivedMessageFieldsAreReadOnlyForScripts()
    {
        // A write to a read-only field must raise an error in the script; a silent no-op would
        // leave the script believing it had changed the message.
        var e = Assert.Throws<LuaException>(() => Run<object>("CS2LuaProtocol.New(1, 'a').Id = 3"));
        Assert.Contains("read-only", e.Message);
    }
}
