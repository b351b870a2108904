/*
 * Runs the three Android publisher bridges on the desktop, against the activity that
 * DesktopAndroidPlayer installs for a publisher name. Requests travel down from a bridge to the
 * activity and are read back from its Calls; callbacks and the start-up signal travel up to a
 * RecordingShellCalls. That recorder sits in the static AndroidPublisherBridge.Shell, so the
 * constructor sets it and Cleanup puts the usual one back. Order matters: the activity is
 * installed first, then the bridge is attached, then frames run, because a bridge looks up its
 * activity and update screen on its first frame. Started does all this for the tests that need a
 * running bridge.
 */
using Engine.Core;
using Engine.Platform;
using Engine.Platform.Android;
using Plugins.Publishers;
using Plugins.Simulation;
using Shell.Tests.Diagnostics.Infrastructure;

namespace Shell.Tests.Sdk;

/// <summary>The three Android publisher bridges over the desktop activity of their publisher.</summary>
public sealed class PublisherBridgeTests : HeadlessWorld
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so the recorded calls and
    /// ReadyCount start empty every time.
    /// </summary>
    private readonly RecordingShellCalls _shell = new();

    /// <summary>
    /// Set before any bridge exists, since a bridge may report ready as early as its first frame.
    /// </summary>
    public PublisherBridgeTests() => AndroidPublisherBridge.Shell = _shell;

    public static TheoryData<string, string, Action<AndroidPublisherBridge>, string, object?[], string> Requests => new()
    {
        // publisher, case, request, Java method, Java arguments (exact values and types), log line
        { "ostrel", "init", b => b.SDKInit(), "_sdkInit", [], "c# _sdkInit" },
        { "ostrel", "login", b => b.SDKLogin(), "_sdkLogin", [], "C# ToLogin...." },
        { "ostrel", "logout", b => b.SDKLogout(), "_sdkLogout", [], "c# ToLogout...." },
        {
            "ostrel", "pay", b => ((OstrelAdrSDKController)b).SDKPay("o1", "http://cb", "6", "gem60", "60 钻石", "x"), "_sdkPay",
            ["o1", "http://cb", "6", "gem60", "60 钻石", "x"],
            "c# ToPayment....   orderId = o1 url = http://cb sum = 6 productId = gem60 desc = 60 钻石 ext = x"
        },
        { "ostrel", "role", b => ((OstrelAdrSDKController)b).SDKRoleChange(3, "{\"lv\":9}"), "_sdkRoleChange", [3, "{\"lv\":9}"], "c# SDKRoleChange...." },
        { "pellam", "init", b => b.SDKInit(), "_sdkInit", [], "c# _sdkInit" },
        { "pellam", "protocol", b => ((PellamAdrSDKController)b).SDKProtocol(), "_sdkProtocol", [], "c# _sdkProtocol" },
        { "pellam", "login", b => b.SDKLogin(), "_sdkLogin", [], "C# ToLogin...." },
        { "pellam", "logout", b => b.SDKLogout(), "_sdkLogout", [], "c# ToLogout...." },
        {
            "pellam", "pay", b => ((PellamAdrSDKController)b).SDKPay("6", "600", "gem60", "钻石", "x", "r-1", "艾琳", "s-2", "二区"), "_sdkPay",
            ["6", "600", "gem60", "钻石", "x", "r-1", "艾琳", "s-2", "二区"],
            "c# ToPayment....   sum = 6 money = 600 productId = gem60 desc = 钻石 ext = x"
        },
        {
            "pellam", "role", b => ((PellamAdrSDKController)b).SDKRoleChange("r-1", "艾琳", "35", "s-2", "二区", "100", "1700000000", "g-5", "星火", "4", "9000", 1, 2), "_sdkRoleChange",
            ["r-1", "艾琳", "35", "s-2", "二区", "100", "1700000000", "g-5", "星火", "4", "9000", 1, 2],
            "c# SDKRoleChange...."
        },
        { "ravik", "init", b => b.SDKInit(), "_sdkInit", [], "c# _sdkInit" },
        { "ravik", "login", b => b.SDKLogin(), "_sdkLogin", [], "C# ToLogin...." },
        { "ravik", "logout", b => b.SDKLogout(), "_sdkLogout", [], "c# ToLogout...." },
        {
            "ravik", "pay", b => ((RavikAdrSDKController)b).SDKPay("cp1", "r-1", "艾琳", "x", "gem60", "6", "http://cb", "2", "0", "钻石", "10", "desc"), "_sdkPay",
            ["cp1", "r-1", "艾琳", "x", "gem60", "6", "http://cb", "2", "0", "钻石", "10", "desc"],
            "c# ToPayment....   cpOrderId = cp1 roleId = r-1 roleName = 艾琳 ext = x productId = gem60 money = 6 payType = 2 moreCharge = 0 productName = 钻石 rate = 10 desc = desc"
        },
        {
            "ravik", "role", b => ((RavikAdrSDKController)b).SDKRoleChange(-1, "艾琳", "r-1", "35", "二区", "s-2", "1700000000", "星火", "4", "100"), "_sdkRoleChange",
            [-1, "艾琳", "r-1", "35", "二区", "s-2", "1700000000", "星火", "4", "100"],
            "c# SDKRoleChange....    type = -1 rolename = 艾琳 roleid = r-1 lv = 35 servername = 二区 serverid = s-2 ctime = 1700000000 guildname = 星火 vip = 4 balance = 100"
        },
    };

    /// <summary>
    /// Each publisher has its own prefix (ot, pl, rv), so a bridge wired to another publisher's
    /// global fails its row.
    /// </summary>
    public static TheoryData<string, string, string> Globals => new()
    {
        { "ostrel", "_G.ot_sdkLogin", "_G.ot_sdkLogout" },
        { "pellam", "_G.pl_sdkLogin", "_G.pl_sdkLogout" },
        { "ravik", "_G.rv_sdkLogin", "_G.rv_sdkLogout" },
    };

    /// <summary>
    /// Takes each row through a started bridge and compares what arrived at the activity, which
    /// shows swapped, dropped or converted arguments.
    /// </summary>
    [Theory]
    [MemberData(nameof(Requests))]
    public void EachRequestLogsItsLineAndCallsItsJavaMethodWithTheExactArguments(string publisher, string name, Action<AndroidPublisherBridge> request, string method, object?[] arguments, string logLine)
    {
        var (bridge, activity) = Started(publisher);
        // Starting up can already have made calls: Pellam sends _sdkProtocol on its first frame.
        // Only calls after this count belong to the request.
        var before = activity.Calls.Count;
        // Drops the start-up lines, so the log comparison below sees just what the request wrote.
        Logged.Clear();

        request(bridge);

        var call = Assert.Single(activity.Calls.Skip(before));
        Assert.Equal(method, call.Method);
        Assert.Equal(arguments, call.Arguments);
        // Checks runtime types next to the values: Ostrel's role type 3 must arrive as an int, not
        // as the text "3". GetType is called on every argument, so a row with a null argument
        // would throw here.
        Assert.Equal(arguments.Select(a => a!.GetType()), call.Arguments.Select(a => a!.GetType()));
        // The bridge's own lines; the desktop activity writes its own beside them.
        Assert.Equal([logLine], LoggedTexts().Where(l => !l.StartsWith("PublisherSDK:", StringComparison.Ordinal)));
        // The case name only labels the row in the test results; this line gives the parameter a
        // use.
        Assert.NotEmpty(name);
    }

    /// <summary>
    /// Shows that callback text is neither parsed nor split on its way up. The sample therefore has
    /// quotes and semicolons in it and is not even valid JSON, and an empty login text must still
    /// reach the global.
    /// </summary>
    [Theory]
    [MemberData(nameof(Globals))]
    public void CallbacksPassTheTextUnchangedToTheBridgesGlobals(string publisher, string login, string logout)
    {
        var (bridge, _) = Started(publisher);
        const string text = "{\"code\":0,\"uid\":\"7\";\"token\":\"t;1\"}";

        bridge.OnLoginCallback(text);
        bridge.OnLoginCallback(string.Empty);
        bridge.OnLogoutCallback("{\"code\":0}");

        Assert.Equal([(login, text), (login, string.Empty), (logout, "{\"code\":0}")], _shell.Calls.Where(c => c.Global != "ready"));
        Assert.Contains("sdk登出返回信息: {\"code\":0}", LoggedTexts());
        // LoggedTexts is a list, so Contains looks for a whole line equal to this one: the prefix
        // with nothing after it, as logged for the empty text.
        Assert.Contains("sdk登录返回信息: ", LoggedTexts());
    }

    /// <summary>
    /// The same callback has two outputs with different rules: scripts get the text with its token
    /// and sign, while the log gets "***" for both and keeps code and uid.
    /// </summary>
    [Theory]
    [MemberData(nameof(Globals))]
    public void ALoginTextIsLoggedWithItsSecretsMasked(string publisher, string login, string logout)
    {
        var (bridge, _) = Started(publisher);
        const string text = "{\"code\":0,\"uid\":\"7\",\"token\":\"tok-SECRET\",\"sign\":\"sig-SECRET\"}";

        bridge.OnLoginCallback(text);

        Assert.Equal(text, Assert.Single(_shell.Calls, c => c.Global == login).Text);
        Assert.Contains("sdk登录返回信息: {\"code\":0,\"uid\":\"7\",\"token\":\"***\",\"sign\":\"***\"}", LoggedTexts());
        // Both secret values contain the marker SECRET, so one search over all the lines catches
        // either, whoever logged it.
        Assert.DoesNotContain(LoggedTexts(), l => l.Contains("SECRET", StringComparison.Ordinal));
        Assert.NotEqual(login, logout);
    }

    /// <summary>
    /// Does not use Started, because that runs three frames and would hide the difference after the
    /// first one.
    /// </summary>
    [Theory]
    [InlineData("ostrel", 1)]
    [InlineData("ravik", 1)]
    [InlineData("pellam", 0)]
    public void OstrelAndRavikLetStartUpGoOnOnTheFirstFramePellamWaitsForItsInitReport(string publisher, int readyAfterFirstFrame)
    {
        var activity = DesktopAndroidPlayer.Install(publisher);
        activity.Settings = new PublisherSimulatorSettings { Interactive = false };
        var bridge = Attach(publisher);
        Frames(1);

        Assert.Equal(readyAfterFirstFrame, _shell.ReadyCount);
        Assert.Same(activity, bridge.curActivityObj!.Instance);
        Assert.Equal("HotFixUI", bridge.hotFixUI!.Name);
        // Pellam sends its protocol request by itself on the first frame; the other two call
        // nothing in Java until asked.
        Assert.Equal(publisher == "pellam" ? ["_sdkProtocol"] : [], activity.Calls.Select(c => c.Method));

        Frames(2);

        // Two more frames bring Pellam's init report, raising its count from 0 to 1, while the
        // other two must stay at 1 and not report ready again.
        Assert.Equal(1, _shell.ReadyCount);
    }

    /// <summary>
    /// Started has already delivered one init report, so the count is 1 before the second arrives.
    /// The second is still logged with the leading 0, but leads to a warning in place of another
    /// OnReady.
    /// </summary>
    [Fact]
    public void PellamsInitLineStartsWithZeroAndASecondReportStartsNoSecondRun()
    {
        var (bridge, _) = Started("pellam");
        var pellam = (PellamAdrSDKController)bridge;
        Assert.Equal(1, _shell.ReadyCount);
        Assert.Contains("0  sdk初始化返回信息: {\"code\":0,\"msg\":\"init ok\"}", LoggedTexts());

        pellam.OnInitCallback("again");

        Assert.Equal(1, _shell.ReadyCount);
        Assert.Contains("0  sdk初始化返回信息: again", LoggedTexts());
        Assert.True(HasLogged(LogType.Warning, "PellamAdrSDKController: the SDK reported its initialisation again; the update run has already started."));
    }

    [Fact]
    public void PellamsPrivacyDialogAnswersTheInitReportOnlyWhenAgreedOrRefused()
    {
        var activity = DesktopAndroidPlayer.Install("pellam");
        // Scripted before the bridge is attached, because the protocol request goes out on the
        // first frame and would otherwise get the default answer.
        activity.ScriptNext(PublisherOperation.Protocol, SimulatedAnswer.Ask());
        Attach("pellam");
        Frames(3);
        var dialog = Assert.IsType<SimulatorDialog>(activity.PendingDialog);
        Assert.Equal(("同意", "拒绝"), (dialog.AcceptLabel, dialog.RefuseLabel));
        // Three frames are enough for an automatic answer, as Started relies on, so a count of 0
        // shows that the open dialog is what holds start-up back.
        Assert.Equal(0, _shell.ReadyCount);

        // Refusing also produces an init report, with code 3, and start-up goes on just as after
        // code 0.
        dialog.Refuse();
        Frames(2);

        Assert.Equal(1, _shell.ReadyCount);
        Assert.Contains("0  sdk初始化返回信息: {\"code\":3,\"msg\":\"privacy refused\"}", LoggedTexts());
    }

    /// <summary>
    /// With neither an activity nor an update screen, the first frame logs one error for each and
    /// still reports ready. This holds for Pellam too, which has no activity to wait for here.
    /// </summary>
    [Theory]
    [InlineData("ostrel")]
    [InlineData("pellam")]
    [InlineData("ravik")]
    public void WithoutActivityOrUpdateScreenTheFirstFrameLogsAndStartUpGoesOn(string publisher)
    {
        DesktopAndroidPlayer.Uninstall();
        var bridge = Attach(publisher, withUpdateScreen: false);
        Frames(1);

        Assert.Equal(1, _shell.ReadyCount);
        Assert.Null(bridge.curActivityObj);
        Assert.Contains(Logged, l => l.Type == LogType.Error && l.Message.Contains("the Android activity cannot be reached", StringComparison.Ordinal));
        Assert.Contains(Logged, l => l.Type == LogType.Error && l.Message.Contains("\"HotFixCanvas/HotFixUI\" is missing", StringComparison.Ordinal));

        // A later request on such a bridge logs an error naming the Java method and does not
        // throw.
        bridge.SDKLogin();

        Assert.Contains(Logged, l => l.Type == LogType.Error && l.Message.Contains("no Android activity to call _sdkLogin on", StringComparison.Ordinal));
    }

    /// <summary>
    /// Started uses one name for both sides, so the mismatch is built by hand. Ostrel's SDKPay
    /// sends six strings where Ravik's method takes twelve, and its role change sends two arguments
    /// where Ravik's takes ten, so neither signature is found.
    /// </summary>
    [Fact]
    public void ABridgeOverAnotherPublishersActivityFailsWithTheJavaBridgesNoSuchMethodError()
    {
        DesktopAndroidPlayer.Install("ravik");
        var bridge = (OstrelAdrSDKController)Attach("ostrel");
        Frames(1);

        var e = Assert.Throws<AndroidJavaException>(() => bridge.SDKPay("o", "u", "1", "p", "d", "x"));

        Assert.StartsWith("java.lang.NoSuchMethodError: no method with name='_sdkPay' signature='(Ljava/lang/String;Ljava/lang/String;", e.Message, StringComparison.Ordinal);
        Assert.Throws<AndroidJavaException>(() => bridge.SDKRoleChange(1, "x"));
    }

    [Fact]
    public void TheDesktopActivityAnswersALoginWithTheSettingsUser()
    {
        var (bridge, activity) = Started("ostrel");
        // Replaced after start-up, which works because the activity reads its settings when it
        // answers. Interactive stays false, or the login could wait for a dialog.
        activity.Settings = new PublisherSimulatorSettings { Interactive = false, User = new PublisherUser { Uid = "42", UserName = "n", Token = "tk-secret" } };

        bridge.SDKLogin();
        Frames(2);

        Assert.Equal(("_G.ot_sdkLogin", "{\"code\":0,\"uid\":\"42\",\"userName\":\"n\",\"token\":\"tk-secret\"}"), _shell.Calls.Single());
        Assert.DoesNotContain(LoggedTexts(), l => l.Contains("tk-secret", StringComparison.Ordinal));
    }

    /// <summary>
    /// Shell is static and outlives the test, so without this a later test would go on writing to
    /// this recorder.
    /// </summary>
    protected override void Cleanup()
    {
        AndroidPublisherBridge.Shell = ShellSdkCalls.Instance;
        DesktopAndroidPlayer.Uninstall();
    }

    /// <summary>
    /// Returns a bridge whose start-up is over: the first frame finds the activity, and the next
    /// ones let Pellam's init report arrive, so ReadyCount is 1 for each publisher.
    /// </summary>
    private (AndroidPublisherBridge Bridge, PublisherActivity Activity) Started(string publisher)
    {
        var activity = DesktopAndroidPlayer.Install(publisher);
        activity.Settings = new PublisherSimulatorSettings { Interactive = false };
        var bridge = Attach(publisher);
        Frames(3);
        return (bridge, activity);
    }

    /// <summary>
    /// Builds the scene objects a bridge looks for and adds the component, but runs no frame; the
    /// caller decides how far start-up gets.
    /// </summary>
    private static AndroidPublisherBridge Attach(string publisher, bool withUpdateScreen = true)
    {
        // Creates the canvas only if there is none yet, so a second Attach in the same world adds
        // no duplicate.
        if (withUpdateScreen && GameObject.Find("HotFixCanvas") is null)
        {
            var canvas = new GameObject("HotFixCanvas");
            new GameObject("HotFixUI").Transform.SetParent(canvas.Transform, false);
        }

        var control = new GameObject("SDKControl");
        // The last arm stands for "ravik" but takes any other name as well.
        return publisher switch
        {
            "ostrel" => control.AddComponent<OstrelAdrSDKController>(),
            "pellam" => control.AddComponent<PellamAdrSDKController>(),
            _ => control.AddComponent<RavikAdrSDKController>(),
        };
    }
}
