/*
 * Turns SDK callbacks into a list that tests can inspect after running frames. Each override
 * appends its own method name and the object it received, so a test can check which callbacks
 * came, in what order and with what data.
 */
namespace Plugins.Tests.Tarsin;

/// <summary>A listener that writes down every result it receives, in order.</summary>
public sealed class RecordingListener : TarsinSDKListener
{
    /// <summary>
    /// The argument is an ErrorMsg, UserInfo, PayResult or string depending on the callback, and
    /// null for callbacks without a parameter, so tests cast it by operation. Nothing here clears
    /// the list.
    /// </summary>
    public List<(string Operation, object? Argument)> Received { get; } = new();

    public override void onInitSuccess() => Received.Add((nameof(onInitSuccess), null));

    public override void onInitFailed(ErrorMsg message) => Received.Add((nameof(onInitFailed), message));

    public override void onLoginSuccess(UserInfo userInfo) => Received.Add((nameof(onLoginSuccess), userInfo));

    public override void onSwitchAccountSuccess(UserInfo userInfo) => Received.Add((nameof(onSwitchAccountSuccess), userInfo));

    public override void onLoginFailed(ErrorMsg errMsg) => Received.Add((nameof(onLoginFailed), errMsg));

    public override void onLogoutSuccess() => Received.Add((nameof(onLogoutSuccess), null));

    public override void onSucceed(string infos) => Received.Add((nameof(onSucceed), infos));

    public override void onFailed(string message) => Received.Add((nameof(onFailed), message));

    /// <summary>
    /// The three payment outcomes carry the same type, so the operation name is what tells them
    /// apart.
    /// </summary>
    public override void onPaySuccess(PayResult payResult) => Received.Add((nameof(onPaySuccess), payResult));

    public override void onPayFailed(PayResult payResult) => Received.Add((nameof(onPayFailed), payResult));

    public override void onPayCancel(PayResult payResult) => Received.Add((nameof(onPayCancel), payResult));

    public override void onExitSuccess() => Received.Add((nameof(onExitSuccess), null));

    public override void onPrivaceAgree() => Received.Add((nameof(onPrivaceAgree), null));

    public override void onPrivaceRefuse() => Received.Add((nameof(onPrivaceRefuse), null));
}
