using System.Diagnostics;
using System.Security.Cryptography;
using System.Text;
using DevServer.Cdn;
using Hotfix;
using Packer;

namespace EndToEnd.Tests.Update;

/// <summary>
/// One device and one CDN for update tests: a copy of the sample game in a temp folder, packed thin,
/// served by the real dev CDN on a free loopback port, and `orvane run --headless` processes started
/// against it with their own data folder. Each start is a new process, as on a device.
/// </summary>
public sealed class UpdateWorld : IAsyncDisposable
{
    public const string SubChannel = "orvsub_tarsin_cn";

    private DevCdn? _cdn;

    public UpdateWorld()
    {
        Root = Directory.CreateTempSubdirectory("orvane-update-").FullName;
        GameDir = Path.Combine(Root, "game");
        CopyGame(Path.Combine(RepoRoot, "game"), GameDir);
        Pack();
    }

    public string Root { get; }

    public string GameDir { get; }

    /// <summary>The packer's output served by the CDN (cdn/ and package/).</summary>
    public string OutDir => Path.Combine(Root, "out");

    /// <summary>The device: persistent, package and data folders of the orvane runs.</summary>
    public string DataDir => Path.Combine(Root, "data");

    public string Persistent => Path.Combine(DataDir, "persistent");

    /// <summary>The hot-update folder on the CDN.</summary>
    public string HotfixFolder => Path.Combine(OutDir, "cdn", SubChannel, SubChannel);

    /// <summary>Request path prefix of the hot-update folder.</summary>
    public static string HotfixPath => "/" + SubChannel + "/" + SubChannel;

    /// <summary>Variables set for every orvane process started from now on (besides the game folder).</summary>
    public Dictionary<string, string> Environment { get; } = new(StringComparer.Ordinal);

    public DevCdn Cdn => _cdn ?? throw new InvalidOperationException("Call StartCdnAsync first.");

    public static string RepoRoot
    {
        get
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

    public async Task<DevCdn> StartCdnAsync()
    {
        _cdn ??= await DevCdn.StartAsync(Path.Combine(OutDir, "cdn"));
        return _cdn;
    }

    public void Pack() => PackBuilder.Build(new PackOptions(GameDir, OutDir) { Thin = true });

    /// <summary>Request paths of the bundles the CDN served in full, in order.</summary>
    public IReadOnlyList<string> BundleRequests() =>
        [.. Cdn.Requests.Where(r => r.Path.Contains("/AssetBundles/Android/", StringComparison.Ordinal) && r.Status == 200 && !r.Faulted).Select(r => r.Path)];

    /// <summary>The entries of a manifest on the CDN (key → abMD5).</summary>
    public IReadOnlyDictionary<string, XmlClass> CdnEntries(XmlType type) =>
        LoadXmlTools.GetXmlInfo(Path.Combine(HotfixFolder, type == XmlType.Lua ? "LuaConfig.xml" : "ResConfig.xml"), type).ToDictionary(e => e.Key, e => e.Value);

    /// <summary>Local path of an entry on the device.</summary>
    public string LocalBundle(XmlType type, string key) => type == XmlType.Lua
        ? Path.Combine(Persistent, "AssetBundles", "Android", key + ".ab")
        : Path.Combine(Persistent, "AssetBundles", "Android", "Bundles", key);

    /// <summary>Request path of an entry on the CDN.</summary>
    public static string BundlePath(XmlType type, string key) => type == XmlType.Lua
        ? HotfixPath + "/AssetBundles/Android/" + key + ".ab"
        : HotfixPath + "/AssetBundles/Android/Bundles/" + key;

    /// <summary>Re-signs a CDN file with the game's key (for manifests a test edits on purpose).</summary>
    public void Resign(string cdnFile)
    {
        using var key = ECDsa.Create();
        key.ImportFromPem(File.ReadAllText(Path.Combine(GameDir, ".keys", "signing-key.pem")));
        File.WriteAllBytes(cdnFile + ManifestSignature.Suffix, ManifestSignature.Sign(File.ReadAllBytes(cdnFile), key));
    }

    /// <summary>
    /// Starts `orvane run --headless --fast` and stops it as soon as <paramref name="done"/> holds for the run's
    /// stdout and log text, or when <paramref name="limit"/> has passed. The log folder is emptied first,
    /// so the log text is this run's.
    /// </summary>
    public Task<OrvaneRun> RunAsync(Func<OrvaneRun, bool> done, TimeSpan limit, params string[] extra) =>
        RunAsync(["--headless", "--fast", "--frames", "100000000", .. extra], done, limit);

    /// <summary>
    /// Starts `orvane run --headless --fast` and stops it once <paramref name="runs"/> update runs have ended
    /// with <paramref name="outcome"/> (the driver's "run ended" line), not somewhere in the middle of a round.
    /// </summary>
    public Task<OrvaneRun> RunUntilEndedAsync(UpdateRunOutcome outcome, TimeSpan limit, int runs = 1, params string[] extra) =>
        RunAsync(r => r.Ended(outcome) >= runs, limit, extra);

    /// <summary>Starts `orvane run` with exactly these options (besides the data folder and the CDN) and waits as <see cref="RunAsync(Func{OrvaneRun, bool}, TimeSpan, string[])"/> does.</summary>
    public Task<OrvaneRun> RunAsync(string[] options, Func<OrvaneRun, bool> done, TimeSpan limit) =>
        RunAsync(["--cdn", Cdn.BaseAddress.ToString(), .. options], done, limit, DataDir);

    /// <summary>Starts `orvane run` with these options and a data folder, without pointing it at this world's CDN.</summary>
    public Task<OrvaneRun> RunAsync(string[] options, Func<OrvaneRun, bool> done, TimeSpan limit, string dataDir) =>
        RunAsync("run", options, done, limit, dataDir);

    /// <summary>Starts `orvane <paramref name="command"/>` with these options and a data folder, and waits as the others do.</summary>
    public async Task<OrvaneRun> RunAsync(string command, string[] options, Func<OrvaneRun, bool> done, TimeSpan limit, string dataDir)
    {
        var persistent = Path.Combine(dataDir, "persistent");
        var logFolder = Path.Combine(persistent, "Log");
        if (Directory.Exists(logFolder))
        {
            Directory.Delete(logFolder, true);
        }

        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "orvane.dll"));
        foreach (var a in (string[])[command, "--data", dataDir, .. options])
        {
            start.ArgumentList.Add(a);
        }

        start.Environment["ORVANE_GAME_DIR"] = GameDir;
        foreach (var (name, value) in Environment)
        {
            start.Environment[name] = value;
        }
        var output = new StringBuilder();
        using var process = new Process { StartInfo = start };
        process.OutputDataReceived += (_, e) => { lock (output) { output.AppendLine(e.Data); } };
        process.ErrorDataReceived += (_, e) => { lock (output) { output.AppendLine(e.Data); } };
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        var run = new OrvaneRun(() => { lock (output) { return output.ToString(); } }, logFolder);
        var clock = Stopwatch.StartNew();
        var met = false;
        while (clock.Elapsed < limit && !process.HasExited)
        {
            if (done(run))
            {
                met = true;
                break;
            }

            await Task.Delay(100);
        }

        met = met || done(run);
        if (!process.HasExited)
        {
            process.Kill(true);
        }

        await process.WaitForExitAsync();
        run.Finish(met);
        return run;
    }

    public async ValueTask DisposeAsync()
    {
        if (_cdn != null)
        {
            await _cdn.DisposeAsync();
        }

        try
        {
            Directory.Delete(Root, true);
        }
        catch (IOException)
        {
            // A killed process may still hold a file for a moment; the temp folder is cleaned by the system.
        }
    }

    private static void CopyGame(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
        {
            var relative = Path.GetRelativePath(from, dir);
            if (!relative.StartsWith('.'))
            {
                Directory.CreateDirectory(Path.Combine(to, relative));
            }
        }

        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            var relative = Path.GetRelativePath(from, file);
            if (!relative.StartsWith('.'))
            {
                File.Copy(file, Path.Combine(to, relative));
            }
        }
    }
}
