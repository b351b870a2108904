using System.Globalization;
using Engine.Platform;

/// <summary>
/// The Pellam publisher's Android bridge: its first frame asks for the privacy agreement, and
/// start-up goes on only when the Java side reports its initialisation. Its payment log leaves out
/// the role and server. A repeated init report (or a script calling the callback) starts no
/// second update run.
/// </summary>
public sealed class PellamAdrSDKController : AndroidPublisherBridge
{
    // Nothing assigns it; its value heads the init log line.
#pragma warning disable CS0649
    private int js;
#pragma warning restore CS0649

    private bool _initReported;

    public void SDKProtocol()
    {
        Log.Info("c# _sdkProtocol");
        CallJava("_sdkProtocol");
    }

    public void SDKPay(string? sum, string? money, string? productId, string? desc, string? ext, string? roleId, string? roleName, string? serverId, string? serverName)
    {
        Log.Info("c# ToPayment....   sum = " + sum + " money = " + money + " productId = " + productId + " desc = " + desc + " ext = " + ext);
        CallJava("_sdkPay", sum, money, productId, desc, ext, roleId, roleName, serverId, serverName);
    }

    public void SDKRoleChange(string? roleId, string? roleName, string? roleLv, string? serverId, string? serverName, string? money, string? createtime, string? guildId, string? guildName, string? vipLv, string? power, int gender, int evnt)
    {
        Log.Info("c# SDKRoleChange....");
        CallJava("_sdkRoleChange", roleId, roleName, roleLv, serverId, serverName, money, createtime, guildId, guildName, vipLv, power, gender, evnt);
    }

    public void OnInitCallback(string? message)
    {
        Log.Info(js.ToString(CultureInfo.InvariantCulture) + "  sdk初始化返回信息: " + SdkLogText.Redact(message));
        if (_initReported)
        {
            // One start-up, one update run: a second run beside the first would fight over the same files.
            Log.Warning("PellamAdrSDKController: the SDK reported its initialisation again; the update run has already started.");
            return;
        }

        _initReported = true;
        Shell.OnReady();
    }

    protected override void FirstFrameReady()
    {
        if (curActivityObj == null)
        {
            // No Java side will ever report initialisation: go on rather than wait forever.
            Shell.OnReady();
            _initReported = true;
            return;
        }

        try
        {
            SDKProtocol();
        }
        catch (Engine.Platform.Android.AndroidJavaException e)
        {
            Log.Error("PellamAdrSDKController: the privacy request failed (" + e.Message + "); going on without the SDK's init report.");
            _initReported = true;
            Shell.OnReady();
        }
    }

    protected override void LoginGlobal(string? message) => Shell.Callpl_sdkLogin(message);

    protected override void LogoutGlobal(string? message) => Shell.Callpl_sdkLogout(message);
}
