using System.Globalization;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Diagnosers;
using BenchmarkDotNet.Filters;
using Perfolizer.Horology;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Running;

namespace Bench;

/// <summary>
/// <c>headline [--quick]</c>: runs the benchmarks behind the project's goals in one BenchmarkDotNet
/// run with a short job and prints one table of goal, measured ratio, peer or limit, and verdict.
/// Each case still runs in its own child process (BenchmarkDotNet's default), so the singletons
/// some benchmarks set up (the game session, the renderer) never leak into another case.
/// </summary>
public static class HeadlineMode
{
    public static int Run(string[] args)
    {
        ArgumentNullException.ThrowIfNull(args);
        var unknown = args.Where(a => a != "--quick").ToList();
        if (unknown.Count > 0)
        {
            Console.Error.WriteLine($"headline: unknown option {unknown[0]}; usage: headline [--quick]");
            return 2;
        }

        var quick = args.Contains("--quick");
        var results = new HeadlineResults();
        var skips = KnownSkips();
        foreach (var (key, reason) in skips)
        {
            results.Skip(key, reason);
        }

        var assembly = typeof(HeadlineMode).Assembly;
        var updateDriver = HeadlineGoals.UpdateDriverClasses.FirstOrDefault(n => assembly.GetType("Bench." + n) is not null);
        var types = new List<Type>();
        foreach (var name in HeadlineGoals.Classes.Append(updateDriver).OfType<string>())
        {
            if (assembly.GetType("Bench." + name) is { } type)
            {
                types.Add(type);
            }
            else
            {
                results.Skip(name, $"no class {name} in this build");
            }
        }

        var config = ManualConfig.Create(DefaultConfig.Instance)
            .AddJob(quick ? QuickJob() : Job.ShortRun.WithId("Headline"))
            .AddDiagnoser(MemoryDiagnoser.Default)
            .AddFilter(new SimpleFilter(c => !skips.ContainsKey(c.Descriptor.Type.Name + "." + c.Descriptor.WorkloadMethod.Name)));

        string? resultsFolder = null;
        try
        {
            var infos = types.Select(t => BenchmarkConverter.TypeToBenchmarks(t, config)).ToArray();
            foreach (var summary in BenchmarkRunner.Run(infos))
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

        var table = HeadlineTable.Format(HeadlineGoals.Build(results, updateDriver));
        var title = string.Create(CultureInfo.InvariantCulture,
            $"Headline goals ({(quick ? "quick job" : "short job")}, {DateTime.UtcNow:yyyy-MM-dd HH:mm} UTC, {Environment.ProcessorCount} cores; shared machines are noisy)");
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

    /// <summary>Three short iterations after one warm-up, each about 100 ms: minutes, not a quarter hour.</summary>
    private static Job QuickJob() => Job.Default
        .WithLaunchCount(1)
        .WithWarmupCount(1)
        .WithIterationCount(3)
        .WithIterationTime(TimeInterval.FromMilliseconds(100))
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
        }

        return skips;
    }

    private static bool OnPath(string tool) =>
        (Environment.GetEnvironmentVariable("PATH") ?? string.Empty)
            .Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .Any(folder => File.Exists(Path.Combine(folder, tool)) || File.Exists(Path.Combine(folder, tool + ".exe")));
}
