/*
 * Keeps in memory what an SDK bridge reports upwards, so tests can compare it afterwards. Each
 * script call adds one pair to Calls, with its text unchanged, while OnReady only raises
 * ReadyCount and leaves Calls alone.
 */
namespace Shell.Tests.Sdk;

/// <summary>Stands in for start-up and the Lua call bridge: writes down each call as (Lua global, text).</summary>
internal sealed class RecordingShellCalls : ISdkShellCalls
{
    /// <summary>
    /// In order of arrival, so tests can compare whole sequences; a null text stays null.
    /// </summary>
    public List<(string Global, string? Text)> Calls { get; } = new();

    /// <summary>
    /// A count and not a flag, so a second start-up signal shows.
    /// </summary>
    public int ReadyCount { get; private set; }

    public void OnReady() => ReadyCount++;

    public void Call_sdkLogin(string str) => Calls.Add(("_G.sdkLogin", str));

    public void Call_sdkLogout(string str) => Calls.Add(("_G.sdkLogout", str));

    public void Call_sdkSwitch(string str) => Calls.Add(("_G.sdkSwitch", str));

    public void Call_sdkPay(string str) => Calls.Add(("_G.sdkPay", str));

    public void Callot_sdkLogin(string? str) => Calls.Add(("_G.ot_sdkLogin", str));

    public void Callot_sdkLogout(string? str) => Calls.Add(("_G.ot_sdkLogout", str));

    public void Callpl_sdkLogin(string? str) => Calls.Add(("_G.pl_sdkLogin", str));

    public void Callpl_sdkLogout(string? str) => Calls.Add(("_G.pl_sdkLogout", str));

    public void Callrv_sdkLogin(string? str) => Calls.Add(("_G.rv_sdkLogin", str));

    public void Callrv_sdkLogout(string? str) => Calls.Add(("_G.rv_sdkLogout", str));

    public void CallApplePayResult(string? str) => Calls.Add(("_G.ApplePayResult", str));
}
