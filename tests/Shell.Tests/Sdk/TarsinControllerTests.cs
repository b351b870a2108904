/*
 * Tests TarsinController in both directions. Listener events, raised directly or sent by name,
 * must reach the right Lua global as one text, and the To... methods must fill the right call on
 * the TarsinSDK singleton, which keeps them in Calls. The controller registers as the SDK's
 * listener on its first frame, so tests that wait for an SDK answer run one frame before the
 * request and another after it. Shell and Instance are static on the controller; the constructor
 * sets up the first, and Cleanup resets both.
 */
using Engine.Core;
using Plugins.Simulation;
using Plugins.Tarsin;
using Shell.Tests.Diagnostics.Infrastructure;

namespace Shell.Tests.Sdk;

public sealed class TarsinControllerTests : HeadlessWorld
{
    /// <summary>
    /// In parameter order of the three role report methods. All fourteen values differ, so two
    /// swapped fields cannot pass unnoticed.
    /// </summary>
    private static readonly string[] RoleArguments =
        ["100", "r-9", "35", "艾琳", "星火", "s-2", "二区", "4", "1700000000", "f", "9000", "g-5", "p-1", "法师"];

    private readonly RecordingShellCalls _shell = new();
    private readonly GameObject _control;
    private readonly TarsinController _bridge;

    /// <summary>
    /// Puts the recorder in place before the component is added and runs no frame, so each test
    /// starts with a controller that is not yet registered with the SDK.
    /// </summary>
    public TarsinControllerTests()
    {
        TarsinController.Shell = _shell;
        _control = new GameObject("SDKControl");
        _bridge = _control.AddComponent<TarsinController>();
    }

    /// <summary>
    /// Texts are pieces joined by ";". Login and payment results start with a code: 1 for success,
    /// 2 for failure, 3 for a cancelled payment; an account switch has none. Null becomes an empty
    /// piece and nothing is escaped: order "A;1", a null cpOrderId and "x" give "1;A;1;;x".
    /// </summary>
    public static TheoryData<string, Action<TarsinController>, string, string> ListenerEvents => new()
    {
        { "login success", c => c.onLoginSuccess(new UserInfo { uid = "u1", userName = "n", token = "t1" }), "_G.sdkLogin", "1;u1;t1" },
        { "login success, null uid", c => c.onLoginSuccess(new UserInfo { token = "t1" }), "_G.sdkLogin", "1;;t1" },
        { "account switch", c => c.onSwitchAccountSuccess(new UserInfo { uid = "u1", token = "t1" }), "_G.sdkSwitch", "u1;t1" },
        { "login failure", c => c.onLoginFailed(new ErrorMsg { errMsg = "m" }), "_G.sdkLogin", "2;m" },
        { "logout", c => c.onLogoutSuccess(), "_G.sdkLogout", "1" },
        { "pay success", c => c.onPaySuccess(new PayResult { orderId = "A", cpOrderId = "B", extraParam = "C" }), "_G.sdkPay", "1;A;B;C" },
        { "pay failure", c => c.onPayFailed(new PayResult { orderId = "A", cpOrderId = "B", extraParam = "C" }), "_G.sdkPay", "2;A;B;C" },
        { "pay cancel, empty extra", c => c.onPayCancel(new PayResult { orderId = "A", cpOrderId = "B", extraParam = "" }), "_G.sdkPay", "3;A;B;" },
        { "semicolon kept", c => c.onPaySuccess(new PayResult { orderId = "A;1", cpOrderId = null, extraParam = "x" }), "_G.sdkPay", "1;A;1;;x" },
    };

    [Theory]
    [MemberData(nameof(ListenerEvents))]
    public void EachListenerEventSendsItsTextToItsLuaGlobal(string name, Action<TarsinController> raise, string global, string text)
    {
        raise(_bridge);

        // Compares the whole list, so an extra call to any global fails as well.
        Assert.Equal([(global, text)], _shell.Calls);
    }

    [Theory]
    [InlineData("onInitSuccess", "----初始化成功")]
    [InlineData("onInitFailed", "----初始化失败")]
    [InlineData("onSucceed", null)]
    [InlineData("onFailed", null)]
    [InlineData("onPrivaceAgree", null)]
    [InlineData("onPrivaceRefuse", null)]
    public void EventsWithoutLuaGlobalReachNoScript(string operation, string? logged)
    {
        // Picks the argument that fits the handler's parameter: an ErrorMsg, a string, or none.
        object? argument = operation switch
        {
            "onInitFailed" => new ErrorMsg { errMsg = "x" },
            "onSucceed" or "onFailed" => "info",
            _ => null,
        };
        Logged.Clear();

        // The result matters for the rows without a log line: an event that reached no handler
        // would leave both lists just as empty.
        Assert.True(Messages.Send(_control, operation, argument));

        Assert.Empty(_shell.Calls);
        Assert.Equal(logged is null ? [] : [logged], LoggedTexts());
    }

    [Fact]
    public void LoginAndSwitchLogTheUserIdButNeverTheToken()
    {
        _bridge.onLoginSuccess(new UserInfo { uid = "u1", token = "tok-secret" });
        _bridge.onSwitchAccountSuccess(new UserInfo { uid = "u2", token = "tok-secret" });

        // Compares the complete log, so the token cannot appear in another line either.
        Assert.Equal(["----登录成功  userId....u1", "----切换账号成功  userId....u2"], LoggedTexts());
    }

    /// <summary>
    /// Each result writes a single line. Only its start and the two other pieces are fixed, which
    /// leaves the spacing between them open.
    /// </summary>
    [Theory]
    [InlineData("onPaySuccess", "----支付成功  orderId....A")]
    [InlineData("onPayFailed", "----支付失败  orderId....A")]
    [InlineData("onPayCancel", "----支付取消  orderId....A")]
    public void PaymentResultLogNamesAllThreePieces(string operation, string prefix)
    {
        Messages.Send(_control, operation, new PayResult { orderId = "A", cpOrderId = "B", extraParam = "C" });

        var line = Assert.Single(LoggedTexts());
        Assert.StartsWith(prefix, line, StringComparison.Ordinal);
        Assert.Contains("  cpOrderId....B", line, StringComparison.Ordinal);
        Assert.Contains("extraParam....C", line, StringComparison.Ordinal);
    }

    /// <summary>
    /// No frame has run yet, so Instance must be set when the component is created.
    /// </summary>
    [Fact]
    public void InstanceIsTheBridgeOnceCreated() => Assert.Same(_bridge, TarsinController.Instance);

    /// <summary>
    /// Start-up does not wait for the SDK: ready is reported inside ToInit, while registration and
    /// the init answer come with the following frames.
    /// </summary>
    [Fact]
    public void ToInitLetsStartUpGoOnAtOnceAndRegistersOnTheFirstFrame()
    {
        _bridge.ToInit();

        Assert.Equal(1, _shell.ReadyCount);
        Assert.Equal(["C# init...."], LoggedTexts());
        // Still null right after ToInit, which shows that registering is left to the first frame.
        Assert.Null(TarsinSDK.getInstance().ListenerObjectName);

        Frames(2);

        // The SDK knows its listener by the name of the game object that carries the controller.
        Assert.Equal("SDKControl", TarsinSDK.getInstance().ListenerObjectName);
        Assert.Contains("----初始化成功", LoggedTexts());
    }

    [Fact]
    public void InitFailureIsOnlyLoggedAndStartUpStillGoesOn()
    {
        // Scripted before frames run, since the SDK answers the init during them. A failure
        // changes the log line but not ReadyCount, and no script hears of it.
        TarsinSDK.getInstance().ScriptNext(TarsinOperation.Init, SimulatedAnswer.Fail("no channel"));

        _bridge.ToInit();
        Frames(2);

        Assert.Equal(1, _shell.ReadyCount);
        Assert.Contains("----初始化失败", LoggedTexts());
        Assert.Empty(_shell.Calls);
    }

    [Fact]
    public void LoginThroughTheSdkReachesSdkLoginWithUidAndToken()
    {
        TarsinSDK.getInstance().Settings = new TarsinSimulatorSettings { User = new TarsinUser { Uid = "777", Token = "abc" } };
        // Registers the controller as listener; a login sent earlier would have nobody to answer
        // to.
        Frames(1);

        _bridge.ToLogin();
        Frames(1);

        Assert.Equal([("_G.sdkLogin", "1;777;abc")], _shell.Calls);
        Assert.Equal("C# ToLogin....", LoggedTexts()[0]);
    }

    [Fact]
    public void CancelledPaymentThroughTheSdkReachesSdkPay()
    {
        TarsinSDK.getInstance().ScriptNext(TarsinOperation.Pay, SimulatedAnswer.Cancel());
        Frames(1);

        _bridge.ToPayment("g1", "钻石", "desc", "个", "ext-1", 1, 6f, 6f, "http://cb", "cp-1", "0", "r", "1", "n", "", "s", "sn", "0", "t");
        Frames(1);

        var (global, text) = Assert.Single(_shell.Calls);
        Assert.Equal("_G.sdkPay", global);
        // Code 3 means cancelled. The order id after it comes from the SDK and is not fixed, so
        // only the start and the end of the text are checked.
        Assert.StartsWith("3;", text, StringComparison.Ordinal);
        Assert.EndsWith(";cp-1;ext-1", text, StringComparison.Ordinal);
    }

    [Fact]
    public void LogoutThroughTheSdkSendsOne()
    {
        Frames(1);

        _bridge.ToLogout();
        Frames(1);

        Assert.Equal([("_G.sdkLogout", "1")], _shell.Calls);
        // The request line comes first in the log, ahead of whatever the answer adds.
        Assert.Equal("c# ToLogout....", LoggedTexts()[0]);
    }

    /// <summary>
    /// The SDK has no separate update call here: ToUpdateRole ends in enterGame, like ToEnterGame,
    /// and only the logged heading tells them apart.
    /// </summary>
    [Theory]
    [InlineData("ToCreateRole", "createRole", "C# ToCreateRole....")]
    [InlineData("ToEnterGame", "enterGame", "C# ToEnterGame....")]
    [InlineData("ToUpdateRole", "enterGame", "C# ToUpdateRole....")]
    public void RoleReportCopiesEveryArgumentAndLogsThemInOrder(string operation, string sdkCall, string heading)
    {
        // Reflection spreads the array over the parameters, so RoleArguments must have exactly as
        // many entries as each of the methods has parameters.
        typeof(TarsinController).GetMethod(operation)!.Invoke(_bridge, RoleArguments);

        var call = Assert.Single(TarsinSDK.getInstance().Calls);
        Assert.Equal(sdkCall, call.Operation);
        var role = call.Role!;
        // Fourteen arguments give seventeen fields: the last three are the role id and name copied
        // into partyRoleId and partyRoleName, and the fixed text "无" as friendlist.
        Assert.Equal(
            new string?[] { "100", "r-9", "35", "艾琳", "星火", "s-2", "二区", "4", "1700000000", "f", "9000", "g-5", "p-1", "法师", "r-9", "艾琳", "无" },
            new[] { role.gameRoleBalance, role.gameRoleID, role.gameRoleLevel, role.gameRoleName, role.partyName, role.serverID, role.serverName, role.vipLevel,
             role.roleCreateTime, role.gameRoleGender, role.gameRolePower, role.partyId, role.professionId, role.profession, role.partyRoleId, role.partyRoleName, role.friendlist });
        // The power value 9000 goes to gameRolePower alone; fightPower stays unset.
        Assert.Null(role.fightPower);
        Assert.Equal(
            [heading,
             "gameRoleInfo.gameRoleBalance .. 100", "gameRoleInfo.gameRoleID ..r-9", "gameRoleInfo.gameRoleLevel ..35", "gameRoleInfo.gameRoleName ..艾琳",
             "gameRoleInfo.partyName ..星火", "gameRoleInfo.serverID ..s-2", "gameRoleInfo.serverName ..二区", "gameRoleInfo.vipLevel ..4",
             "gameRoleInfo.roleCreateTime ..1700000000", "gameRoleInfo.gameRoleGender ..f", "gameRoleInfo.gameRolePower ..9000", "gameRoleInfo.partyId ..g-5",
             "gameRoleInfo.professionId ..p-1", "gameRoleInfo.profession ..法师", "gameRoleInfo.partyRoleId ..r-9", "gameRoleInfo.partyRoleName ..艾琳",
             "gameRoleInfo.friendlist ..无"],
            LoggedTexts());
    }

    /// <summary>
    /// Null is not turned into an empty string, nor the reverse. The copied partyRoleId follows the
    /// role id, so it is empty here too, while friendlist keeps its fixed text.
    /// </summary>
    [Fact]
    public void RoleReportCopiesNullAndEmptyArgumentsUnchanged()
    {
        _bridge.ToEnterGame(null, "", null, null, null, null, null, null, null, null, null, null, null, null);

        var role = TarsinSDK.getInstance().Calls[0].Role!;
        Assert.Null(role.gameRoleBalance);
        Assert.Equal("", role.gameRoleID);
        Assert.Equal("", role.partyRoleId);
        Assert.Equal("无", role.friendlist);
    }

    [Fact]
    public void PaymentFillsTheOrderAndNineRoleFields()
    {
        // The floats 6f become 6.0 exactly in the order, which is why the checks below need no
        // tolerance.
        _bridge.ToPayment("g1", "钻石", "60 钻石", "个", "ext", 3, 6f, 6f, "http://cb", "cp-1", "50", "r-9", "35", "艾琳", "星火", "s-2", "二区", "4", "170");

        Assert.Equal(["c# ToPayment...."], LoggedTexts());
        var call = Assert.Single(TarsinSDK.getInstance().Calls);
        Assert.Equal("pay", call.Operation);
        var order = call.Order!;
        Assert.Equal(
            new string?[] { "g1", "钻石", "60 钻石", "个", "cp-1", "http://cb", "ext" },
            new[] { order.goodsID, order.goodsName, order.goodsDesc, order.quantifier, order.cpOrderID, order.callbackUrl, order.extrasParams });
        Assert.Equal(6.0, order.amount);
        Assert.Equal(6.0, order.price);
        Assert.Equal(3, order.count);
        var role = call.Role!;
        Assert.Equal(
            new string?[] { "艾琳", "r-9", "35", "星火", "二区", "s-2", "50", "4", "170" },
            new[] { role.gameRoleName, role.gameRoleID, role.gameRoleLevel, role.partyName, role.serverName, role.serverID, role.gameRoleBalance, role.vipLevel, role.roleCreateTime });
        // Unlike a role report, a payment leaves these fields null, including the two copies and
        // friendlist.
        Assert.All(new[] { role.partyRoleId, role.partyRoleName, role.friendlist, role.profession, role.professionId, role.fightPower, role.gameRoleGender }, Assert.Null);
    }

    [Fact]
    public void ExitDialogAndChannelComeFromTheSdk()
    {
        // Set after the controller was created: both values are read from the SDK at the time of
        // the call.
        TarsinSDK.getInstance().Settings = new TarsinSimulatorSettings { HasExitDialog = true, ChannelType = 12 };

        Assert.True(_bridge.HasExtDialog());
        Assert.Equal(12, _bridge.GetChennel());
    }

    /// <summary>
    /// The game ends through the SDK's answer, not the request itself, so the controller must be
    /// registered first and a frame must pass before the loop is asked to quit.
    /// </summary>
    [Fact]
    public void ExitSuccessEndsTheGame()
    {
        Frames(1);

        _bridge.TarsinExit();
        Frames(1);

        Assert.Equal("C# ToExit....", LoggedTexts()[0]);
        Assert.Equal("exitGame", TarsinSDK.getInstance().Calls[^1].Operation);
        Assert.True(Loop.IsQuitRequested);
    }

    /// <summary>
    /// Both members are static; left as they are, the next test would meet this recorder and a
    /// controller from a finished world.
    /// </summary>
    protected override void Cleanup()
    {
        TarsinController.Shell = ShellSdkCalls.Instance;
        TarsinController.Instance = null;
    }
}
