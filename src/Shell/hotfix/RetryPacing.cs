namespace Hotfix;

/// <summary>
/// How long the update waits before another download round, or before starting over when the new
/// manifests could not be fetched: the first rounds at once (a flaky connection usually recovers),
/// then doubling pauses up to <see cref="MaxPause"/>, so a CDN that keeps failing is not hammered.
/// </summary>
public static class RetryPacing
{
    /// <summary>Failed rounds retried without a pause.</summary>
    public const int ImmediateRounds = 3;

    /// <summary>Failed rounds after which the player is told and offered a retry button.</summary>
    public const int RoundsBeforeTips = 4;

    public static readonly TimeSpan FirstPause = TimeSpan.FromSeconds(1);

    public static readonly TimeSpan MaxPause = TimeSpan.FromSeconds(30);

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
}
