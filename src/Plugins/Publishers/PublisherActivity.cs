using System.Security.Cryptography;
using Engine.Core;
using Engine.Platform;
using Plugins.Simulation;

namespace Plugins.Publishers;

/// <summary>
/// The Java side of a publisher's Android activity on a desktop: the state behind the activity
/// object whose methods the bridge calls. Every call is recorded; login, logout and Pellam's
/// privacy agreement answer later (at least one frame on) by message dispatch of
/// "OnLoginCallback", "OnLogoutCallback" or "OnInitCallback" with one text to "SDKControl".
/// Answers come from a one-shot script (<see cref="ScriptNext"/>), else the settings file, else
/// success; a window asks in a dialog. Tokens never reach the log.
/// </summary>
public sealed class PublisherActivity
{
    /// <summary>The object the Java side answers, as the bridges are attached to it.</summary>
    public const string ReceiverName = "SDKControl";

    /// <summary>The name of the stand-in's hidden driver object.</summary>
    public const string ObjectName = "PublisherSDK";

    private readonly ScriptedAnswers<PublisherOperation> _scripted = new();
    private readonly List<JavaCall> _calls = new();
    private readonly List<(JavaCall Call, bool Paid)> _payments = new();
    private readonly List<string[]> _mediaScans = new();
    private PublisherSimulatorSettings? _settings;
    private SimulatorDriver? _driver;

    internal PublisherActivity(string? publisher, string? settingsPath)
    {
        Publisher = publisher;
        SettingsPath = settingsPath;
    }

    /// <summary>The publisher whose methods the activity has; null for an activity without publisher SDK.</summary>
    public string? Publisher { get; }

    public string? SettingsPath { get; }

    public PublisherSimulatorSettings Settings
    {
        get => _settings ??= SimulatorSettingsFile.Load("PublisherSDK", SimulatorSettingsFile.Resolve(SettingsPath, PublisherSimulatorSettings.DefaultFileName), PublisherSimulatorSettings.Parse, () => new PublisherSimulatorSettings());
        set => _settings = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Whether privacy, login and payment ask by default: the setting, else only when a window is shown.</summary>
    public bool IsInteractive => Settings.Interactive ?? !Application.IsHeadless;

    /// <summary>Every Java call received, oldest first.</summary>
    public IReadOnlyList<JavaCall> Calls => _calls;

    /// <summary>The payments answered so far and whether each was paid (the publisher tells the game's server, not the game).</summary>
    public IReadOnlyList<(JavaCall Call, bool Paid)> Payments => _payments;

    /// <summary>The path lists of the media scans asked for with this activity as their context, oldest first.</summary>
    public IReadOnlyList<string[]> MediaScans => _mediaScans;

    public SimulatorDialog? PendingDialog => EngineObject.IsAlive(_driver) ? _driver.CurrentDialog : null;

    public void ScriptNext(PublisherOperation operation, SimulatedAnswer answer) => _scripted.Add(operation, answer);

    /// <summary>The publisher's own screen logged the player out.</summary>
    public void SimulateLogout(int delayFrames = 1) => Send("OnLogoutCallback", AnswerText.Result(AnswerText.Success), delayFrames);

    /// <summary>The media scanner was asked, with this activity as its context, to index <paramref name="paths"/>.</summary>
    public void RecordMediaScan(string[] paths)
    {
        ArgumentNullException.ThrowIfNull(paths);
        _mediaScans.Add((string[])paths.Clone());
        Log.Info("PublisherSDK: media scan of " + string.Join(", ", paths) + ".");
    }

    internal void Stop()
    {
        if (EngineObject.IsAlive(_driver))
        {
            EngineObject.Destroy(_driver.GameObject);
        }
    }

    internal object? Receive(string method, object?[] args)
    {
        var call = new JavaCall(method, (object?[])args.Clone());
        _calls.Add(call);
        switch (method)
        {
            case "_sdkProtocol":
                Protocol();
                break;
            case "_sdkLogin":
                Login();
                break;
            case "_sdkLogout":
                Logout();
                break;
            case "_sdkPay":
                Pay(call);
                break;
        }

        return null;
    }

    private void Protocol()
    {
        var answer = Next(PublisherOperation.Protocol, ask: true);
        void Agreed() => Send("OnInitCallback", AnswerText.Result(AnswerText.Success, "init ok"), answer.DelayFrames);
        void Refused() => Send("OnInitCallback", AnswerText.Result(AnswerText.PrivacyRefused, "privacy refused"), answer.DelayFrames);
        switch (answer.Kind)
        {
            case SimulatedAnswerKind.Ask:
                Driver().Show(new SimulatorDialog("protocol", "用户协议与隐私政策", "请阅读并同意用户协议与隐私政策后继续", "同意", "拒绝", Agreed, Refused));
                break;
            case SimulatedAnswerKind.Fail:
                Send("OnInitCallback", AnswerText.Result(AnswerText.Failure, answer.Message ?? "init failed"), answer.DelayFrames);
                break;
            case SimulatedAnswerKind.Cancel:
                Refused();
                break;
            case SimulatedAnswerKind.Silent:
                break;
            default:
                Agreed();
                break;
        }
    }

    private void Login()
    {
        var answer = Next(PublisherOperation.Login, ask: true);
        void Cancelled() => Send("OnLoginCallback", AnswerText.Result(AnswerText.Cancelled, answer.Message ?? "login cancelled"), answer.DelayFrames);
        switch (answer.Kind)
        {
            case SimulatedAnswerKind.Ask:
                Driver().Show(new SimulatorDialog("login", (Publisher ?? "SDK") + " 登录", "以 " + Settings.User.UserName + " 登录？", "登录", "取消", () => LoggedIn(answer), Cancelled));
                break;
            case SimulatedAnswerKind.Fail:
                Send("OnLoginCallback", AnswerText.Result(AnswerText.Failure, answer.Message ?? "login failed"), answer.DelayFrames);
                break;
            case SimulatedAnswerKind.Cancel:
                Cancelled();
                break;
            case SimulatedAnswerKind.Silent:
                break;
            default:
                LoggedIn(answer);
                break;
        }
    }

    private void LoggedIn(SimulatedAnswer answer)
    {
        var user = Settings.User;
        var token = user.Token ?? Convert.ToHexString(RandomNumberGenerator.GetBytes(16)).ToLowerInvariant();
        Log.Info("PublisherSDK: login as uid " + user.Uid + ".");
        Send("OnLoginCallback", AnswerText.Login(user.Uid, user.UserName, token), answer.DelayFrames);
    }

    private void Logout()
    {
        var answer = Next(PublisherOperation.Logout, ask: false);
        switch (answer.Kind)
        {
            case SimulatedAnswerKind.Silent:
                break;
            case SimulatedAnswerKind.Fail or SimulatedAnswerKind.Cancel:
                Send("OnLogoutCallback", AnswerText.Result(AnswerText.Failure, answer.Message ?? "logout failed"), answer.DelayFrames);
                break;
            default:
                Send("OnLogoutCallback", AnswerText.Result(AnswerText.Success), answer.DelayFrames);
                break;
        }
    }

    // The publisher reports payments to the game's server, not through the bridge: the outcome is only recorded.
    private void Pay(JavaCall call)
    {
        var answer = Next(PublisherOperation.Pay, ask: true);
        void Done(bool paid)
        {
            _payments.Add((call, paid));
            Log.Info("PublisherSDK: payment " + (paid ? "made" : "not made") + ".");
        }

        switch (answer.Kind)
        {
            case SimulatedAnswerKind.Ask:
                Driver().Show(new SimulatorDialog("pay", (Publisher ?? "SDK") + " 支付", PaymentText(call), "支付", "取消", () => Done(true), () => Done(false)));
                break;
            case SimulatedAnswerKind.Silent:
                break;
            default:
                Done(answer.Kind == SimulatedAnswerKind.Succeed);
                break;
        }
    }

    // The product and the sum, whichever places the publisher's argument list has them in.
    private string PaymentText(JavaCall call)
    {
        var a = call.Arguments;
        return Publisher switch
        {
            PublisherMethods.Ostrel => a[3] + "  ¥" + a[2],
            PublisherMethods.Pellam => a[2] + "  ¥" + a[1],
            PublisherMethods.Ravik => a[9] + "  ¥" + a[5],
            _ => string.Empty,
        };
    }

    private SimulatedAnswer Next(PublisherOperation operation, bool ask) =>
        _scripted.Take(operation) ?? Settings.AnswerFor(operation) ?? (ask && IsInteractive ? SimulatedAnswer.Ask() : SimulatedAnswer.Succeed());

    private void Send(string operation, string text, int delayFrames) => Driver().Enqueue(operation, text, delayFrames);

    private SimulatorDriver Driver()
    {
        if (!EngineObject.IsAlive(_driver))
        {
            _driver = SimulatorDriver.Create(ObjectName, () => ReceiverName);
        }

        return _driver;
    }
}
