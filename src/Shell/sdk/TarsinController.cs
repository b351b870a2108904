/*
 * Sits between scripts and the aggregator SDK. Awake publishes the object as Instance and Start
 * registers it as the SDK's listener, which has to happen before results can come back to it. A
 * request such as ToLogin or ToPayment returns nothing; its outcome arrives through a listener
 * method, which builds the text and passes it to Shell. Role reports share RoleReport and
 * LogRoleReport, and the three payment outcomes share ReportPayment.
 */
using Engine.Platform;

/// <summary>
/// The aggregator SDK bridge on the SDK control object. Scripts call the To… operations, which
/// fill the SDK's records and ask the SDK; the SDK's results come back as the listener
/// operations, each turned into one semicolon-joined text for a Lua global. Nothing is decided
/// here: requests are forwarded, results relayed.
/// </summary>
public class TarsinController : TarsinSDKListener
{
    /// <summary>
    /// Set by Awake, so the last object to wake wins, and also writable from Lua through the
    /// binding. Nothing in this class resets it to null.
    /// </summary>
    public static TarsinController? Instance;

    /// <summary>Receiver of the results; swapped by tests.</summary>
    internal static ISdkShellCalls Shell { get; set; } = ShellSdkCalls.Instance;

    public override void Awake() => Instance = this;

    // Registers on the first frame, so the SDK knows the object to answer by then.
    public override void Start() => TarsinSDK.getInstance().setListener(this);

    /// <summary>
    /// Only logs: start-up does not wait for this result, because ToInit has already called
    /// Shell.OnReady.
    /// </summary>
    public override void onInitSuccess() => Log.Info("----初始化成功");

    public override void onInitFailed(ErrorMsg message) => Log.Info("----初始化失败");

    /// <summary>
    /// Sends status 1, user id and token: uid "42" with token "abc" becomes "1;42;abc". The log
    /// line carries the user id but not the token.
    /// </summary>
    public override void onLoginSuccess(UserInfo userInfo)
    {
        Log.Info("----登录成功  userId...." + userInfo.uid);
        Shell.Call_sdkLogin("1;" + userInfo.uid + ";" + userInfo.token);
    }

    /// <summary>
    /// Unlike the login text, this one has no leading status: uid "42" with token "abc" becomes
    /// "42;abc", so the user id is the first part.
    /// </summary>
    public override void onSwitchAccountSuccess(UserInfo userInfo)
    {
        Log.Info("----切换账号成功  userId...." + userInfo.uid);
        Shell.Call_sdkSwitch(userInfo.uid + ";" + userInfo.token);
    }

    /// <summary>
    /// Uses the same Lua call as a successful login; the leading 2 instead of 1 tells them apart,
    /// and the SDK's error text takes the place of user id and token.
    /// </summary>
    public override void onLoginFailed(ErrorMsg errMsg)
    {
        Log.Info("----登录失败");
        Shell.Call_sdkLogin("2;" + errMsg.errMsg);
    }

    public override void onLogoutSuccess()
    {
        Log.Info("----登出成功");
        Shell.Call_sdkLogout("1");
    }

    /// <summary>
    /// Deliberately relays nothing: neither this general result nor onFailed reaches the log or the
    /// scripts.
    /// </summary>
    public override void onSucceed(string infos)
    {
    }

    public override void onFailed(string message)
    {
    }

    /// <summary>
    /// The three payment outcomes differ only in log heading and status: 1 for paid, 2 for failed,
    /// 3 for cancelled.
    /// </summary>
    public override void onPaySuccess(PayResult payResult) => ReportPayment("----支付成功", "1;", payResult);

    public override void onPayFailed(PayResult payResult) => ReportPayment("----支付失败", "2;", payResult);

    public override void onPayCancel(PayResult payResult) => ReportPayment("----支付取消", "3;", payResult);

    /// <summary>
    /// Second half of leaving the game: TarsinExit asks the SDK to exit, and only this confirmation
    /// calls exitGame.
    /// </summary>
    public override void onExitSuccess() => TarsinSDK.getInstance().exitGame();

    public override void onPrivaceAgree()
    {
    }

    public override void onPrivaceRefuse()
    {
    }

    /// <summary>
    /// OnReady follows as soon as init returns, whatever the SDK later reports. If init throws,
    /// OnReady is not reached.
    /// </summary>
    public void ToInit()
    {
        Log.Info("C# init....");
        TarsinSDK.getInstance().init();
        Shell.OnReady();
    }

    /// <summary>
    /// The answer comes through onLoginSuccess or onLoginFailed, both of which end in
    /// Call_sdkLogin.
    /// </summary>
    public void ToLogin()
    {
        Log.Info("C# ToLogin....");
        TarsinSDK.getInstance().login();
    }

    /// <summary>
    /// Fourteen strings in a fixed order that RoleReport and the Lua binding share; a change of
    /// order has to be made in all of them, and the compiler will not catch a mismatch.
    /// </summary>
    public void ToCreateRole(string? blance, string? roleid, string? rolelv, string? rolename, string? guildname, string? serverid, string? servername, string? viplv, string? time, string? gender, string? power, string? guildid, string? professionId, string? profession)
    {
        var role = RoleReport(blance, roleid, rolelv, rolename, guildname, serverid, servername, viplv, time, gender, power, guildid, professionId, profession);
        LogRoleReport("C# ToCreateRole....", role);
        TarsinSDK.getInstance().createRole(role);
    }

    public void ToEnterGame(string? blance, string? roleid, string? rolelv, string? rolename, string? guildname, string? serverid, string? servername, string? viplv, string? time, string? gender, string? power, string? guildid, string? professionId, string? profession)
    {
        var role = RoleReport(blance, roleid, rolelv, rolename, guildname, serverid, servername, viplv, time, gender, power, guildid, professionId, profession);
        LogRoleReport("C# ToEnterGame....", role);
        TarsinSDK.getInstance().enterGame(role);
    }

    // The channel takes a role update as a fresh enter-game report.
    public void ToUpdateRole(string? blance, string? roleid, string? rolelv, string? rolename, string? guildname, string? serverid, string? servername, string? viplv, string? time, string? gender, string? power, string? guildid, string? professionId, string? profession)
    {
        var role = RoleReport(blance, roleid, rolelv, rolename, guildname, serverid, servername, viplv, time, gender, power, guildid, professionId, profession);
        // The heading is the only thing that sets this report apart from ToEnterGame in the log,
        // as both make the same SDK call.
        LogRoleReport("C# ToUpdateRole....", role);
        TarsinSDK.getInstance().enterGame(role);
    }

    /// <summary>
    /// Takes amount before price, both floats, so swapped arguments would still compile. Only the
    /// heading is logged, none of the order's values. The outcome comes back through onPaySuccess,
    /// onPayFailed or onPayCancel.
    /// </summary>
    public void ToPayment(string? goodsid, string? goodsName, string? goodsDesc, string? quantifier, string? ext, int count, float amount, float price, string? url, string? orderid, string? blance, string? roleid, string? rolelv, string? rolename, string? guildname, string? serverid, string? servername, string? viplv, string? time)
    {
        Log.Info("c# ToPayment....");
        // Count, price and amount are copied as given; amount is not worked out from the other
        // two.
        var order = new OrderInfo
        {
            goodsID = goodsid,
            goodsName = goodsName,
            goodsDesc = goodsDesc,
            quantifier = quantifier,
            callbackUrl = url,
            extrasParams = ext,
            count = count,
            price = price,
            amount = amount,
            cpOrderID = orderid,
        };
        // Built here rather than by RoleReport, since a payment receives no gender, power, guild
        // id or profession; those fields and the friend list stay unset.
        var role = new GameRoleInfo
        {
            gameRoleName = rolename,
            gameRoleID = roleid,
            gameRoleLevel = rolelv,
            partyName = guildname,
            serverName = servername,
            serverID = serverid,
            gameRoleBalance = blance,
            vipLevel = viplv,
            roleCreateTime = time,
        };
        TarsinSDK.getInstance().pay(order, role);
    }

    /// <summary>
    /// Confirmation comes through onLogoutSuccess, which sends "1" to the scripts.
    /// </summary>
    public void ToLogout()
    {
        Log.Info("c# ToLogout....");
        TarsinSDK.getInstance().logout();
    }

    public void TarsinExit()
    {
        Log.Info("C# ToExit....");
        TarsinSDK.getInstance().exit();
    }

    /// <summary>
    /// Asks the SDK on every call; the answer is not cached, and neither is the channel type below.
    /// </summary>
    public bool HasExtDialog() => TarsinSDK.getInstance().isChannelHasExitDialog();

    public int GetChennel() => TarsinSDK.getInstance().channelType();

    /// <summary>
    /// Builds the record for all three role reports. Role id and role name each fill two fields,
    /// the game role's and the party role's, and the friend list is always the fixed text "无"
    /// (none).
    /// </summary>
    private static GameRoleInfo RoleReport(string? blance, string? roleid, string? rolelv, string? rolename, string? guildname, string? serverid, string? servername, string? viplv, string? time, string? gender, string? power, string? guildid, string? professionId, string? profession) => new()
    {
        gameRoleBalance = blance,
        gameRoleID = roleid,
        partyRoleId = roleid,
        gameRoleLevel = rolelv,
        gameRoleName = rolename,
        partyRoleName = rolename,
        partyName = guildname,
        serverID = serverid,
        serverName = servername,
        vipLevel = viplv,
        roleCreateTime = time,
        gameRoleGender = gender,
        gameRolePower = power,
        partyId = guildid,
        professionId = professionId,
        profession = profession,
        friendlist = "无",
    };

    /// <summary>
    /// Reads from the finished record, not from the caller's arguments, so the log shows what the
    /// SDK is about to get, with the doubled and fixed fields included. A null field prints as
    /// nothing after its label.
    /// </summary>
    private static void LogRoleReport(string heading, GameRoleInfo role)
    {
        Log.Info(heading);
        Log.Info("gameRoleInfo.gameRoleBalance .. " + role.gameRoleBalance);
        Log.Info("gameRoleInfo.gameRoleID .." + role.gameRoleID);
        Log.Info("gameRoleInfo.gameRoleLevel .." + role.gameRoleLevel);
        Log.Info("gameRoleInfo.gameRoleName .." + role.gameRoleName);
        Log.Info("gameRoleInfo.partyName .." + role.partyName);
        Log.Info("gameRoleInfo.serverID .." + role.serverID);
        Log.Info("gameRoleInfo.serverName .." + role.serverName);
        Log.Info("gameRoleInfo.vipLevel .." + role.vipLevel);
        Log.Info("gameRoleInfo.roleCreateTime .." + role.roleCreateTime);
        Log.Info("gameRoleInfo.gameRoleGender .." + role.gameRoleGender);
        Log.Info("gameRoleInfo.gameRolePower .." + role.gameRolePower);
        Log.Info("gameRoleInfo.partyId .." + role.partyId);
        Log.Info("gameRoleInfo.professionId .." + role.professionId);
        Log.Info("gameRoleInfo.profession .." + role.profession);
        Log.Info("gameRoleInfo.partyRoleId .." + role.partyRoleId);
        Log.Info("gameRoleInfo.partyRoleName .." + role.partyRoleName);
        Log.Info("gameRoleInfo.friendlist .." + role.friendlist);
    }

    /// <summary>
    /// The status argument brings its own semicolon. With status "1;", orderId "A1", cpOrderId "C9"
    /// and extraParam "x", the scripts receive "1;A1;C9;x". A null part leaves its place empty but
    /// keeps the separators, so the positions hold.
    /// </summary>
    private static void ReportPayment(string heading, string status, PayResult payResult)
    {
        Log.Info(heading + "  orderId...." + payResult.orderId + "  cpOrderId...." + payResult.cpOrderId + "  extraParam...." + payResult.extraParam);
        Shell.Call_sdkPay(status + payResult.orderId + ";" + payResult.cpOrderId + ";" + payResult.extraParam);
    }
}
