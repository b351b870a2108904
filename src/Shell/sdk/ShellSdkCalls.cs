/// <summary>The shell's own <see cref="ISdkShellCalls"/>: start-up and the Lua call bridge.</summary>
internal sealed class ShellSdkCalls : ISdkShellCalls
{
    /// <summary>
    /// One shared object is enough because the class holds no state; TarsinController uses it as
    /// its default Shell.
    /// </summary>
    public static readonly ShellSdkCalls Instance = new();

    /// <summary>
    /// Start-up goes to Main, while the SDK results below go to LuaCaller, whose Instance is read
    /// anew on each call.
    /// </summary>
    public void OnReady() => Main.OnReady();

    public void Call_sdkLogin(string str) => LuaCaller.Instance.Call_sdkLogin(str);

    public void Call_sdkLogout(string str) => LuaCaller.Instance.Call_sdkLogout(str);

    public void Call_sdkSwitch(string str) => LuaCaller.Instance.Call_sdkSwitch(str);

    /// <summary>
    /// From TarsinController the text is status, order id, cpOrderId and extra parameter, joined by
    /// semicolons.
    /// </summary>
    public void Call_sdkPay(string str) => LuaCaller.Instance.Call_sdkPay(str);

    /// <summary>
    /// Null is accepted here and handed on as it is, unlike in the four calls above.
    /// </summary>
    public void Callot_sdkLogin(string? str) => LuaCaller.Instance.Callot_sdkLogin(str);

    public void Callot_sdkLogout(string? str) => LuaCaller.Instance.Callot_sdkLogout(str);

    public void Callpl_sdkLogin(string? str) => LuaCaller.Instance.Callpl_sdkLogin(str);

    public void Callpl_sdkLogout(string? str) => LuaCaller.Instance.Callpl_sdkLogout(str);

    public void Callrv_sdkLogin(string? str) => LuaCaller.Instance.Callrv_sdkLogin(str);

    public void Callrv_sdkLogout(string? str) => LuaCaller.Instance.Callrv_sdkLogout(str);

    public void CallApplePayResult(string? str) => LuaCaller.Instance.CallApplePayResult(str);
}
