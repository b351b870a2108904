/// <summary>
/// Where the SDK bridges hand their results to the rest of the shell: the Lua call bridge's
/// operations and start-up's continuation. Tests put a recorder here to read the texts.
/// </summary>
internal interface ISdkShellCalls
{
    void OnReady();

    void Call_sdkLogin(string str);

    void Call_sdkLogout(string str);

    void Call_sdkSwitch(string str);

    void Call_sdkPay(string str);

    void Callot_sdkLogin(string? str);

    void Callot_sdkLogout(string? str);

    void Callpl_sdkLogin(string? str);

    void Callpl_sdkLogout(string? str);

    void Callrv_sdkLogin(string? str);

    void Callrv_sdkLogout(string? str);

    void CallApplePayResult(string? str);
}
