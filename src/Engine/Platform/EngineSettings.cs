namespace Engine.Platform;

/// <summary>
/// Everything the host decides about the engine before the first frame. Unset paths fall back to
/// folders under the user's data directory (XDG on Linux).
/// </summary>
public sealed record EngineSettings
{
    /// <summary>Writable per-user folder (downloads, stored settings, logs).</summary>
    public string? PersistentDataPath { get; init; }

    /// <summary>The package folder: files shipped with the application.</summary>
    public string? StreamingAssetsPath { get; init; }

    /// <summary>The application data folder.</summary>
    public string? DataPath { get; init; }

    /// <summary>Root for the default folders; defaults to the user's data directory + "/orvane".</summary>
    public string? DataRoot { get; init; }

    /// <summary>Android by default: the shell is built as an Android application.</summary>
    public RuntimePlatform Platform { get; init; } = RuntimePlatform.Android;

    public bool IsEditor { get; init; }

    public bool Headless { get; init; }

    /// <summary>Seconds per frame of a fixed clock (deterministic time); null runs on the real clock.</summary>
    public double? FixedFrameTime { get; init; }

    /// <summary>Frames per second the backend paces to (0 = as fast as possible).</summary>
    public int TargetFrameRate { get; init; } = 60;

    public int ScreenWidth { get; init; } = 1280;

    public int ScreenHeight { get; init; } = 720;

    public string Title { get; init; } = "Orvane";

    /// <summary>A font file to use instead of the one found on the system.</summary>
    public string? FontPath { get; init; }

    /// <summary>Forces the reported reachability (testing "no network" or "carrier"); null measures the real interfaces.</summary>
    public NetworkReachability? Reachability { get; init; }

    public string ProductName { get; init; } = "orvane";

    public string Version { get; init; } = "1.0.0";
}
