/*
 * Keeps five scene references in static fields and forwards the other values to `Main`,
 * `BuildSettings` or `Application` on each read, so nothing else is cached here. `Main.Start`
 * fills the fields through `Provide` before the update run can begin. Until then the scene
 * properties return null, while the identity values can already be read.
 */
using Engine.Core;
using Engine.Platform;

/// <summary>
/// The service access point of scripts and subsystems: the scene services <see cref="Main"/> registers
/// at start, and the build's identity and bootstrap values.
/// </summary>
public sealed class Provider
{
    private static GameObject? _scriptRoot;
    private static GameObject? _sdkControl;
    private static GameObject? _iResMgr;
    private static Main? _main_cs;
    private static IResourcesManager? _iResMgr_cs;

    /// <summary>The task runner on which frame-stepped tasks are started.</summary>
    public static Main? CoroutineStarter => _main_cs;

    public static IResourcesManager? IResMgr => _iResMgr_cs;

    public static GameObject? ScriptRoot => _scriptRoot;

    /// <summary>
    /// `Main.InitSDK` destroys and replaces this object when it already carries the bridge
    /// component, so a reference kept from earlier may be dead.
    /// </summary>
    public static GameObject? SDKControl
    {
        get => _sdkControl;
        set => _sdkControl = value;
    }

    public static GameObject? IResObj => _iResMgr;

    /// <summary>The asset-bundle platform name of the running player; none on other platforms (editors included).</summary>
    public static string? Platform => PlatformName(Application.Platform);

    public static string Channel
    {
        get => Main.Channel;
        set => Main.Channel = value;
    }

    public static string SubChannel => Main.SubChannel;

    public static string Platform_channel => Main.Platform_channel;

    public static string AppId => Main.AppId;

    public static string BundleId => Main.BundleId;

    public static string GameVersion => Main.GameVersion;

    public static string GameResVersion => Main.GameResVersion;

    public static string IP => Main.GetMineIP;

    /// <summary>
    /// Stays 2 until a bootstrap reply is read; a failed reply leaves it unchanged but empties
    /// `GetServerIP`.
    /// </summary>
    public static int GetServerType => Main.GetServerType;

    public static string GetServerIP => Main.GetServerIP;

    /// <summary>
    /// The empty check comes first because `Contains` with an empty string is true for any IP.
    /// </summary>
    public static bool IsWhiteList => !string.IsNullOrEmpty(BuildSettings.WhiteListAddress) && IP.Contains(BuildSettings.WhiteListAddress, StringComparison.Ordinal);

    public static bool IsEditor => Main.GetIsEditor;

    public static bool IsOpenHotFix => Main.GetIsOpenHotFix;

    /// <summary>
    /// Overwrites all five references, nulls included; without a live `main_cs`, `Main.OnReady`
    /// logs an error and starts no run.
    /// </summary>
    public static void Provide(GameObject? scriptRoot, GameObject? SDKControl, GameObject? iResMgr, Main? main_cs, IResourcesManager? iResMgr_cs)
    {
        _scriptRoot = scriptRoot;
        _sdkControl = SDKControl;
        _iResMgr = iResMgr;
        _main_cs = main_cs;
        _iResMgr_cs = iResMgr_cs;
    }

    /// <summary>
    /// `Main.InitSDK` tests only for "Android", so null picks the iOS bridge for ostrel and pellam.
    /// </summary>
    public static string? PlatformName(RuntimePlatform platform) => platform switch
    {
        RuntimePlatform.Android => "Android",
        RuntimePlatform.IPhonePlayer => "iOS",
        RuntimePlatform.WindowsPlayer => "Windows",
        RuntimePlatform.OSXPlayer => "OSX",
        RuntimePlatform.LinuxPlayer => "Linux",
        RuntimePlatform.WebGLPlayer => "WebGL",
        _ => null,
    };
}
