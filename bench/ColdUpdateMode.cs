using System.Globalization;

namespace Bench;

/// <summary>
/// <c>cold-update [--quick] [--phases] [MiB ...]</c>: the headline's fresh-process update rows on their own (200 bundles
/// of 100 MiB and 400 MiB, or the sizes given), printed as table rows; the start-up publish is used when
/// ORVANE_BENCH_PUBLISHED names one. With --phases, each row is followed by when the run reached each phase (the first
/// line of the terminal or the log that marks it, seen from outside, median over the rounds).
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

        var phases = args.Contains("--phases");
        var sizes = args.Where(a => int.TryParse(a, NumberStyles.None, CultureInfo.InvariantCulture, out _)).Select(a => int.Parse(a, CultureInfo.InvariantCulture)).ToList();
        Console.WriteLine("| row | ours | curl + md5sum | ratio | verdict |");
        Console.WriteLine("|---|---|---|---|---|");
        foreach (var (mib, goal) in ColdUpdateGoals.Sizes.Where(s => sizes.Count == 0 || sizes.Contains(s.MiB)))
        {
            var traces = phases ? new List<IReadOnlyList<(string Line, TimeSpan At)>>() : null;
            var figures = ProcessRounds.ColdUpdateRounds(mib * 1024 / 200, traces);
            var (ratio, spread, verdict) = ColdUpdateGoals.Verdict(figures, goal);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"| first update 200 bundles / {mib} MiB, fresh process ({figures.BuildName}) from {figures.Server} | {figures.Ours} | {figures.Curl} | {ratio} ({spread}) | {verdict} |"));
            if (traces != null)
            {
                PrintPhases(traces);
            }
        }

        return 0;
    }

    /// <summary>The first line holding each text marks a phase; a text no round printed is left out.</summary>
    private static readonly (string Phase, string Text)[] Marks =
    [
        ("CDN line printed (host ready)", "CDN http"),
        ("log opened (start scene)", "=====start game====="),
        ("bootstrap reply asked for", "InitServer()"),
        ("bootstrap reply taken", "初始化服务器完成"),
        ("update run begins", "热更检查开始"),
        ("LuaManifest asked for", "down LuaManifest"),
        ("ResManifest asked for", "down ResManifest"),
        ("LuaConfig asked for", "down LuaConfig"),
        ("ResConfig asked for", "down ResConfig"),
        ("manifests compared", "个文件需要下载"),
        ("first bundle verified", "DownloadFinished 1/"),
        ("last bundle verified", "max1"),
        ("commit begins", "DownFiles All Success"),
        ("Lua boot begins", "LoadStart()"),
        ("committed and booted", ProcessRounds.CommittedLine),
    ];

    private static void PrintPhases(List<IReadOnlyList<(string Line, TimeSpan At)>> traces)
    {
        if (Environment.GetEnvironmentVariable("ORVANE_BENCH_TRACE_DUMP") is { Length: > 0 } dump)
        {
            File.WriteAllLines(dump, traces.SelectMany((t, round) => t.Select(l => string.Create(CultureInfo.InvariantCulture, $"{round} {l.At.TotalMilliseconds,8:0.0} {l.Line}"))));
        }

        foreach (var (phase, text) in Marks)
        {
            var times = traces.Select(t => t.Where(l => l.Line.Contains(text, StringComparison.Ordinal)).Select(l => l.At.TotalMilliseconds).DefaultIfEmpty(double.NaN).Min())
                .Where(ms => !double.IsNaN(ms)).Order().ToArray();
            if (times.Length > 0)
            {
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"|   {phase} | {times[times.Length / 2]:0} ms ({times[0]:0}-{times[^1]:0}) | | | |"));
            }
        }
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
