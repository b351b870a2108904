using System.Diagnostics;

namespace Hotfix;

/// <summary>The real time the update paces its retries by; a test hands in one it moves itself.</summary>
public interface IUpdateClock
{
    /// <summary>Time since some fixed moment; only differences are used.</summary>
    TimeSpan Now { get; }
}

/// <summary>
/// Wall time, not the frame clock: a fixed frame clock (headless, fast) would turn a pause into a busy
/// loop of frames, and a slow frame rate would stretch it.
/// </summary>
public sealed class WallClock : IUpdateClock
{
    public static readonly WallClock Instance = new();

    private readonly long _start = Stopwatch.GetTimestamp();

    private WallClock()
    {
    }

    public TimeSpan Now => Stopwatch.GetElapsedTime(_start);
}

/// <summary>What an update run is built from besides the scene; the defaults are the device's own.</summary>
public sealed record UpdateRunOptions
{
    public static readonly UpdateRunOptions Default = new();

    public IUpdateClock Clock { get; init; } = WallClock.Instance;

    /// <summary>The persistent and package folders the run lays its files out in.</summary>
    public IDeviceFolders Folders { get; init; } = ApplicationFolders.Instance;

    /// <summary>Where the bootstrap reply, the index files and the manifests are asked for.</summary>
    public IManifestSource Manifests { get; init; } = CdnHttp.Instance;

    /// <summary>Where the bundles are asked for.</summary>
    public IBundleFetcher Bundles { get; init; } = CdnHttp.Instance;

    /// <summary>What the run shows, made from the scene's update screen once the driver is built.</summary>
    public Func<UpdateScreen, IUpdateScreenSink> Screen { get; init; } = screen => new SceneScreenSink(screen);
}

/// <summary>How an update run ended: the point after which it does nothing more by itself.</summary>
public enum UpdateRunOutcome
{
    /// <summary>Updates are off here (the editor, a desktop player, the reply): the Lua VM boots the installed set.</summary>
    BootedWithoutUpdate,

    /// <summary>Review mode: the two index files were fetched and the Lua VM boots.</summary>
    BootedAfterReviewFetch,

    /// <summary>The installed set equals the CDN's and verified: the Lua VM boots it.</summary>
    NoUpdate,

    /// <summary>Every changed bundle verified and the new set was committed: the Lua VM boots it.</summary>
    Committed,

    /// <summary>No usable new manifest set (not fetched, unreadable or refused): the next run starts after a pause.</summary>
    ManifestsMissing,

    /// <summary>The volume is short of space: the tips panel waits for the player, whose button checks again.</summary>
    SpaceShort,

    /// <summary>A fault stopped the run: the tips panel shows a message and its button starts a new run.</summary>
    Failed,
}

/// <summary>The texts of the "run ended" log line.</summary>
public static class UpdateRunEnd
{
    public const string LogPrefix = "Update run ended: ";

    public static string Text(UpdateRunOutcome outcome) => outcome switch
    {
        UpdateRunOutcome.BootedWithoutUpdate => "booted without an update",
        UpdateRunOutcome.BootedAfterReviewFetch => "booted after the review fetch",
        UpdateRunOutcome.NoUpdate => "no update, booted",
        UpdateRunOutcome.Committed => "committed and booted",
        UpdateRunOutcome.ManifestsMissing => "no new manifests, starting again",
        UpdateRunOutcome.SpaceShort => "disk space short, waiting for the player",
        UpdateRunOutcome.Failed => "failed with a panel",
        _ => outcome.ToString(),
    };
}
