/*
 * Pins down how the simulated SDK answers requests. A test queues answers with ScriptNext,
 * supplies settings or relies on the defaults, sends requests, and runs frames, because results
 * arrive during a later frame and not inside the call. It then reads the listener's list, the
 * pending dialog, the recorded calls or the log. The base class gives each test a fresh SDK with a
 * registered listener, so whatever is in the list comes from that test.
 */
using Engine.Core;
using Plugins.Simulation;
using Plugins.Tarsin;

namespace Plugins.Tests.Tarsin;

public sealed class TarsinSDKTests : TarsinWorld
{
    /// <summary>
    /// The last column is the text expected in the callback's argument, or null when the callback
    /// has none. A cancelled login arrives as onLoginFailed with its own text, and operations
    /// without a callback of their own, such as EnterGame, arrive as onSucceed with the operation
    /// name or as onFailed.
    /// </summary>
    public static TheoryData<TarsinOperation, SimulatedAnswer, string, string?> ScriptedAnswers => new()
    {
        { TarsinOperation.Init, SimulatedAnswer.Succeed(), "onInitSuccess", null },
        { TarsinOperation.Init, SimulatedAnswer.Fail("no network"), "onInitFailed", "no network" },
        { TarsinOperation.Login, SimulatedAnswer.Fail("account banned"), "onLoginFailed", "account banned" },
        { TarsinOperation.Login, SimulatedAnswer.Cancel(), "onLoginFailed", "login cancelled" },
        { TarsinOperation.Logout, SimulatedAnswer.Succeed(), "onLogoutSuccess", null },
        { TarsinOperation.Logout, SimulatedAnswer.Fail("busy"), "onFailed", "busy" },
        { TarsinOperation.Exit, SimulatedAnswer.Succeed(), "onExitSuccess", null },
        { TarsinOperation.EnterGame, SimulatedAnswer.Succeed(), "onSucceed", "enterGame" },
        { TarsinOperation.CreateRole, SimulatedAnswer.Fail("bad name"), "onFailed", "bad name" },
    };

    [Theory]
    [MemberData(nameof(ScriptedAnswers))]
    public void ScriptedAnswerReachesTheListenerAsTheMatchingOperation(TarsinOperation operation, SimulatedAnswer answer, string expected, string? message)
    {
        Sdk.ScriptNext(operation, answer);

        Request(operation);
        Frames(1);

        var (received, argument) = Assert.Single(Listener.Received);
        Assert.Equal(expected, received);
        // The text sits in a different place for each argument type. The default branch takes
        // callbacks without an argument, for which the row must not expect a text.
        switch (argument)
        {
            case ErrorMsg e:
                Assert.Equal(message, e.errMsg);
                break;
            case string s:
                Assert.Equal(message, s);
                break;
            default:
                Assert.Null(message);
                break;
        }
    }

    [Theory]
    [InlineData(SimulatedAnswerKind.Succeed, "onPaySuccess")]
    [InlineData(SimulatedAnswerKind.Fail, "onPayFailed")]
    [InlineData(SimulatedAnswerKind.Cancel, "onPayCancel")]
    public void PaymentResultCarriesTheGamesOrderAndPassThroughText(SimulatedAnswerKind kind, string expected)
    {
        Sdk.ScriptNext(TarsinOperation.Pay, new SimulatedAnswer { Kind = kind });

        // cpOrderID and extrasParams are the game's own values and must come back unchanged,
        // whatever the outcome; orderId is supplied by the simulator.
        Sdk.pay(new OrderInfo { cpOrderID = "cp-77", extrasParams = "server=3", amount = 6 }, new GameRoleInfo());
        Frames(1);

        var (received, argument) = Assert.Single(Listener.Received);
        Assert.Equal(expected, received);
        var result = Assert.IsType<PayResult>(argument);
        Assert.Equal("cp-77", result.cpOrderId);
        Assert.Equal("server=3", result.extraParam);
        Assert.False(string.IsNullOrEmpty(result.orderId));
    }

    [Fact]
    public void ResultsNeverArriveInTheFrameOfTheirRequest()
    {
        // With nothing scripted and no settings file, a login succeeds as user "10001".
        Sdk.login();
        Assert.Empty(Listener.Received);

        Frames(1);

        var (received, argument) = Assert.Single(Listener.Received);
        Assert.Equal("onLoginSuccess", received);
        var user = Assert.IsType<UserInfo>(argument);
        Assert.Equal("10001", user.uid);
        Assert.False(string.IsNullOrEmpty(user.token));
    }

    [Fact]
    public void DelayCountsFramesFromTheRequest()
    {
        Sdk.ScriptNext(TarsinOperation.Logout, SimulatedAnswer.Succeed(delayFrames: 3));
        Sdk.logout();

        // With a delay of 3 the result is still absent after two frames and comes in the third.
        Frames(2);
        Assert.Empty(Listener.Received);
        Frames(1);
        Assert.Single(Listener.Received);
    }

    [Fact]
    public void SilentAnswerNeverArrives()
    {
        Sdk.ScriptNext(TarsinOperation.Login, SimulatedAnswer.Silent());
        Sdk.login();
        Frames(5);

        Assert.Empty(Listener.Received);
    }

    [Fact]
    public void ScriptedAnswersAreUsedOnceEachInOrder()
    {
        Sdk.ScriptNext(TarsinOperation.Login, SimulatedAnswer.Fail("first"));
        Sdk.ScriptNext(TarsinOperation.Login, SimulatedAnswer.Fail("second"));

        Sdk.login();
        Sdk.login();
        // Two failures are queued for three logins, so the third falls back to the default
        // success. All three results arrive in one frame, in request order.
        Sdk.login();
        Frames(1);

        Assert.Equal(new[] { "onLoginFailed", "onLoginFailed", "onLoginSuccess" }, Listener.Received.Select(r => r.Operation));
        Assert.Equal("second", ((ErrorMsg)Listener.Received[1].Argument!).errMsg);
    }

    [Fact]
    public void ResultsGoOnlyToTheObjectTheListenerRegisteredFrom()
    {
        // The second listener has the same type but sits on another object and is not registered,
        // so the logout result must pass it by.
        var other = new GameObject("Elsewhere").AddComponent<RecordingListener>();

        Sdk.logout();
        Frames(1);

        Assert.Single(Listener.Received);
        Assert.Empty(other.Received);
        Assert.Equal("SDKControl", Sdk.ListenerObjectName);
    }

    [Fact]
    public void ResultsWaitUntilAListenerRegisters()
    {
        // Drops the instance on which the base class registered the listener, so the new one
        // starts without a receiver.
        TarsinSDK.Reset();
        var sdk = TarsinSDK.getInstance();
        sdk.init();
        Frames(2);
        // The init result is kept and not lost; it is delivered in the frame after setListener.
        Assert.Empty(Listener.Received);

        sdk.setListener(Listener);
        Frames(1);

        Assert.Equal("onInitSuccess", Assert.Single(Listener.Received).Operation);
    }

    [Fact]
    public void SettingsFileUnderThePersistentFolderScriptsTheAnswers()
    {
        // The base class has already created the SDK instance by now, so this passes only if
        // settings are read after creation. Operations not named under "answers" keep their
        // default success.
        File.WriteAllText(Path.Combine(Engine.Platform.Application.PersistentDataPath, TarsinSimulatorSettings.DefaultFileName), """
            {
              "channelType": 7,
              "hasExitDialog": true,
              "user": { "uid": "u-42", "userName": "alice", "token": "secret-token" },
              "answers": { "pay": { "kind": "Cancel", "delayFrames": 2 } }
            }
            """);

        Sdk.init();
        Sdk.login();
        Sdk.pay(new OrderInfo(), new GameRoleInfo());
        // After one frame init and login have answered; the payment, with a delay of 2, comes in
        // the next.
        Frames(1);

        Assert.Equal(7, Sdk.channelType());
        Assert.True(Sdk.isChannelHasExitDialog());
        Assert.Equal(new[] { "onInitSuccess", "onLoginSuccess" }, Listener.Received.Select(r => r.Operation));
        Assert.Equal("u-42", ((UserInfo)Listener.Received[1].Argument!).uid);
        Assert.Equal("secret-token", ((UserInfo)Listener.Received[1].Argument!).token);
        Frames(1);
        Assert.Equal("onPayCancel", Listener.Received[^1].Operation);
    }

    [Fact]
    public void SettingsPathSettingPointsAtAnotherFile()
    {
        var path = Path.Combine(DataRoot, "elsewhere.json");
        // The folder may not exist yet, and WriteAllText does not create it.
        Directory.CreateDirectory(DataRoot);
        File.WriteAllText(path, """{ "answers": { "login": { "kind": "Fail", "message": "maintenance" } } }""");
        TarsinSDK.SettingsPath = path;

        Sdk.init();
        Sdk.login();
        Frames(1);

        // The last entry is taken because the init result comes first.
        Assert.Equal("maintenance", ((ErrorMsg)Listener.Received[^1].Argument!).errMsg);
    }

    /// <summary>
    /// The first text is not valid JSON; the second is, but names an operation the simulator does
    /// not know. Both must lead to an error that names the file, followed by default answers.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("""{ "answers": { "teleport": { "kind": "Fail" } } }""")]
    public void UnusableSettingsFileIsReportedAndRequestsSucceed(string content)
    {
        var path = Path.Combine(DataRoot, "bad.json");
        Directory.CreateDirectory(DataRoot);
        File.WriteAllText(path, content);
        TarsinSDK.SettingsPath = path;

        Sdk.init();
        Sdk.login();
        Frames(1);

        Assert.Contains(Logged, l => l.Type == Engine.Platform.LogType.Error && l.Message.Contains(path, StringComparison.Ordinal));
        Assert.Equal(new[] { "onInitSuccess", "onLoginSuccess" }, Listener.Received.Select(r => r.Operation));
    }

    [Fact]
    public void LoginDialogAnswersOnlyWhenAccepted()
    {
        Sdk.ScriptNext(TarsinOperation.Login, SimulatedAnswer.Ask());
        Sdk.login();
        Frames(3);
        Assert.Empty(Listener.Received);
        var dialog = Assert.IsType<SimulatorDialog>(Sdk.PendingDialog);
        Assert.Equal("login", dialog.Operation);

        dialog.Accept();
        // The first answer counts: a refusal after Accept must neither change the result nor add
        // another.
        dialog.Refuse();
        Frames(1);

        Assert.Equal("onLoginSuccess", Assert.Single(Listener.Received).Operation);
        Assert.Null(Sdk.PendingDialog);
    }

    [Fact]
    public void RefusedPaymentDialogReportsACancel()
    {
        Sdk.ScriptNext(TarsinOperation.Pay, SimulatedAnswer.Ask());
        Sdk.pay(new OrderInfo { goodsName = "60 钻石", count = 1, amount = 6 }, new GameRoleInfo());

        // The dialog is pending as soon as pay returns, with no frame run in between.
        var dialog = Assert.IsType<SimulatorDialog>(Sdk.PendingDialog);
        Assert.Contains("60 钻石", dialog.Text, StringComparison.Ordinal);
        dialog.Refuse();
        Frames(1);

        Assert.Equal("onPayCancel", Assert.Single(Listener.Received).Operation);
    }

    [Fact]
    public void InteractiveSettingMakesLoginAskByDefault()
    {
        // Interactive replaces the default success with a question, so no ScriptNext is needed
        // here.
        Sdk.Settings = new TarsinSimulatorSettings { Interactive = true };

        Sdk.login();
        Frames(1);

        Assert.Empty(Listener.Received);
        Assert.Equal("login", Sdk.PendingDialog?.Operation);
    }

    [Fact]
    public void TokensNeverReachTheLog()
    {
        // Both tokens start with "tok-", so one search of the log covers them.
        Sdk.Settings = new TarsinSimulatorSettings { User = new TarsinUser { Uid = "u-1", Token = "tok-SECRET" }, SwitchUser = new TarsinUser { Uid = "u-2", Token = "tok-OTHER" } };

        Sdk.login();
        Sdk.SimulateAccountSwitch();
        Frames(1);

        Assert.Equal(2, Listener.Received.Count);
        Assert.DoesNotContain(Logged, l => l.Message.Contains("tok-", StringComparison.Ordinal));
        // Finding the user id shows that the login was logged at all; without this the check above
        // could pass on an empty log.
        Assert.Contains(Logged, l => l.Message.Contains("u-1", StringComparison.Ordinal));
    }

    [Fact]
    public void FreshTokenForEveryLoginWhenNoneIsConfigured()
    {
        Sdk.login();
        Sdk.login();
        Frames(1);

        // Two logins in one session must differ in their tokens, so a game cannot rely on a fixed
        // one.
        Assert.NotEqual(((UserInfo)Listener.Received[0].Argument!).token, ((UserInfo)Listener.Received[1].Argument!).token);
    }

    [Fact]
    public void EveryRequestIsRecordedWithItsRecords()
    {
        var role = new GameRoleInfo { gameRoleID = "r1" };
        var order = new OrderInfo { cpOrderID = "o1" };

        Sdk.createRole(role);
        Sdk.updateRole(role);
        Sdk.pay(order, role);

        // No frame is run: requests are recorded when they are made, not when they are answered.
        Assert.Equal(new[] { "createRole", "updateRole", "pay" }, Sdk.Calls.Select(c => c.Operation));
        // Same demands the very object the game passed, not an equal copy.
        Assert.Same(order, Sdk.Calls[2].Order);
        Assert.Same(role, Sdk.Calls[2].Role);
    }

    [Fact]
    public void ExitGameEndsTheRun()
    {
        // Unlike exit, which answers through onExitSuccess, this asks the engine loop to quit.
        Sdk.exitGame();
        Frames(1);

        Assert.True(Loop.IsQuitRequested);
    }

    /// <summary>
    /// Maps an operation to the SDK call that starts it, with empty records where a call needs
    /// them. An operation without a case would send nothing, and the caller's Assert.Single would
    /// then fail.
    /// </summary>
    private static void Request(TarsinOperation operation)
    {
        switch (operation)
        {
            case TarsinOperation.Init: Sdk.init(); break;
            case TarsinOperation.Login: Sdk.login(); break;
            case TarsinOperation.Logout: Sdk.logout(); break;
            case TarsinOperation.Exit: Sdk.exit(); break;
            case TarsinOperation.Pay: Sdk.pay(new OrderInfo(), new GameRoleInfo()); break;
            case TarsinOperation.CreateRole: Sdk.createRole(new GameRoleInfo()); break;
            case TarsinOperation.EnterGame: Sdk.enterGame(new GameRoleInfo()); break;
            case TarsinOperation.UpdateRole: Sdk.updateRole(new GameRoleInfo()); break;
        }
    }
}
