using Engine.Platform;

/// <summary>The shell's own <see cref="ISdkShellCalls"/>: start-up and the Lua call bridge.</summary>
internal sealed class ShellSdkCalls : ISdkShellCalls
{
    public static readonly ShellSdkCalls Instance = new();

    // Start-up and the Lua call bridge are wired in here as they land in the shell.
    public void OnReady() => Log.Warning("SDK ready, but start-up is not part of this build yet.");

    public void Call_sdkLogin(string str)
    {
    }

    public void Call_sdkLogout(string str)
    {
    }

    public void Call_sdkSwitch(string str)
    {
    }

    public void Call_sdkPay(string str)
    {
    }
}
