using Engine.Platform;

namespace Host;

/// <summary>What `orvane run` was asked to do; each option has a setting of the same meaning.</summary>
public sealed record HostOptions
{
    /// <summary>No window: the headless backend (software framebuffer).</summary>
    public bool Headless { get; init; }

    /// <summary>
    /// Headless only: frames back to back, as fast as they can be made (tests, benchmarks). Without
    /// it a headless run is paced to its frame time, so game time keeps to the wall clock.
    /// </summary>
    public bool Fast { get; init; }

    /// <summary>Quit after this many frames; null runs until the window closes.</summary>
    public int? Frames { get; init; }

    /// <summary>Root of the data folders (persistent data, package folder).</summary>
    public string? DataDir { get; init; }

    public RuntimePlatform Platform { get; init; } = RuntimePlatform.Android;

    public bool Editor { get; init; }

    /// <summary>A PNG written from the last frame.</summary>
    public string? Screenshot { get; init; }

    /// <summary>A font file used before the fonts found on the system.</summary>
    public string? Font { get; init; }

    /// <summary>The CDN's base address; null serves the game folder's own CDN on a free loopback port.</summary>
    public string? Cdn { get; init; }

    /// <summary>The login/payment platform the build logs in through (tarsin, ostrel, pellam, ravik); null keeps the build's own.</summary>
    public string? LoginPlatform { get; init; }

    /// <summary>Watches the game folder, repacks what changed and has the running game take it as a hot update.</summary>
    public bool Watch { get; init; }

    /// <summary>An input script (see docs/input-scripts.md) whose pointer and key events the run replays at their frames.</summary>
    public string? Input { get; init; }

    public int Width { get; init; } = 1280;

    public int Height { get; init; } = 720;

    public EngineSettings ToSettings() => new()
    {
        DataRoot = DataDir is null ? null : Path.GetFullPath(DataDir),
        Platform = Platform,
        IsEditor = Editor,
        Headless = Headless,
        FontPath = Font,
        ScreenWidth = Width,
        ScreenHeight = Height,

        // Headless runs are for tests and captures: a fixed clock makes them repeatable.
        FixedFrameTime = Headless ? 1.0 / 60.0 : null,
        TargetFrameRate = 60,
    };
}
