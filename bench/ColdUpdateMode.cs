using System.Globalization;

namespace Bench;

/// <summary>
/// <c>cold-update [--quick]</c>: the headline's fresh-process update rows on their own (200 bundles of 100 MiB and
/// 400 MiB), printed as table rows; the start-up publish is used when ORVANE_BENCH_PUBLISHED names one.
/// </summary>
public static class ColdUpdateMode
{
    public static int Run(string[] args)
    {
        ArgumentNullException.ThrowIfNull(args);
        if (args.Contains("--quick"))
        {
            ProcessRounds.Rounds = 3;
        }

        Console.WriteLine("| row | ours | curl + md5sum | ratio | verdict |");
        Console.WriteLine("|---|---|---|---|---|");
        foreach (var (mib, goal) in ColdUpdateGoals.Sizes)
        {
            var figures = ProcessRounds.ColdUpdateRounds(mib * 1024 / 200);
            var (ratio, spread, verdict) = ColdUpdateGoals.Verdict(figures, goal);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"| first update 200 bundles / {mib} MiB, fresh process ({figures.BuildName}) from {figures.Server} | {figures.Ours} | {figures.Curl} | {ratio} ({spread}) | {verdict} |"));
        }

        return 0;
    }
}

/// <summary>The goals of the fresh-process update rows and how a row's verdict is read from its rounds.</summary>
public static class ColdUpdateGoals
{
    /// <summary>Game sizes in MiB and the goal for each: our time at most 1/goal of curl's (ratio curl / ours).</summary>
    public static readonly (int MiB, double Goal)[] Sizes = [(100, 1.0), (400, 1 / 0.6)];

    /// <summary>The median per-round ratio, its spread, and pass / MISS / unsure as for the interleaved rows.</summary>
    public static (string Ratio, string Spread, string Verdict) Verdict(ProcessRounds.ColdUpdate figures, double goal)
    {
        ArgumentNullException.ThrowIfNull(figures);
        var sorted = figures.Ratios.Order().ToArray();
        var median = Spread.Quantile(sorted, 0.5);
        var low = Spread.Quantile(sorted, 0.25);
        var high = Spread.Quantile(sorted, 0.75);
        var verdict = low <= goal && goal <= high ? "unsure"
            : median >= goal ? "pass"
            : string.Create(CultureInfo.InvariantCulture, $"MISS by {(1 - (median / goal)) * 100:0} %");
        return (string.Create(CultureInfo.InvariantCulture, $"{median:0.00}x"),
            string.Create(CultureInfo.InvariantCulture, $"IQR {low:0.00}-{high:0.00}, min-max {sorted[0]:0.00}-{sorted[^1]:0.00} over {sorted.Length} rounds; goal >= {goal:0.00}x"),
            verdict);
    }
}
