using System.Diagnostics;
using System.Globalization;
using DevServer.Cdn;
using EndToEnd.Tests.Update;
using Hotfix;

namespace EndToEnd.Tests.Reliability;

/// <summary>
/// A 50-bundle first update killed (SIGKILL) at random points, each time on a fresh device, then a clean
/// start: it ends in a verified commit, bundles the killed run staged whole are not fetched again, and
/// each one it staged in part is fetched from exactly where it stopped (the CDN log's Range and bytes saved).
/// </summary>
public sealed class KillMidUpdateResumeTests : IAsyncLifetime
{
    private const int Bundles = 50;
    private const int Trials = 20;
    private const int Seed = 2718;
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(60);
    private readonly UpdateWorld _world = new();
    private Dictionary<string, (XmlType Kind, string Key, long Size, string Digest)> _byPath = [];

    public async Task InitializeAsync()
    {
        // Bundles of one to two fragments, so a kill mid-body leaves whole fragments to resume from.
        var random = new Random(Seed);
        for (var i = 0; i < Bundles; i++)
        {
            var folder = Path.Combine(_world.GameDir, "res", $"pile{i:00}");
            Directory.CreateDirectory(folder);
            var bytes = new byte[random.Next(1_150_000, 2_000_000)];
            random.NextBytes(bytes);
            File.WriteAllBytes(Path.Combine(folder, $"blob{i:00}.bytes"), bytes);
        }

        _world.Pack();
        await _world.StartCdnAsync();
        _byPath = Enum.GetValues<XmlType>()
            .SelectMany(kind => _world.CdnEntries(kind).Select(e => (kind, e.Key, e.Value)))
            .ToDictionary(e => UpdateWorld.BundlePath(e.kind, e.Key), e => (e.kind, e.Key, long.Parse(e.Value.size, CultureInfo.InvariantCulture), e.Value.abMD5));
    }

    public Task DisposeAsync() => _world.DisposeAsync().AsTask();

    [Fact]
    public async Task CleanStartAfterAKillResumesEachBundleFromWhereItStoppedAndCommitsAVerifiedSet()
    {
        var random = new Random(Seed);
        var failures = new List<string>();
        long saved = 0, resumed = 0;
        for (var trial = 0; trial < Trials; trial++)
        {
            if (Directory.Exists(_world.Persistent))
            {
                Directory.Delete(_world.Persistent, true);
            }

            // A slow link for the killed run, so that its kill point falls mid-body as often as between bundles.
            _world.Cdn.ClearRequests();
            foreach (var path in _byPath.Keys.Where(p => p.Contains("/pile", StringComparison.Ordinal)))
            {
                _world.Cdn.Faults.Set(path, new CdnFault { BytesPerSecond = 2 * 1024 * 1024 });
            }

            var killAt = TimeSpan.FromMilliseconds(random.Next(1000, 3500));
            var since = Stopwatch.StartNew();
            var killed = await _world.RunAsync(_ => since.Elapsed >= killAt, Limit);
            _world.Cdn.Faults.ClearAll();
            var label = $"trial {trial} (seed {Seed}, killed at {killAt.TotalMilliseconds:F0} ms)";
            if (!killed.Met)
            {
                failures.Add(label + ": the kill point was never reached\n" + killed);
                continue;
            }

            var staged = _byPath.ToDictionary(p => p.Key, p => StagedLength(p.Value.Kind, p.Value.Key));
            _world.Cdn.ClearRequests();
            var clean = await _world.RunAsync(r => r.LuaStarted, Limit);
            if (!clean.LuaStarted)
            {
                failures.Add(label + ": the clean start did not boot\n" + clean);
                continue;
            }

            foreach (var (path, entry) in _byPath)
            {
                var installed = _world.LocalBundle(entry.Kind, entry.Key);
                if (!File.Exists(installed) || IMD5.GetFileMD5(installed) != entry.Digest)
                {
                    failures.Add($"{label}: {entry.Key} is not the verified bundle after the clean start");
                }

                // A killed run's answers can still end (and be logged) after it: slowed ones are marked faulted, cut ones 499.
                var requests = _world.Cdn.Requests.Where(r => r.Path == path && !r.Faulted && r.Status != 499).ToList();
                var part = staged[path];
                if (part == entry.Size)
                {
                    if (requests.Count > 0)
                    {
                        failures.Add($"{label}: {entry.Key} was staged whole but fetched again");
                    }
                }
                else if (part > 0)
                {
                    var expected = "bytes=" + part.ToString(CultureInfo.InvariantCulture) + "-";
                    if (requests is not [{ Status: 206 } only] || only.Range != expected || only.BytesSaved != part)
                    {
                        failures.Add($"{label}: {entry.Key} had {part} of {entry.Size} bytes staged; requests: {string.Join("; ", requests)}");
                    }
                    else
                    {
                        saved += only.BytesSaved;
                        resumed++;
                    }
                }
                else if (requests.Any(r => r.Range != null))
                {
                    failures.Add($"{label}: {entry.Key} had nothing staged but was asked for a range");
                }
            }
        }

        Assert.True(failures.Count == 0, failures.Count + " failure(s)\n" + string.Join("\n\n", failures.Take(5)));

        // The kill points fall mid-body often enough for a resume to be seen at all.
        Assert.True(resumed > 0 && saved > 0, $"no resumed bundle in {Trials} trials");
    }

    private long StagedLength(XmlType kind, string key)
    {
        var staged = Path.Combine(_world.Persistent, "AssetBundles", "Staging", kind == XmlType.Res ? "Bundles/" + key : key + ".ab");
        return File.Exists(staged) ? new FileInfo(staged).Length : 0;
    }
}
