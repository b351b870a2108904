using System.Globalization;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Diagnosers;
using BenchmarkDotNet.Filters;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Running;
using Perfolizer.Horology;

namespace Bench;

/// <summary>
/// <c>headline [--quick] [--only Class1,Class2] [--interleaved]</c>: runs the benchmarks behind the project's goals
/// in one BenchmarkDotNet run with a short job and prints one table of goal, measured ratio, peer or
/// limit, and verdict.
/// Each case still runs in its own child process (BenchmarkDotNet's default), so the singletons
/// some benchmarks set up (the game session, the renderer) never leak into another case.
/// The ratios that must not depend on which process ran when are then measured with ours and the
/// peer interleaved, in a few fresh processes (<see cref="HeadlinePairs"/>); <c>--interleaved</c> runs only those.
/// </summary>
public static class HeadlineMode
{
    public static int Run(string[] args)
    {
        ArgumentNullException.ThrowIfNull(args);
        var quick = false;
        var interleavedOnly = false;
        HashSet<string>? only = null;
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--quick":
                    quick = true;
                    break;
                case "--interleaved":
                    interleavedOnly = true;
                    break;
                case "--only" when i + 1 < args.Length:
                    only = [.. args[++i].Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)];
                    break;
                default:
                    Console.Error.WriteLine($"headline: unknown option {args[i]}; usage: headline [--quick] [--only Class1,Class2] [--interleaved]");
                    return 2;
            }
        }

        var log = new HeadlineLog();
        var results = new HeadlineResults(log);
        var skips = KnownSkips();
        foreach (var (key, reason) in skips)
        {
            results.Skip(key, reason);
        }

        var assembly = typeof(HeadlineMode).Assembly;
        var types = new List<Type>();
        foreach (var name in HeadlineGoals.Classes)
        {
            if (only is not null && !only.Contains(name))
            {
                results.Skip(name, "not selected");
            }
            else if (assembly.GetType("Bench." + name) is { } type)
            {
                types.Add(type);
            }
            else
            {
                results.Skip(name, $"no class {name} in this build");
            }
        }

        var config = ManualConfig.Create(DefaultConfig.Instance)
            .AddDiagnoser(MemoryDiagnoser.Default)
            .AddLogger(log)
            .AddFilter(new SimpleFilter(c =>
                !skips.ContainsKey(c.Descriptor.Type.Name + "." + c.Descriptor.WorkloadMethod.Name)
                && !HeadlinePairs.MeasuredOnlyHere.Contains(c.Descriptor.Type.Name + "." + c.Descriptor.WorkloadMethod.Name)));
        var withJob = ManualConfig.Create(config).AddJob(quick ? QuickJob() : Job.ShortRun.WithId("Headline"));

        string? resultsFolder = null;
        try
        {

            // A class that declares its own job (a run strategy fit for multi-second operations) keeps
            // it; adding ours would measure it twice.
            var infos = types
                .Select(t => BenchmarkConverter.TypeToBenchmarks(t, t.IsDefined(typeof(JobConfigBaseAttribute), true) ? config : withJob))

                // A class whose every headline row is interleaved has no case left here.
                .Where(i => i.BenchmarksCases.Length > 0)
                .ToArray();
            foreach (var summary in interleavedOnly || infos.Length == 0 ? [] : BenchmarkRunner.Run(infos))
            {
                results.Add(summary);
                resultsFolder ??= summary.ResultsDirectoryPath;
            }
        }
        catch (Exception e)
        {
            // Whatever stopped the run, the table still prints: every row whose benchmark did not run says so.
            Console.Error.WriteLine($"headline: the benchmark run stopped: {e.Message}");
            foreach (var type in types.Where(t => !results.HasReports(t.Name)))
            {
                results.Skip(type.Name, "run stopped: " + e.Message);
            }
        }

        // The ratios that flipped between runs are timed with ours and the peer in alternating rounds,
        // in a few fresh processes whose rounds are pooled; their rows read these figures.
        foreach (var name in HeadlinePairs.Classes.Where(n => only is null || only.Contains(n)))
        {
            HeadlinePairs.RunInProcesses(name, quick, quick ? 2 : 3, results);
        }

        // With --only, rows of classes left out say nothing worth a line.
        // With --interleaved, so do the rows BenchmarkDotNet would have measured.
        var rows = HeadlineGoals.Build(results)
            .Where(r => r.Verdict != "skipped (not selected)"
                && !(interleavedOnly && r.Verdict.StartsWith("skipped (", StringComparison.Ordinal) && !r.Verdict.Contains("interleaved", StringComparison.Ordinal)))
            .ToList();
        var table = HeadlineTable.Format(rows);
        var title = string.Create(CultureInfo.InvariantCulture,
            $"Headline goals ({(quick ? "quick job" : "short job")}{(interleavedOnly ? ", interleaved rows only" : string.Empty)}, {DateTime.UtcNow:yyyy-MM-dd HH:mm} UTC, {Environment.ProcessorCount} cores; shared machines are noisy)");
        Console.WriteLine();
        Console.WriteLine(title);
        Console.WriteLine();
        Console.Write(table);
        if (resultsFolder is not null)
        {
            var file = Path.Combine(resultsFolder, "headline.md");
            File.WriteAllText(file, $"# {title}\n\n{table}");
            Console.WriteLine();
            Console.WriteLine($"Table written to {file}");
        }

        return 0;
    }

    /// <summary>Five short iterations after one warm-up, each about 120 ms: a few minutes for the whole table.</summary>
    private static Job QuickJob() => Job.Default
        .WithLaunchCount(1)
        .WithWarmupCount(1)
        .WithIterationCount(5)
        .WithIterationTime(TimeInterval.FromMilliseconds(120))
        .WithId("HeadlineQuick");

    /// <summary>Cases whose setup cannot run on this machine, left out with the reason instead of failing.</summary>
    private static Dictionary<string, string> KnownSkips()
    {
        var skips = new Dictionary<string, string>(StringComparer.Ordinal);
        if (!Engine.Backends.Raylib.RaylibBackend.DisplayAvailable)
        {
            skips["UiBench.WindowDemoFrame"] = "no display; run.sh uses xvfb-run when present";
        }

        if (!OnPath("curl"))
        {
            skips["EngineIoBench.CurlWallTime"] = "curl not found";
            skips["UpdateBench.CurlParallelPlusMd5sum"] = "curl not found";
        }
        else if (!OnPath("md5sum"))
        {
            skips["UpdateBench.CurlParallelPlusMd5sum"] = "md5sum not found";
        }

        return skips;
    }

    private static bool OnPath(string tool) =>
        (Environment.GetEnvironmentVariable("PATH") ?? string.Empty)
            .Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .Any(folder => File.Exists(Path.Combine(folder, tool)) || File.Exists(Path.Combine(folder, tool + ".exe")));
}
