namespace Hotfix;

/// <summary>
/// How long the update waits before another download round, or before starting over when the new
/// manifests could not be fetched: the first rounds at once (a flaky connection usually recovers),
/// then doubling pauses up to <see cref="MaxPause"/>, so a CDN that keeps failing is not hammered.
/// Starting over without new manifests is a whole run (bootstrap, index files, manifests), so even the
/// first of those waits a little: <see cref="ManifestPauseAfter"/>.
/// </summary>
public static class RetryPacing
{
    /// <summary>Failed rounds retried without a pause.</summary>
    public const int ImmediateRounds = 3;

    /// <summary>Failed rounds after which the player is told and offered a retry button.</summary>
    public const int RoundsBeforeTips = 4;

    public static readonly TimeSpan FirstPause = TimeSpan.FromSeconds(1);

    public static readonly TimeSpan MaxPause = TimeSpan.FromSeconds(30);

    public static readonly TimeSpan FirstManifestPause = TimeSpan.FromSeconds(0.5);

    /// <summary>The pause before the next attempt after <paramref name="failedRounds"/> failed ones in a row.</summary>
    public static TimeSpan PauseAfter(int failedRounds)
    {
        if (failedRounds <= ImmediateRounds)
        {
            return TimeSpan.Zero;
        }

        var doublings = Math.Min(failedRounds - ImmediateRounds - 1, 10);
        var pause = FirstPause * (1 << doublings);
        return pause < MaxPause ? pause : MaxPause;
    }

    /// <summary>
    /// The pause before a run starts over after <paramref name="failedRuns"/> runs in a row found no new
    /// manifests: half a second, then doubling up to <see cref="MaxPause"/>.
    /// </summary>
    public static TimeSpan ManifestPauseAfter(int failedRuns)
    {
        if (failedRuns <= 0)
        {
            return TimeSpan.Zero;
        }

        var doublings = Math.Min(failedRuns - 1, 10);
        var pause = FirstManifestPause * (1 << doublings);
        return pause < MaxPause ? pause : MaxPause;
    }
}
