/// <summary>The Pellam publisher's iOS bridge: start-up goes on on its first frame; its operations do nothing in this build.</summary>
public sealed class PellamIosSDKController : Engine.Core.Behaviour
{
    /// <summary>Receiver of start-up's continuation; swapped by tests.</summary>
    internal static ISdkShellCalls Shell { get; set; } = ShellSdkCalls.Instance;

    public override void Start() => Shell.OnReady();

    public void SDKInit()
    {
    }

    public void SDKLogin()
    {
    }

    public void SDKLogout()
    {
    }

    public void SDKPay(string? productId, string? name, string? desc, string? price, string? roleId, string? roleName, string? serverId, string? serverName, string? ext)
    {
    }

    public void SDKRoleChange(string? type, string? serverId, string? serverName, string? roleId, string? roleName, string? roleLevel, string? power, string? partyName, string? balance, string? roleVip, string? roleCTime)
    {
    }

    public void OnLoginCallback(string? str)
    {
    }

    public void OnLogoutCallback(string? str)
    {
    }
}
