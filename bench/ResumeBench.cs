using System.Diagnostics;
using System.Globalization;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using DevServer.Cdn;
using Packer;

namespace Bench;

/// <summary>
/// A first update of 50 resource bundles (100 MiB) by a real `orvane run --headless` process over a slow
/// link, killed (SIGKILL) once half of the update's bytes are on the device (its staging folder), then a
/// clean start on the same device at full speed.
/// The bytes the clean start fetched, against the 100 MiB a fresh update fetches, are printed at the end:
/// bundles staged whole are only verified, and cut ones are resumed with Range from their staged part.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 0, iterationCount: 3)]
public class ResumeBench
{
    private const int Bundles = 50;
    private const int BundleBytes = 2 * 1024 * 1024;
    private const string BundlePrefix = "/orvsub_tarsin_cn/orvsub_tarsin_cn/AssetBundles/Android/Bundles/pile";
    private static readonly TimeSpan Limit = TimeSpan.FromMinutes(2);

    private readonly List<double> _ratios = [];
    private string _root = string.Empty;
    private string _game = string.Empty;
    private string _orvane = string.Empty;
    private long _fresh;
    private string[] _bundleNames = [];
    private DevCdn? _cdn;

    [GlobalSetup]
    public void Setup()
    {
        _root = Directory.CreateTempSubdirectory("orvane-resumebench-").FullName;
        _game = Path.Combine(_root, "game");
        var repo = RepoRoot();
        foreach (var file in Directory.GetFiles(Path.Combine(repo, "game"), "*", SearchOption.AllDirectories))
        {
            var relative = Path.GetRelativePath(Path.Combine(repo, "game"), file);
            if (!relative.StartsWith('.'))
            {
                Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(_game, relative))!);
                File.Copy(file, Path.Combine(_game, relative));
            }
        }

        var random = new Random(42);
        for (var i = 0; i < Bundles; i++)
        {
            var bytes = new byte[BundleBytes];
            random.NextBytes(bytes);
            Directory.CreateDirectory(Path.Combine(_game, "res", $"pile{i:00}"));
            File.WriteAllBytes(Path.Combine(_game, "res", $"pile{i:00}", $"blob{i:00}.bin"), bytes);
        }

        var output = Path.Combine(_root, "out");
        PackBuilder.Build(new PackOptions(_game, output) { Thin = true });
        var files = Directory.GetFiles(Path.Combine(output, "cdn", "orvsub_tarsin_cn", "orvsub_tarsin_cn", "AssetBundles", "Android", "Bundles"), "pile*");
        _fresh = files.Sum(f => new FileInfo(f).Length);
        _bundleNames = [.. files.Select(f => Path.GetFileName(f)["pile".Length..])];
        _cdn = DevCdn.Start(Path.Combine(output, "cdn"));
        _orvane = new[] { AppContext.BaseDirectory, Path.Combine(repo, "src", "Host", "bin", "Release", "net10.0") }
            .Select(d => Path.Combine(d, "orvane.dll")).FirstOrDefault(File.Exists)
            ?? throw new FileNotFoundException("orvane.dll: build src/Host in Release first.");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        var ratio = _ratios.Count > 0 ? _ratios.Average() : double.NaN;
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "// resume: a clean start after a kill at half fetched {0:0.0} of {1:0.0} MiB ({2:0.0} %)", ratio * _fresh / 1048576.0, _fresh / 1048576.0, ratio * 100));
        _cdn?.Dispose();
        Directory.Delete(_root, true);
    }

    [Benchmark]
    public void ResumeAfterKillAtHalf()
    {
        var data = Path.Combine(_root, "device");
        if (Directory.Exists(data))
        {
            Directory.Delete(data, true);
        }

        // The killed run gets a slow link (1 MiB/s a bundle), so that the kill lands near half however fast loopback is.
        _cdn!.ClearRequests();
        foreach (var name in _bundleNames)
        {
            _cdn.Faults.Set(BundlePrefix + name, new CdnFault { BytesPerSecond = 1024 * 1024 });
        }

        var staging = Path.Combine(data, "persistent", "AssetBundles", "Staging");
        Run(data, () => StagedBytes(staging) * 2 >= _fresh);
        _cdn.Faults.ClearAll();
        _cdn.ClearRequests();
        var clean = Run(data, () => false, output => output.Contains("title {", StringComparison.Ordinal));
        if (!clean)
        {
            throw new InvalidOperationException("The clean start did not boot the game.");
        }

        _ratios.Add((double)BundleBytesSent() / _fresh);
    }

    // Half of the update is on the device: what the killed run had written to its staging folder.
    private static long StagedBytes(string staging)
    {
        try
        {
            return Directory.Exists(staging) ? new DirectoryInfo(staging).EnumerateFiles("*", SearchOption.AllDirectories).Sum(f => f.Length) : 0;
        }
        catch (IOException)
        {
            // A file moved or deleted while counting: count again at the next poll.
            return 0;
        }
    }

    // Faulted answers belong to the killed run, however late they end.
    private long BundleBytesSent() => _cdn!.Requests.Where(r => r.Path.StartsWith(BundlePrefix, StringComparison.Ordinal) && !r.Faulted).Sum(r => r.BytesSent);

    /// <summary>Runs orvane on the device folder until <paramref name="kill"/> or <paramref name="done"/> holds, then kills it.</summary>
    private bool Run(string data, Func<bool> kill, Func<string, bool>? done = null)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { _orvane, "run", "--data", data, "--cdn", _cdn!.BaseAddress.ToString(), "--headless", "--frames", "100000000" })
        {
            start.ArgumentList.Add(a);
        }

        start.Environment["ORVANE_GAME_DIR"] = _game;
        var output = new System.Text.StringBuilder();
        using var process = new Process { StartInfo = start };
        process.OutputDataReceived += (_, e) => { lock (output) { output.AppendLine(e.Data); } };
        process.ErrorDataReceived += (_, e) => { lock (output) { output.AppendLine(e.Data); } };
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        var clock = Stopwatch.StartNew();
        var met = false;
        while (!process.HasExited && clock.Elapsed < Limit)
        {
            string text;
            lock (output)
            {
                text = output.ToString();
            }

            if (kill() || (done != null && done(text)))
            {
                met = true;
                break;
            }

            Thread.Sleep(10);
        }

        if (!process.HasExited)
        {
            process.Kill(true);
        }

        process.WaitForExit();
        return met;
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
}
