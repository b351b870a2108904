using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Hotfix;

namespace Bench;

/// <summary>
/// The update screen's frame times in the window while a first start downloads a big game: `orvane run`
/// (window, its own dev CDN) on a copy of the sample game grown by random resource bundles, with the
/// update's frame trace switched on. The trace logs the time between frame starts from the first download
/// round's start to its commit (p50, p99, max) and the longest main-thread steps of the update. Each round
/// starts on a fresh persistent folder; the packed game is kept, so only the first round packs.
/// Needs a display (bench/run.sh runs the table under xvfb-run).
/// </summary>
public static partial class UpdateFrames
{
    private const int BundleBytes = 512 * 1024;
    private static readonly TimeSpan Limit = TimeSpan.FromMinutes(3);

    public static int Rounds { get; set; } = 3;

    /// <summary>"frames [--rounds N] [MiB ...]": prints one line per round and a summary per size.</summary>
    public static int Run(string[] args)
    {
        var sizes = new List<int>();
        for (var i = 0; i < args.Length; i++)
        {
            if (args[i] == "--rounds" && i + 1 < args.Length)
            {
                Rounds = int.Parse(args[++i], CultureInfo.InvariantCulture);
            }
            else
            {
                sizes.Add(int.Parse(args[i], CultureInfo.InvariantCulture));
            }
        }

        foreach (var mib in sizes.Count > 0 ? sizes : [100, 400])
        {
            var result = Measure(mib, line => Console.WriteLine($"{mib} MiB: {line}"));
            Console.WriteLine($"{mib} MiB: median of {result.Rounds} rounds: p50 {result.P50:0.0} ms, p99 {result.P99:0.0} ms, max {result.Max:0.0} ms");
        }

        return 0;
    }

    /// <summary>Medians over the rounds of each round's p50, p99 and max; <paramref name="report"/> gets each round's trace line.</summary>
    public static Figures Measure(int mib, Action<string>? report = null)
    {
        var root = Directory.CreateTempSubdirectory("orvane-bench-frames-").FullName;
        try
        {
            var game = Path.Combine(root, "game");
            GrowGame(game, mib);
            var data = Path.Combine(root, "data");
            var rounds = new List<(double P50, double P99, double Max)>();
            for (var round = 0; round < Rounds; round++)
            {
                var persistent = Path.Combine(data, "persistent");
                if (Directory.Exists(persistent))
                {
                    Directory.Delete(persistent, true);
                }

                var line = RunOnce(game, data);
                report?.Invoke(line);
                var m = TraceLine().Match(line);
                if (!m.Success)
                {
                    throw new InvalidOperationException("unreadable trace line: " + line);
                }

                rounds.Add((Number(m.Groups[1]), Number(m.Groups[2]), Number(m.Groups[3])));
            }

            return new Figures(Median(rounds.Select(r => r.P50)), Median(rounds.Select(r => r.P99)), Median(rounds.Select(r => r.Max)), rounds.Count);
        }
        finally
        {
            try
            {
                Directory.Delete(root, true);
            }
            catch (IOException)
            {
                // A process that was just killed may still hold a file; the temp folder is the system's to clean.
            }
        }
    }

    private static string RunOnce(string game, string data)
    {
        var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in (string[])[Path.Combine(AppContext.BaseDirectory, "orvane.dll"), "run", "--data", data])
        {
            start.ArgumentList.Add(a);
        }

        start.Environment["ORVANE_GAME_DIR"] = game;
        start.Environment[UpdateFrameTrace.Variable] = "1";
        using var process = new Process { StartInfo = start };
        string? found = null;
        var tail = new Queue<string>();
        using var seen = new ManualResetEventSlim();
        void Take(string? line)
        {
            if (line is null)
            {
                return;
            }

            lock (tail)
            {
                tail.Enqueue(line);
                if (tail.Count > 30)
                {
                    tail.Dequeue();
                }

                var at = line.IndexOf(UpdateFrameTrace.LogPrefix, StringComparison.Ordinal);
                if (at >= 0 && found == null)
                {
                    found = line[at..];
                    seen.Set();
                }
            }
        }

        process.OutputDataReceived += (_, e) => Take(e.Data);
        process.ErrorDataReceived += (_, e) => Take(e.Data);
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        try
        {
            // A window run writes its log to the persistent folder only; a headless one echoes it too.
            var logs = Path.Combine(data, "persistent", "Log");
            var clock = Stopwatch.StartNew();
            while (!seen.Wait(100))
            {
                if (FromLogFile(logs) is { } line)
                {
                    return line;
                }

                if (process.HasExited || clock.Elapsed > Limit)
                {
                    lock (tail)
                    {
                        throw new InvalidOperationException("orvane logged no frame trace:\n" + string.Join('\n', tail));
                    }
                }
            }

            return found!;
        }
        finally
        {
            if (!process.HasExited)
            {
                process.Kill(true);
                process.WaitForExit();
            }
        }
    }

    private static string? FromLogFile(string folder)
    {
        if (!Directory.Exists(folder))
        {
            return null;
        }

        foreach (var file in Directory.GetFiles(folder, "*.txt"))
        {
            try
            {
                using var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
                using var reader = new StreamReader(stream);
                while (reader.ReadLine() is { } line)
                {
                    var at = line.IndexOf(UpdateFrameTrace.LogPrefix, StringComparison.Ordinal);
                    if (at >= 0 && line.Contains(" max ", StringComparison.Ordinal))
                    {
                        return line[at..];
                    }
                }
            }
            catch (IOException)
            {
                // Being written; the next poll reads it again.
            }
        }

        return null;
    }

    /// <summary>The sample game plus random resource bundles of half a megabyte, <paramref name="mib"/> MiB in all.</summary>
    private static void GrowGame(string to, int mib)
    {
        var from = Path.Combine(RepoRoot(), "game");
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            var relative = Path.GetRelativePath(from, file);
            if (relative.StartsWith('.'))
            {
                continue;
            }

            Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(to, relative))!);
            File.Copy(file, Path.Combine(to, relative));
        }

        var random = new Random(42);
        var bytes = new byte[BundleBytes];
        for (var i = 0; i < mib * 2; i++)
        {
            var name = $"big{i:0000}";
            random.NextBytes(bytes);
            Directory.CreateDirectory(Path.Combine(to, "res", name));
            File.WriteAllBytes(Path.Combine(to, "res", name, name + ".bin"), bytes);
        }
    }

    private static string RepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Orvane.slnx")))
            {
                return dir.FullName;
            }
        }

        throw new DirectoryNotFoundException("No Orvane.slnx above " + AppContext.BaseDirectory);
    }

    private static double Number(Group g) => double.Parse(g.Value, CultureInfo.InvariantCulture);

    private static double Median(IEnumerable<double> values)
    {
        var sorted = values.Order().ToArray();
        var n = sorted.Length;
        return n % 2 == 1 ? sorted[n / 2] : (sorted[(n / 2) - 1] + sorted[n / 2]) / 2;
    }

    [GeneratedRegex(@"p50 ([0-9.]+) ms, p99 ([0-9.]+) ms, max ([0-9.]+) ms")]
    private static partial Regex TraceLine();

    /// <summary>Medians over the rounds, in milliseconds.</summary>
    public sealed record Figures(double P50, double P99, double Max, int Rounds)
    {
        public string Verdict(double p99Limit) => P99 <= p99Limit ? "pass" : "MISS";

        public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"p99 {P99:0.0} ms (p50 {P50:0.0}, max {Max:0.0}; median of {Rounds} rounds)");
    }
}
