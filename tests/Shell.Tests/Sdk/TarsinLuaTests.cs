/*
 * Runs TarsinController from real Lua scripts. Boot writes a start script, binds the classes and
 * hands the state to LuaCaller; scripts then call TarsinController.Instance, and results come back
 * through the Lua globals the start script defined. The controller's Shell is not replaced here,
 * so results take the ordinary way into Lua. The constructor runs the first frame, which registers
 * the controller as listener, so each test needs only the frame for the answer.
 */
using Engine.Core;
using LuaBinding;
using Plugins.Simulation;
using Plugins.Tarsin;
using Shell.Tests.Diagnostics.Infrastructure;

namespace Shell.Tests.Sdk;

/// <summary>The bridge as scripts see it: a real Lua state booted through the call bridge, the SDK stand-in answering.</summary>
public sealed class TarsinLuaTests : HeadlessWorld
{
    /// <summary>
    /// keep(name) returns a function that appends "name=text" to received. A test assigns it to the
    /// globals it wants to watch; the others stay undefined.
    /// </summary>
    private const string Recorder = """
        received = {}
        local function keep(name) return function(s) received[#received + 1] = name .. "=" .. tostring(s) end end
        """;

    private readonly string _scripts;
    private readonly GameObject _control;
    private LuaState? _state;

    /// <summary>
    /// Settings come before the frame, and no Lua state exists yet; each test boots its own with
    /// the globals it needs.
    /// </summary>
    public TarsinLuaTests()
    {
        _scripts = Path.Combine(DataRoot, "lua");
        Directory.CreateDirectory(_scripts);
        _control = new GameObject("SDKControl");
        _control.AddComponent<TarsinController>();
        TarsinSDK.getInstance().Settings = new TarsinSimulatorSettings { User = new TarsinUser { Uid = "42", Token = "tk" } };
        Frames(1);
    }

    [Fact]
    public void ScriptsLogInAndReceiveTheResultInSdkLogin()
    {
        Boot(Recorder + "\nsdkLogin = keep('sdkLogin')");

        _state!.DoString("TarsinController.Instance:ToLogin()");
        Frames(1);

        Assert.Equal("sdkLogin=1;42;tk", Received());
    }

    [Fact]
    public void ScriptedResultsReachEachGlobalAsOneText()
    {
        Boot(Recorder + "\nsdkLogin = keep('sdkLogin') sdkSwitch = keep('sdkSwitch') sdkLogout = keep('sdkLogout') sdkPay = keep('sdkPay')");
        var sdk = TarsinSDK.getInstance();
        // One scripted answer each for login and payment; logout and the account switch keep their
        // default answers.
        sdk.ScriptNext(TarsinOperation.Login, SimulatedAnswer.Fail("密码错误"));
        sdk.ScriptNext(TarsinOperation.Pay, SimulatedAnswer.Cancel());

        _state!.DoString("""
            local c = TarsinController.Instance
            c:ToLogin()
            c:ToPayment("g1", "钻石", "desc", "个", "ext", 1, 6.0, 6.0, "url", "cp-9", "0", "r", "1", "n", "", "s", "sn", "0", "t")
            c:ToLogout()
            """);
        sdk.SimulateAccountSwitch();
        Frames(1);

        var texts = Received().Split('|');
        Assert.Equal("sdkLogin=2;密码错误", texts[0]);
        // The SDK makes up the order id, so the pattern only asks for a piece that is not empty.
        Assert.Matches("^sdkPay=3;[^;]+;cp-9;ext$", texts[1]);
        Assert.Equal("sdkLogout=1", texts[2]);
        // The first 16 characters are exactly "sdkSwitch=10002;", which leaves the token after it
        // unchecked.
        Assert.Equal("sdkSwitch=10002;", texts[3][..16]);
        Assert.Equal(6.0, sdk.Calls.Single(c => c.Operation == "pay").Order!.amount);
    }

    /// <summary>
    /// The fifth argument is nil and must arrive as a null partyName, without shifting the
    /// arguments behind it.
    /// </summary>
    [Fact]
    public void RoleReportFromLuaCarriesNilAsNull()
    {
        Boot(Recorder);

        _state!.DoString("TarsinController.Instance:ToUpdateRole('1', 'r', '2', 'n', nil, 's', 'sn', '0', 't', 'm', 'p', 'g', 'pid', 'prof')");

        var call = TarsinSDK.getInstance().Calls.Single();
        Assert.Equal("enterGame", call.Operation);
        Assert.Null(call.Role!.partyName);
        Assert.Equal("r", call.Role.partyRoleId);
    }

    [Fact]
    public void ResultsForGlobalsTheScriptDoesNotDefineAreDropped()
    {
        // Defines sdkLogin alone, so the payment result finds no sdkPay global. It must vanish
        // without an error in the log.
        Boot(Recorder + "\nsdkLogin = keep('sdkLogin')");

        _state!.DoString("TarsinController.Instance:ToPayment('g', 'n', 'd', 'q', 'e', 1, 1, 1, 'u', 'o', '0', 'r', '1', 'n', '', 's', 'sn', '0', 't')");
        Frames(1);

        Assert.Equal(string.Empty, Received());
        Assert.DoesNotContain(Logged, l => l.Type is Engine.Platform.LogType.Exception or Engine.Platform.LogType.Error);
    }

    [Fact]
    public void ScriptsReachTheListenerOperationsOfTheBase()
    {
        Boot(Recorder + "\nsdkLogout = keep('sdkLogout')");

        // Called straight from the script, these handlers need no frame; onPrivaceAgree has no Lua
        // global and adds nothing.
        _state!.DoString("TarsinController.Instance:onLogoutSuccess() TarsinController.Instance:onPrivaceAgree()");

        Assert.Equal("sdkLogout=1", Received());
    }

    [Fact]
    public void ScriptsReadChannelAndExitDialog()
    {
        TarsinSDK.getInstance().Settings = new TarsinSimulatorSettings { ChannelType = 5, HasExitDialog = true };
        Boot(Recorder);

        Assert.Equal("5 true", _state!.DoString<string>("local c = TarsinController.Instance return c:GetChennel() .. ' ' .. tostring(c:HasExtDialog())"));
    }

    protected override void Cleanup()
    {
        // The state is still null if a test failed before Boot.
        _state?.Dispose();
        TarsinController.Instance = null;
    }

    /// <summary>
    /// The start script must be on disk and its folder on the search path before the state starts.
    /// LuaCaller gets the state last, once the classes are bound.
    /// </summary>
    private void Boot(string init)
    {
        File.WriteAllText(Path.Combine(_scripts, "Init.lua"), init + "\n");
        _state = new LuaState();
        _state.AddSearchPath(_scripts);
        _state.Start();
        LuaBinder.Bind(_state);
        LuaCaller.Instance.Init(_state);
    }

    /// <summary>
    /// Joins the results with "|" in order of arrival; nothing received gives an empty string.
    /// </summary>
    private string Received() => _state!.DoString<string>("return table.concat(received, '|')") ?? string.Empty;
}
