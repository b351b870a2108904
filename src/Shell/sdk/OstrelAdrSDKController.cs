/// <summary>The Ostrel publisher's Android bridge: start-up goes on at once on its first frame.</summary>
public sealed class OstrelAdrSDKController : AndroidPublisherBridge
{
    public void SDKPay(string? orderId, string? url, string? sum, string? productId, string? desc, string? ext)
    {
        Engine.Platform.Log.Info("c# ToPayment....   orderId = " + orderId + " url = " + url + " sum = " + sum + " productId = " + productId + " desc = " + desc + " ext = " + ext);
        // The six texts keep the parameter order on their way to the Java method; without an
        // activity CallJava logs an error and drops the request.
        CallJava("_sdkPay", orderId, url, sum, productId, desc, ext);
    }

    public void SDKRoleChange(int type, string? info)
    {
        Engine.Platform.Log.Info("c# SDKRoleChange....");
        CallJava("_sdkRoleChange", type, info);
    }

    /// <summary>
    /// The base class calls this at the end of Start, even when the activity was not found, so
    /// start-up here waits for no report from the Java side.
    /// </summary>
    protected override void FirstFrameReady() => Shell.OnReady();

    protected override void LoginGlobal(string? message) => Shell.Callot_sdkLogin(message);

    protected override void LogoutGlobal(string? message) => Shell.Callot_sdkLogout(message);
}
