using System.Globalization;
using System.Security.Cryptography;
using Engine.Core;
using Engine.Platform;
using Plugins.Simulation;
using Plugins.Tarsin;

/// <summary>
/// Desktop stand-in of the aggregator channel SDK. Requests are answered later (at least one
/// frame on) by message dispatch, by operation name, to the object whose listener registered
/// through <see cref="setListener"/>. Answers come from a one-shot script (<see cref="ScriptNext"/>),
/// else the settings file (<see cref="SettingsPath"/>), else success — login and payment ask in a
/// dialog when a window is shown. Tokens never reach the log.
/// </summary>
public sealed class TarsinSDK
{
    private static TarsinSDK? _instance;

    /// <summary>The name of the stand-in's hidden driver object.</summary>
    public const string ObjectName = "TarsinSDK";

    private readonly ScriptedAnswers<TarsinOperation> _scripted = new();
    private readonly List<TarsinCall> _calls = new();
    private TarsinSimulatorSettings? _settings;
    private SimulatorDriver? _driver;
    private int _orderCounter;

    private TarsinSDK()
    {
    }

    /// <summary>The settings file; null means <see cref="TarsinSimulatorSettings.DefaultFileName"/> in the persistent data folder.</summary>
    public static string? SettingsPath { get; set; }

    /// <summary>The answers in force (read from <see cref="SettingsPath"/> at <see cref="init"/> or first use); tests may set them.</summary>
    public TarsinSimulatorSettings Settings
    {
        get => _settings ??= LoadSettings();
        set => _settings = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>The name of the scene object results are sent to, once a listener registered.</summary>
    public string? ListenerObjectName { get; private set; }

    /// <summary>Every request received, oldest first.</summary>
    public IReadOnlyList<TarsinCall> Calls => _calls;

    /// <summary>The dialog waiting for an answer, if any.</summary>
    public SimulatorDialog? PendingDialog => EngineObject.IsAlive(_driver) ? _driver.CurrentDialog : null;

    /// <summary>Whether login and payment ask by default: the setting, else only when a window is shown.</summary>
    public bool IsInteractive => Settings.Interactive ?? !Application.IsHeadless;

    public static TarsinSDK getInstance() => _instance ??= new TarsinSDK();

    /// <summary>Forgets listener, settings, scripted answers and history, as a fresh process would.</summary>
    public static void Reset()
    {
        // Answers still on their way belong to the forgotten run.
        if (_instance is { } old && EngineObject.IsAlive(old._driver))
        {
            EngineObject.Destroy(old._driver.GameObject);
        }

        _instance = null;
    }

    /// <summary>The next request of this operation gets this answer (queued: several calls script several requests).</summary>
    public void ScriptNext(TarsinOperation operation, SimulatedAnswer answer) => _scripted.Add(operation, answer);

    public void setListener(TarsinSDKListener listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        ListenerObjectName = listener.GameObject.Name;
        Driver();
    }

    public void init()
    {
        _settings = LoadSettings();
        Record("init");
        var answer = Next(TarsinOperation.Init);
        switch (answer.Kind)
        {
            case SimulatedAnswerKind.Fail:
            case SimulatedAnswerKind.Cancel:
                Send("onInitFailed", new ErrorMsg { errMsg = answer.Message ?? "init failed" }, answer);
                break;
            case SimulatedAnswerKind.Silent:
                break;
            default:
                Send("onInitSuccess", null, answer);
                break;
        }
    }

    public void login()
    {
        Record("login");
        var answer = Next(TarsinOperation.Login);
        if (answer.Kind == SimulatedAnswerKind.Ask)
        {
            var user = Settings.User;
            Ask(TarsinOperation.Login, "Tarsin 登录", "以 " + user.UserName + " 登录？", "登录", "取消",
                () => LoginSucceeded(answer),
                () => Send("onLoginFailed", new ErrorMsg { errMsg = "login refused" }, answer));
            return;
        }

        Answer(answer, () => LoginSucceeded(answer), "onLoginFailed", m => new ErrorMsg { errMsg = m }, "login");
    }

    public void logout()
    {
        Record("logout");
        var answer = Next(TarsinOperation.Logout);
        Answer(answer, () => Send("onLogoutSuccess", null, answer), "onFailed", m => m, "logout");
    }

    /// <summary>Asks the channel to run its exit flow; success arrives as onExitSuccess, a cancel sends nothing.</summary>
    public void exit()
    {
        Record("exit");
        var answer = Next(TarsinOperation.Exit);
        if (answer.Kind == SimulatedAnswerKind.Cancel)
        {
            return;
        }

        Answer(answer, () => Send("onExitSuccess", null, answer), "onFailed", m => m, "exit");
    }

    /// <summary>Ends the game.</summary>
    public void exitGame()
    {
        Record("exitGame");
        Log.Info("TarsinSDK: exitGame, the game ends.");
        Application.Quit();
    }

    public void pay(OrderInfo order, GameRoleInfo role)
    {
        ArgumentNullException.ThrowIfNull(order);
        ArgumentNullException.ThrowIfNull(role);
        _calls.Add(new TarsinCall("pay", order, role));
        var answer = Next(TarsinOperation.Pay);
        var result = new PayResult
        {
            orderId = "T" + DateTime.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture) + (++_orderCounter).ToString("D4", CultureInfo.InvariantCulture),
            cpOrderId = order.cpOrderID,
            extraParam = order.extrasParams,
        };
        switch (answer.Kind)
        {
            case SimulatedAnswerKind.Ask:
                var what = order.goodsName + " ×" + order.count.ToString(CultureInfo.InvariantCulture)
                    + "  ¥" + order.amount.ToString("0.##", CultureInfo.InvariantCulture);
                Ask(TarsinOperation.Pay, "Tarsin 支付", what, "支付", "取消",
                    () => Send("onPaySuccess", result, answer),
                    () => Send("onPayCancel", result, answer));
                break;
            case SimulatedAnswerKind.Fail:
                Send("onPayFailed", result, answer);
                break;
            case SimulatedAnswerKind.Cancel:
                Send("onPayCancel", result, answer);
                break;
            case SimulatedAnswerKind.Silent:
                break;
            default:
                Send("onPaySuccess", result, answer);
                break;
        }
    }

    public void createRole(GameRoleInfo role) => Report("createRole", TarsinOperation.CreateRole, role);

    public void enterGame(GameRoleInfo role) => Report("enterGame", TarsinOperation.EnterGame, role);

    public void updateRole(GameRoleInfo role) => Report("updateRole", TarsinOperation.UpdateRole, role);

    public bool isChannelHasExitDialog() => Settings.HasExitDialog;

    public int channelType() => Settings.ChannelType;

    /// <summary>The channel's own screen switched the account (a player action the game did not ask for).</summary>
    public void SimulateAccountSwitch(int delayFrames = 1)
    {
        var user = Settings.SwitchUser;
        Log.Info("TarsinSDK: account switched to uid " + user.Uid + ".");
        Send("onSwitchAccountSuccess", MakeUser(user), SimulatedAnswer.Succeed(delayFrames));
    }

    /// <summary>The channel's own screen logged the player out.</summary>
    public void SimulateLogout(int delayFrames = 1) => Send("onLogoutSuccess", null, SimulatedAnswer.Succeed(delayFrames));

    private static UserInfo MakeUser(TarsinUser user) => new()
    {
        uid = user.Uid,
        userName = user.UserName,
        token = user.Token ?? Convert.ToHexString(RandomNumberGenerator.GetBytes(16)).ToLowerInvariant(),
    };

    private static TarsinSimulatorSettings LoadSettings() => SimulatorSettingsFile.Load(
        "TarsinSDK", SimulatorSettingsFile.Resolve(SettingsPath, TarsinSimulatorSettings.DefaultFileName), TarsinSimulatorSettings.Parse, () => new TarsinSimulatorSettings());

    private void LoginSucceeded(SimulatedAnswer answer)
    {
        var user = Settings.User;
        Log.Info("TarsinSDK: login as uid " + user.Uid + ".");
        Send("onLoginSuccess", MakeUser(user), answer);
    }

    private void Report(string name, TarsinOperation operation, GameRoleInfo role)
    {
        ArgumentNullException.ThrowIfNull(role);
        _calls.Add(new TarsinCall(name, Role: role));
        var answer = Next(operation);
        if (answer.Kind is SimulatedAnswerKind.Cancel or SimulatedAnswerKind.Silent)
        {
            return;
        }

        Answer(answer, () => Send("onSucceed", name, answer), "onFailed", m => m, name);
    }

    // Succeed (and Ask, where no dialog belongs) runs the success; Fail and Cancel send the failure.
    private void Answer(SimulatedAnswer answer, Action success, string failure, Func<string, object> failureArgument, string request)
    {
        switch (answer.Kind)
        {
            case SimulatedAnswerKind.Silent:
                return;
            case SimulatedAnswerKind.Fail:
                Send(failure, failureArgument(answer.Message ?? request + " failed"), answer);
                return;
            case SimulatedAnswerKind.Cancel:
                Send(failure, failureArgument(answer.Message ?? request + " cancelled"), answer);
                return;
            default:
                success();
                return;
        }
    }

    private SimulatedAnswer Next(TarsinOperation operation)
    {
        if (_scripted.Take(operation) is { } scripted)
        {
            return scripted;
        }

        if (Settings.AnswerFor(operation) is { } configured)
        {
            return configured;
        }

        return operation is TarsinOperation.Login or TarsinOperation.Pay && IsInteractive ? SimulatedAnswer.Ask() : SimulatedAnswer.Succeed();
    }

    private void Ask(TarsinOperation operation, string title, string text, string acceptLabel, string refuseLabel, Action accept, Action refuse)
    {
        Driver().Show(new SimulatorDialog(operation.ToString().ToLowerInvariant(), title, text, acceptLabel, refuseLabel, accept, refuse));
    }

    private void Send(string operation, object? argument, SimulatedAnswer answer) => Driver().Enqueue(operation, argument, answer.DelayFrames);

    private void Record(string operation) => _calls.Add(new TarsinCall(operation));

    private SimulatorDriver Driver()
    {
        if (!EngineObject.IsAlive(_driver))
        {
            // Results wait for a listener: the bridge registers on its first frame, after init was asked.
            _driver = SimulatorDriver.Create(ObjectName, () => ListenerObjectName);
        }

        return _driver;
    }
}
