/*
 * Setup packs a copy of the sample game grown by random bundles into a temporary folder, serves it
 * from a CDN in this process, and leaves the paths and the CDN handle in fields that both
 * benchmarks read. Each benchmark deletes its own output folder first, so each run downloads
 * everything again, and compares its file count with Bundles, so a partial download fails instead
 * of passing for a fast one. UpdateDriver also raises the two peak fields, which Cleanup prints
 * before it tears everything down.
 */
using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using DevServer.Cdn;
using Engine.Backends.Headless;
using Engine.Assets.Prefabs;
using Engine.Core;
using Engine.Loop;
using Engine.Platform;
using Engine.UI;
using Packer;

namespace Bench;

/// <summary>
/// A first start's hot update of 200 resource bundles (100 MiB) from the dev CDN on loopback: the whole
/// product path in-process (start-up, bootstrap reply, index files and manifests with their signatures,
/// one round of streamed downloads, MD5 of each bundle, commit) against <c>curl --parallel</c> fetching
/// the same files plus <c>md5sum</c> over them. The driver's peak working-set growth and peak managed
/// heap during a run are printed at the end: they stay near the fragment buffers, not the 100 MiB.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 5)]
[MemoryDiagnoser]
public class UpdateBench
{
    private const int Bundles = 200;
    /// <summary>
    /// 200 bundles of 524,288 bytes make 104,857,600 bytes, the 100 MiB that Cleanup prints.
    /// </summary>
    private const int BundleBytes = 512 * 1024;

    private string _root = string.Empty;
    private DevCdn? _cdn;
    private string _curlList = string.Empty;
    private string _curlOut = string.Empty;
    /// <summary>
    /// Both peaks only rise and are not reset between runs, so they cover the warm-up as well as
    /// the measured iterations.
    /// </summary>
    private long _peakWorkingSetGrowth;
    private long _peakManaged;

    [GlobalSetup]
    public void Setup()
    {
        _root = Directory.CreateTempSubdirectory("orvane-updatebench-").FullName;
        var game = Path.Combine(_root, "game");
        GameCopy.Tree(Path.Combine(RepoRoot(), "game"), game);
        // The fixed seed gives the same bundles on each set-up, and random bytes barely compress,
        // so the download stays near its nominal size.
        var random = new Random(42);
        for (var i = 0; i < Bundles; i++)
        {
            // The leading b matters: the b*.ab patterns in Setup and UpdateDriver select these
            // bundles by it, and any other bundle starting with b would upset the counts.
            var name = $"b{i:000}";
            var bytes = new byte[BundleBytes];
            random.NextBytes(bytes);
            Directory.CreateDirectory(Path.Combine(game, "res", name));
            File.WriteAllBytes(Path.Combine(game, "res", name, name + ".bin"), bytes);
        }

        PackBuilder.Build(new PackOptions(game, Path.Combine(_root, "out")) { Thin = true });
        _cdn = DevCdn.Start(Path.Combine(_root, "out", "cdn"));
        // These settings are static and have to point at the loopback server before UpdateDriver
        // starts Main.
        BuildSettings.CdnScheme = "http";
        BuildSettings.CdnHost = _cdn.Host;

        _curlOut = Path.Combine(_root, "curl");
        _curlList = Path.Combine(_root, "curl-list.txt");
        var hotfix = "orvsub_tarsin_cn/orvsub_tarsin_cn/AssetBundles/Android/Bundles/";
        var files = Directory.GetFiles(Path.Combine(_root, "out", "cdn", hotfix), "b*.ab").Select(Path.GetFileName).Order().ToList();
        // Each bundle gives two config lines, and curl pairs a url with the output after it. The
        // address parts are joined without a separator, so BaseAddress has to end in a slash.
        File.WriteAllLines(_curlList, files.SelectMany(f => new[] { $"url = \"{_cdn.BaseAddress}{hotfix}{f}\"", $"output = \"{Path.Combine(_curlOut, f!)}\"" }));
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Console.WriteLine($"// update driver: peak working-set growth {_peakWorkingSetGrowth / 1048576.0:0.0} MiB, peak managed heap {_peakManaged / 1048576.0:0.0} MiB over {Bundles} bundles / {Bundles * (long)BundleBytes / 1048576} MiB");
        // The server stops before the folder it serves is deleted; it is null if Setup failed
        // before starting it.
        _cdn?.Dispose();
        Directory.Delete(_root, true);
    }

    [Benchmark(Baseline = true)]
    public void CurlParallelPlusMd5sum()
    {
        if (Directory.Exists(_curlOut))
        {
            Directory.Delete(_curlOut, true);
        }

        // curl does not create the output folder by itself, and starting empty makes the count
        // below cover this run alone.
        Directory.CreateDirectory(_curlOut);
        Run("curl", "--parallel", "--silent", "--fail", "--config", _curlList);
        var files = Directory.GetFiles(_curlOut);
        Run("md5sum", files);
        if (files.Length != Bundles)
        {
            throw new InvalidOperationException($"curl fetched {files.Length} of {Bundles} files");
        }
    }

    [Benchmark]
    public void UpdateDriver()
    {
        var data = Path.Combine(_root, "device");
        // Without its data folder the driver has no earlier bundles to reuse, which makes each run
        // a first start.
        if (Directory.Exists(data))
        {
            Directory.Delete(data, true);
        }

        var settings = new EngineSettings
        {
            DataRoot = data,
            StreamingAssetsPath = Path.Combine(_root, "out", "package"),
            Platform = RuntimePlatform.Android,
            Headless = true,
            Reachability = NetworkReachability.ReachableViaLocalAreaNetwork,
            TargetFrameRate = 60,
        };
        using var loop = new EngineLoop(new HeadlessBackend(null, 320, 180) { TargetFrameRate = 60 }, settings);
        MountUpdateScreen();
        new GameObject("ScriptRoot").AddComponent<Main>();
        // Committed: the new resource manifest was fetched, then renamed over the committed one.
        var fetched = Path.Combine(Application.PersistentDataPath, "ResConfigNew.xml");
        var seen = false;
        // Taken once the loop and the screen exist, so their memory does not count as growth.
        var baseline = Environment.WorkingSet;
        var clock = Stopwatch.StartNew();
        // The file is absent both before the fetch and after the commit, so absence alone proves
        // nothing. The loop goes on while it is absent and unseen, notes it when it appears, and
        // ends when it is gone again.
        while (!seen || File.Exists(fetched))
        {
            seen |= File.Exists(fetched);
            if (clock.Elapsed > TimeSpan.FromMinutes(2))
            {
                throw new TimeoutException("The update did not commit within 2 minutes.");
            }

            loop.RunFrame();
            // Sampled once per frame for the whole process, the CDN's share included.
            _peakWorkingSetGrowth = Math.Max(_peakWorkingSetGrowth, Environment.WorkingSet - baseline);
            _peakManaged = Math.Max(_peakManaged, GC.GetTotalMemory(false));
        }

        // The renamed manifest shows only that the update committed; this count shows that the
        // bundles arrived.
        var bundles = Directory.GetFiles(Path.Combine(Application.PersistentDataPath, "AssetBundles", "Android", "Bundles"), "b*.ab").Length;
        if (bundles != Bundles)
        {
            throw new InvalidOperationException($"The update committed with {bundles} of {Bundles} bundles on the device.");
        }
    }

    /// <summary>The update screen as the start scene has it, so the driver pays for drawing its progress.</summary>
    private void MountUpdateScreen()
    {
        var canvas = new GameObject("HotFixCanvas", typeof(RectTransform));
        canvas.AddComponent<Canvas>();
        var prefab = Path.Combine(_root, "game", "scenes", HotFixUIBehavior.PrefabFile);
        Prefab.Instantiate(File.ReadAllText(prefab), canvas.Transform, source: HotFixUIBehavior.PrefabFile);
    }

    /// <summary>
    /// Arguments go to the program one by one without a shell, so paths need no quoting and
    /// wildcards are not expanded. Output is read to its end before the wait, because a child
    /// blocked on a full pipe would never exit.
    /// </summary>
    private static void Run(string file, params string[] args)
    {
        var start = new ProcessStartInfo(file) { UseShellExecute = false, RedirectStandardOutput = true };
        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }

        using var process = Process.Start(start)!;
        process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException($"{file} exited with {process.ExitCode}");
        }
    }

    /// <summary>
    /// Climbs from the folder of the running binaries, however deep the build put it, until a
    /// folder holds the solution file.
    /// </summary>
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
