using System.Net.NetworkInformation;

namespace Engine.Platform;

/// <summary>
/// Process-wide application facts: folders, the (emulated) platform, reachability, and quitting.
/// Configured from <see cref="EngineSettings"/> when an engine loop is created.
/// </summary>
public static class Application
{
    /// <summary><see cref="SleepTimeout"/> value: never dim the screen.</summary>
    public const int NeverSleep = -1;

    /// <summary><see cref="SleepTimeout"/> value: follow the system setting.</summary>
    public const int SystemSleepSetting = -2;

    private static EngineSettings _settings = new();
    private static string _persistentDataPath = string.Empty;
    private static string _streamingAssetsPath = string.Empty;
    private static string _dataPath = string.Empty;
    private static bool _persistentCreated;

    static Application() => Configure(new EngineSettings());

    /// <summary>Raised once when the application quits, after OnApplicationQuit of the behaviours.</summary>
    public static event Action? Quitting;

    /// <summary>Raised when <see cref="Quit"/> is called; the engine loop subscribes to end after the current frame.</summary>
    internal static event Action? QuitRequested;

    public static EngineSettings Settings => _settings;

    /// <summary>Writable per-user folder (created when first asked for).</summary>
    public static string PersistentDataPath
    {
        get
        {
            if (!_persistentCreated)
            {
                Directory.CreateDirectory(_persistentDataPath);
                _persistentCreated = true;
            }

            return _persistentDataPath;
        }
    }

    /// <summary>The package folder: the files shipped inside the application.</summary>
    public static string StreamingAssetsPath => _streamingAssetsPath;

    /// <summary>The application data folder.</summary>
    public static string DataPath => _dataPath;

    public static string TemporaryCachePath => Path.Combine(Path.GetTempPath(), _settings.ProductName);

    public static RuntimePlatform Platform => _settings.Platform;

    public static bool IsEditor => _settings.IsEditor;

    public static bool IsMobilePlatform => _settings.Platform is RuntimePlatform.Android or RuntimePlatform.IPhonePlayer;

    public static bool IsHeadless => _settings.Headless;

    public static string ProductName => _settings.ProductName;

    public static string Version => _settings.Version;

    /// <summary>True while an engine loop is running frames.</summary>
    public static bool IsPlaying { get; internal set; }

    /// <summary>Whether the application had the focus at the start of this frame.</summary>
    public static bool IsFocused { get; internal set; } = true;

    /// <summary>Keep running frames while the window has no focus.</summary>
    public static bool RunInBackground { get; set; }

    /// <summary>Seconds before the screen may dim, or <see cref="NeverSleep"/> / <see cref="SystemSleepSetting"/>.</summary>
    public static int SleepTimeout { get; set; } = SystemSleepSetting;

    public static int TargetFrameRate { get; set; } = 60;

    /// <summary>
    /// How the internet can be reached: forced by <see cref="EngineSettings.Reachability"/>, else a
    /// local area network as soon as any non-loopback interface is up.
    /// </summary>
    public static NetworkReachability InternetReachability
    {
        get
        {
            if (_settings.Reachability is { } forced)
            {
                return forced;
            }

            try
            {
                foreach (var nic in NetworkInterface.GetAllNetworkInterfaces())
                {
                    if (nic.OperationalStatus == OperationalStatus.Up && nic.NetworkInterfaceType != NetworkInterfaceType.Loopback)
                    {
                        return NetworkReachability.ReachableViaLocalAreaNetwork;
                    }
                }
            }
            catch (NetworkInformationException e)
            {
                Log.Warning($"Network interfaces could not be listed ({e.Message}); reporting no network.");
            }

            return NetworkReachability.NotReachable;
        }
    }

    /// <summary>Applies the settings: folders, platform, editor flag. Unset folders get the desktop defaults.</summary>
    public static void Configure(EngineSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        _settings = settings;
        var root = settings.DataRoot ?? Path.Combine(UserDataDirectory(), settings.ProductName);
        _persistentDataPath = Path.GetFullPath(settings.PersistentDataPath ?? Path.Combine(root, "persistent"));
        _streamingAssetsPath = Path.GetFullPath(settings.StreamingAssetsPath ?? Path.Combine(root, "package"));
        _dataPath = Path.GetFullPath(settings.DataPath ?? Path.Combine(root, "data"));
        _persistentCreated = false;
        TargetFrameRate = settings.TargetFrameRate;
        RunInBackground = false;
        SleepTimeout = SystemSleepSetting;
        StoredSettings.Unload();
    }

    /// <summary>Ends the application after the current frame.</summary>
    public static void Quit() => QuitRequested?.Invoke();

    internal static void RaiseQuitting()
    {
        var handlers = Quitting;
        if (handlers is null)
        {
            return;
        }

        foreach (var d in handlers.GetInvocationList())
        {
            try
            {
                ((Action)d).Invoke();
            }
            catch (Exception e)
            {
                Log.Exception(e, "Application.Quitting");
            }
        }
    }

    internal static void ClearHandlers()
    {
        Quitting = null;
        QuitRequested = null;
    }

    // XDG on Linux (falling back to ~/.local/share), the local application data folder elsewhere.
    private static string UserDataDirectory()
    {
        if (OperatingSystem.IsLinux())
        {
            var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
            if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg))
            {
                return xdg;
            }

            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        }

        return Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
    }
}
