namespace Bench;

/// <summary>One line of the headline table: what is aimed at, what was measured, against what, and the verdict.</summary>
/// <param name="Goal">The goal in words.</param>
/// <param name="Measured">The measured figure (a ratio, a time, bytes).</param>
/// <param name="Reference">The peer or limit it is compared with, and the target.</param>
/// <param name="Verdict">"pass", "MISS", "info" (no target) or "skipped (reason)".</param>
public sealed record HeadlineRow(string Goal, string Measured, string Reference, string Verdict)
{
    /// <summary>A row whose benchmark did not measure anything, with the reason.</summary>
    public static HeadlineRow Skipped(string goal, string reason) => new(goal, "-", "-", $"skipped ({reason})");
}
