/*
 * Carries payment and role reports to Java through the inherited CallJava, and relays login and
 * logout texts the other way, to Shell. Both outgoing methods write their values to the log first
 * and then make the call, so the log line exists even if the call fails. No state is kept here.
 */
using System.Globalization;

/// <summary>The Ravik publisher's Android bridge: start-up goes on at once on its first frame. Its payment log leaves out the callback address.</summary>
public sealed class RavikAdrSDKController : AndroidPublisherBridge
{
    public void SDKPay(string? cpOrderId, string? roleId, string? roleName, string? ext, string? productId, string? money, string? url, string? payType, string? moreCharge, string? productName, string? rate, string? desc)
    {
        Engine.Platform.Log.Info("c# ToPayment....   cpOrderId = " + cpOrderId + " roleId = " + roleId + " roleName = " + roleName + " ext = " + ext + " productId = " + productId + " money = " + money + " payType = " + payType + " moreCharge = " + moreCharge + " productName = " + productName + " rate = " + rate + " desc = " + desc);
        // Arguments go in the order of the parameters. All twelve are strings, so the compiler
        // would not notice two swapped ones.
        CallJava("_sdkPay", cpOrderId, roleId, roleName, ext, productId, money, url, payType, moreCharge, productName, rate, desc);
    }

    public void SDKRoleChange(int type, string? rolename, string? roleid, string? lv, string? servername, string? serverid, string? ctime, string? guildname, string? vip, string? balance)
    {
        // The invariant culture keeps the logged number the same under every device language; the
        // Java call below gets type as an int.
        Engine.Platform.Log.Info("c# SDKRoleChange....    type = " + type.ToString(CultureInfo.InvariantCulture) + " rolename = " + rolename + " roleid = " + roleid + " lv = " + lv + " servername = " + servername + " serverid = " + serverid + " ctime = " + ctime + " guildname = " + guildname + " vip = " + vip + " balance = " + balance);
        CallJava("_sdkRoleChange", type, rolename, roleid, lv, servername, serverid, ctime, guildname, vip, balance);
    }

    protected override void FirstFrameReady() => Shell.OnReady();

    protected override void LoginGlobal(string? message) => Shell.Callrv_sdkLogin(message);

    protected override void LogoutGlobal(string? message) => Shell.Callrv_sdkLogout(message);
}
