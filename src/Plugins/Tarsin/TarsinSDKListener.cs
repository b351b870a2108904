using Engine.Core;

/// <summary>
/// The component that receives the aggregator SDK's results. The SDK delivers each result by
/// message dispatch, by operation name, to the scene object the listener was registered from, so
/// the operations run on the main thread. Subclasses implement every operation.
/// </summary>
public abstract class TarsinSDKListener : Behaviour
{
    public abstract void onInitSuccess();

    public abstract void onInitFailed(ErrorMsg message);

    public abstract void onLoginSuccess(UserInfo userInfo);

    public abstract void onSwitchAccountSuccess(UserInfo userInfo);

    public abstract void onLoginFailed(ErrorMsg errMsg);

    public abstract void onLogoutSuccess();

    public abstract void onSucceed(string infos);

    public abstract void onFailed(string message);

    public abstract void onPaySuccess(PayResult payResult);

    public abstract void onPayFailed(PayResult payResult);

    public abstract void onPayCancel(PayResult payResult);

    public abstract void onExitSuccess();

    public abstract void onPrivaceAgree();

    public abstract void onPrivaceRefuse();
}
