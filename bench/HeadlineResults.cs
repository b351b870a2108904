using BenchmarkDotNet.Reports;

namespace Bench;

/// <summary>
/// The reports of one headline run, looked up by class, method and parameter value. A case that
/// did not produce a measurement answers with the reason instead, so a goal row can say "skipped"
/// and the rest of the table still prints.
/// </summary>
public sealed class HeadlineResults
{
    private readonly List<BenchmarkReport> _reports = [];
    private readonly Dictionary<string, string> _notRun = new(StringComparer.Ordinal);
    private readonly HeadlineLog? _log;
    private readonly Dictionary<string, PairedRatio> _paired = new(StringComparer.Ordinal);
    private readonly Dictionary<string, double[]> _samples = new(StringComparer.Ordinal);

    /// <param name="log">The run's log listener, which knows what a failing case printed.</param>
    public HeadlineResults(HeadlineLog? log = null) => _log = log;

    /// <summary>Adds every report of a finished summary, and the reason its class did not run at all, if any.</summary>
    public void Add(Summary summary)
    {
        ArgumentNullException.ThrowIfNull(summary);
        _reports.AddRange(summary.Reports);
        if (summary.HasCriticalValidationErrors)
        {
            var why = string.Join("; ", summary.ValidationErrors.Where(e => e.IsCritical).Select(e => e.Message));
            foreach (var type in summary.BenchmarksCases.Select(c => c.Descriptor.Type.Name).Distinct())
            {
                _notRun[type] = "invalid: " + Shorten(why);
            }
        }
    }

    /// <summary>True when at least one case of the class came back from the run.</summary>
    public bool HasReports(string type) => _reports.Any(r => r.BenchmarkCase.Descriptor.Type.Name == type);

    /// <summary>Records why a class or a single case (<c>Class.Method</c>) was left out of the run.</summary>
    public void Skip(string key, string reason) => _notRun[key] = reason;

    /// <summary>
    /// The measurement of <paramref name="type"/>.<paramref name="method"/> (with the given parameter
    /// value, when the class has parameters), or null and the reason it has none.
    /// </summary>
    public Measured? Find(string type, string method, out string reason, object? parameter = null)
    {
        // A class left out of the run says so before any reason one of its cases has.
        if (_notRun.TryGetValue(type, out var skipped) || _notRun.TryGetValue(type + "." + method, out skipped))
        {
            reason = skipped;
            return null;
        }

        var report = _reports.FirstOrDefault(r =>
            r.BenchmarkCase.Descriptor.Type.Name == type
            && r.BenchmarkCase.Descriptor.WorkloadMethod.Name == method
            && (parameter is null || r.BenchmarkCase.Parameters.Items.Any(p => Equals(p.Value, parameter))));
        if (report is null)
        {
            reason = $"no benchmark {type}.{method} in this build";
            return null;
        }

        if (report.ResultStatistics is null)
        {
            reason = FailureOf(report);
            return null;
        }

        reason = string.Empty;
        return Of(report);
    }

    /// <summary>Records the interleaved measurement of a pair (<c>Class.Method</c>, or <c>Class.Method@param</c>).</summary>
    /// A second measurement under the same key (from another process) adds its rounds to the first's.
    public void AddPaired(string key, PairedRatio paired)
    {
        ArgumentNullException.ThrowIfNull(paired);
        _paired[key] = _paired.TryGetValue(key, out var earlier)
            ? new PairedRatio([.. earlier.OursNs, .. paired.OursNs], [.. earlier.PeerNs, .. paired.PeerNs]) { Processes = earlier.Processes + paired.Processes }
            : paired;
    }

    /// <summary>Every interleaved measurement so far, by key.</summary>
    public IReadOnlyDictionary<string, PairedRatio> Paired => _paired;

    /// <summary>Every set of single-operation times so far, by key.</summary>
    public IReadOnlyDictionary<string, double[]> Samples => _samples;

    /// <summary>Why the interleaved run of <paramref name="type"/> failed, or null.</summary>
    public string? PairsFailure(string type) => _notRun.GetValueOrDefault(type + ".pairs");

    /// <summary>Records why the interleaved run of <paramref name="type"/> measured nothing; its other rows are left alone.</summary>
    public void PairsFailed(string type, string reason) => _notRun[type + ".pairs"] = reason;

    /// <summary>Records single-operation times (nanoseconds), for percentiles.</summary>
    public void AddSamples(string key, double[] nanoseconds) =>
        _samples[key] = _samples.TryGetValue(key, out var earlier) ? [.. earlier, .. nanoseconds] : nanoseconds;

    /// <summary>The interleaved measurement under <paramref name="key"/>, or null and the reason it has none.</summary>
    public PairedRatio? FindPaired(string key, out string reason) =>
        Lookup(_paired, key, out reason);

    /// <summary>The single-operation times under <paramref name="key"/>, or null and the reason there are none.</summary>
    public double[]? FindSamples(string key, out string reason) =>
        Lookup(_samples, key, out reason);

    private T? Lookup<T>(Dictionary<string, T> measured, string key, out string reason)
        where T : class
    {
        var type = key.Split('.')[0];
        if (_notRun.TryGetValue(type, out var skipped) || _notRun.TryGetValue(key, out skipped) || _notRun.TryGetValue(type + ".pairs", out skipped))
        {
            reason = skipped;
            return null;
        }

        if (measured.TryGetValue(key, out var found))
        {
            reason = string.Empty;
            return found;
        }

        reason = $"no interleaved measurement {key}";
        return null;
    }

    /// <summary>The note (a "// ... peak ..." line) the case printed on its output, if any.</summary>
    public string? NoteOf(string type, string method)
    {
        var report = _reports.FirstOrDefault(r =>
            r.BenchmarkCase.Descriptor.Type.Name == type && r.BenchmarkCase.Descriptor.WorkloadMethod.Name == method);
        return report is null ? null : _log?.NoteOf(report.BenchmarkCase.DisplayInfo);
    }

    private static Measured Of(BenchmarkReport report) =>
        new(report.ResultStatistics!.Mean, report.ResultStatistics.Median, report.GcStats.GetBytesAllocatedPerOperation(report.BenchmarkCase));

    private string FailureOf(BenchmarkReport report)
    {
        if (!report.GenerateResult.IsGenerateSuccess)
        {
            return "could not generate: " + Shorten(report.GenerateResult.GenerateException?.Message ?? "unknown");
        }

        if (!report.BuildResult.IsBuildSuccess)
        {
            return "could not build: " + Shorten(report.BuildResult.ErrorMessage ?? "unknown");
        }

        if (_log?.FailureOf(report.BenchmarkCase.DisplayInfo) is { } printed)
        {
            return "failed: " + Shorten(printed);
        }

        var exit = report.ExecuteResults.Select(e => e.ExitCode).FirstOrDefault(c => c is not null and not 0);
        return exit is null ? "no measurement (see the run's log)" : $"no measurement, exit code {exit} (see the run's log)";
    }

    private static string Shorten(string text)
    {
        // "System.InvalidOperationException: why" reads as well without the namespace.
        var oneLine = System.Text.RegularExpressions.Regex.Replace(text.ReplaceLineEndings(" "), @"^(?:\w+\.)+(\w*Exception):", "$1:");
        return oneLine.Length <= 90 ? oneLine : oneLine[..87] + "...";
    }

    /// <summary>Times in nanoseconds per operation; bytes per operation, when the memory diagnoser ran.</summary>
    public readonly record struct Measured(double MeanNs, double MedianNs, long? AllocatedBytes);
}
