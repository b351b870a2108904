using System.Diagnostics;
using System.Globalization;
using DevServer.Cdn;
using EndToEnd.Tests.Update;

namespace EndToEnd.Tests.Reliability;

/// <summary>
/// Randomized update runs against a CDN that misbehaves (server errors, bodies cut short, flipped bytes,
/// delays, dropped connections) while the player process is killed at a random moment; each is followed
/// by a clean run. After every run the committed manifests are one whole set the CDN served, old or new,
/// and nothing outside the data folder changed; the clean run always commits the served set and boots.
/// The seed and number of runs are fixed here; bench/soak.sh runs many more through the same test.
/// </summary>
public sealed class UpdateFaultRunTests : IAsyncLifetime
{
    public const string RunsVariable = "ORVANE_FAULT_RUNS";
    public const string SeedVariable = "ORVANE_FAULT_SEED";
    public const string ReportVariable = "ORVANE_FAULT_REPORT";

    private const int DefaultRuns = 20;
    private const int DefaultSeed = 1415;
    private static readonly TimeSpan CleanLimit = TimeSpan.FromSeconds(60);

    private readonly UpdateWorld _world = new();
    private readonly string _sets;
    private ManifestSet _old = null!;
    private ManifestSet _new = null!;
    private string[] _faultPaths = [];

    public UpdateFaultRunTests() => _sets = Path.Combine(_world.Root, "sets");

    public async Task InitializeAsync()
    {
        // Two releases of the game: the packed sample as is, then with edited scripts and a resource.
        _old = Snapshot("old");
        File.AppendAllText(Path.Combine(_world.GameDir, "lua", "Common", "Util.lua"), "\n-- second release\n");
        File.AppendAllText(Path.Combine(_world.GameDir, "lua", "Title.lua"), "\n-- second release\n");
        File.AppendAllText(Path.Combine(_world.GameDir, "res", "sample", "welcome.txt"), "\nSecond release.\n");
        _world.Pack();
        _new = Snapshot("new");
        _faultPaths = FaultPaths();
        await _world.StartCdnAsync();
    }

    public Task DisposeAsync() => _world.DisposeAsync().AsTask();

    [Fact]
    public async Task FaultedRunsLeaveOneWholeServedSetAndTheCleanRunAfterCommitsTheServedOne()
    {
        var runs = Setting(RunsVariable, DefaultRuns);
        var seed = Setting(SeedVariable, DefaultSeed);
        var random = new Random(seed);
        var outcomes = new SortedDictionary<string, int>(StringComparer.Ordinal);
        var failures = new List<string>();

        Serve(_old);
        var first = await _world.RunAsync(r => r.LuaStarted, CleanLimit);
        Assert.True(first.LuaStarted, first.ToString());
        Assert.Same(_old, Committed());

        var clock = Stopwatch.StartNew();
        for (var i = 0; i < runs; i++)
        {
            var served = i % 2 == 0 ? _new : _old;
            var before = served == _new ? _old : _new;
            Serve(served);
            var outside = OutsideDataFolder();
            var faults = InjectFaults(random);
            var killAt = TimeSpan.FromMilliseconds(random.Next(200, 4000));
            var since = Stopwatch.StartNew();

            var faulted = await _world.RunAsync(_ => since.Elapsed >= killAt, killAt + TimeSpan.FromSeconds(5));

            var label = $"run {i} (seed {seed}, kill at {killAt.TotalMilliseconds:F0} ms, faults: {faults})";
            var committed = Committed();
            var outcome = !faulted.Met || faulted.Output.Contains("Unhandled exception", StringComparison.Ordinal) ? "crashed"
                : committed == served ? "new set committed"
                : committed == before ? "old set kept"
                : committed == null ? "mixed or no set" : "unexpected set";
            Count(outcomes, outcome);
            if (outcome is "crashed" or "mixed or no set" or "unexpected set")
            {
                failures.Add($"{label}: {outcome}\n{faulted}");
            }

            if (!OutsideDataFolder().SequenceEqual(outside))
            {
                Count(outcomes, "wrote outside the data folder");
                failures.Add($"{label}: files outside the data folder changed");
            }

            _world.Cdn.Faults.ClearAll();
            var clean = await _world.RunAsync(r => r.LuaStarted, CleanLimit);
            if (!clean.LuaStarted || Committed() != served)
            {
                Count(outcomes, "clean run did not commit the served set");
                failures.Add($"{label}: the clean run after it did not boot on the served set\n{clean}");
            }
        }

        var report = string.Join('\n', outcomes.Select(o => $"{o.Value,6}  {o.Key}"))
            + $"\n{runs} runs, seed {seed}, {clock.Elapsed.TotalSeconds.ToString("F0", CultureInfo.InvariantCulture)} s\n";
        if (Environment.GetEnvironmentVariable(ReportVariable) is { Length: > 0 } reportFile)
        {
            File.WriteAllText(reportFile, report);
        }

        Assert.True(failures.Count == 0, report + "\n" + string.Join("\n\n", failures.Take(3)));
    }

    private static int Setting(string name, int fallback) =>
        int.TryParse(Environment.GetEnvironmentVariable(name), NumberStyles.Integer, CultureInfo.InvariantCulture, out var value) && value > 0 ? value : fallback;

    private static void Count(SortedDictionary<string, int> outcomes, string outcome) =>
        outcomes[outcome] = outcomes.GetValueOrDefault(outcome) + 1;

    /// <summary>Between one and three faults on random paths of the update: its index files, manifests, signatures and changed bundles.</summary>
    private string InjectFaults(Random random)
    {
        var described = new List<string>();
        var count = 1 + random.Next(3);
        for (var i = 0; i < count; i++)
        {
            var path = _faultPaths[random.Next(_faultPaths.Length)];
            var length = new FileInfo(Path.Combine(_world.Cdn.Root, path.TrimStart('/'))).Length;
            int? times = random.Next(4) switch { 0 => null, var n => n };
            var fault = random.Next(5) switch
            {
                0 => CdnFault.Fail(random.Next(2) == 0 ? 500 : 503, times),
                1 => new CdnFault { CutAfter = random.NextInt64(Math.Max(1, length)), Times = times },
                2 => new CdnFault { FlipByteAt = random.NextInt64(Math.Max(1, length)), Times = times },
                3 => new CdnFault { Delay = TimeSpan.FromMilliseconds(random.Next(100, 2500)), Times = times },
                _ => new CdnFault { Refuse = true, Times = times },
            };
            _world.Cdn.Faults.Set(path, fault);
            described.Add($"{path} {fault}");
        }

        return string.Join("; ", described);
    }

    /// <summary>Request paths of every file of the update that differs between the two releases, and the bootstrap reply.</summary>
    private string[] FaultPaths()
    {
        var paths = new List<string>();
        foreach (var file in Directory.GetFiles(_new.Folder, "*", SearchOption.AllDirectories))
        {
            var relative = Path.GetRelativePath(_new.Folder, file).Replace('\\', '/');
            var other = Path.Combine(_old.Folder, relative);
            if (relative.StartsWith("ServerPathJson/", StringComparison.Ordinal) || !File.Exists(other) || !File.ReadAllBytes(other).AsSpan().SequenceEqual(File.ReadAllBytes(file)))
            {
                paths.Add("/" + relative);
            }
        }

        Assert.Contains(UpdateWorld.HotfixPath + "/LuaConfig.xml", paths);
        Assert.Contains(UpdateWorld.HotfixPath + "/ResConfig.xml", paths);
        return [.. paths.Order(StringComparer.Ordinal)];
    }

    /// <summary>Copies the CDN folder as the packer left it, with the two manifests that make its set.</summary>
    private ManifestSet Snapshot(string name)
    {
        var folder = Path.Combine(_sets, name);
        CopyTree(Path.Combine(_world.OutDir, "cdn"), folder);
        var hotfix = Path.Combine(folder, UpdateWorld.SubChannel, UpdateWorld.SubChannel);
        return new ManifestSet(name, folder, File.ReadAllBytes(Path.Combine(hotfix, "LuaConfig.xml")), File.ReadAllBytes(Path.Combine(hotfix, "ResConfig.xml")));
    }

    private void Serve(ManifestSet set)
    {
        var cdn = Path.Combine(_world.OutDir, "cdn");
        foreach (var entry in Directory.GetFileSystemEntries(cdn))
        {
            if (Directory.Exists(entry))
            {
                Directory.Delete(entry, true);
            }
            else
            {
                File.Delete(entry);
            }
        }

        CopyTree(set.Folder, cdn);
    }

    /// <summary>The set the device's committed LuaConfig.xml and ResConfig.xml both come from; null for a mix or none.</summary>
    private ManifestSet? Committed()
    {
        var lua = Path.Combine(_world.Persistent, "LuaConfig.xml");
        var res = Path.Combine(_world.Persistent, "ResConfig.xml");
        if (!File.Exists(lua) || !File.Exists(res))
        {
            return null;
        }

        var (luaBytes, resBytes) = (File.ReadAllBytes(lua), File.ReadAllBytes(res));
        return new[] { _old, _new }.FirstOrDefault(s => s.Lua.AsSpan().SequenceEqual(luaBytes) && s.Res.AsSpan().SequenceEqual(resBytes));
    }

    /// <summary>Every file of the test's folder outside the device's data folder, with its length and time of last write.</summary>
    private List<string> OutsideDataFolder() =>
    [
        .. Directory.GetFiles(_world.Root, "*", SearchOption.AllDirectories)
            .Where(f => !f.StartsWith(_world.DataDir + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            .Select(f => $"{Path.GetRelativePath(_world.Root, f)} {new FileInfo(f).Length} {File.GetLastWriteTimeUtc(f).Ticks}")
            .Order(StringComparer.Ordinal),
    ];

    private static void CopyTree(string from, string to)
    {
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, true);
        }
    }

    private sealed record ManifestSet(string Name, string Folder, byte[] Lua, byte[] Res)
    {
        public override string ToString() => Name;
    }
}
