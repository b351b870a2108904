using System.Globalization;
using System.Security;
using System.Security.Cryptography;
using DevServer.Cdn;
using Engine.Assets;
using Engine.Platform;
using Hotfix;
using Shell.Tests.App;
using Shell.Tests.Util;

namespace Shell.Tests.Hotfix;

/// <summary>
/// A whole update in one process, frame by frame on the headless backend against the real dev CDN on
/// loopback: the bootstrap reply, signed index files and manifests (the first manifest fetch fails, so a
/// second run starts after the paced pause on the run's own clock), a first round in which three bundles
/// get a server error, a cut body and a flipped byte, one retry round for those three, and the commit. The
/// run is seen through its screen sink, the CDN's log and the bytes it installs.
/// </summary>
[Collection(UtilSerialCollection.Name)]
public sealed class UpdateRunInProcessTests
{
    private const string Hot = "hot";
    private const string Channel = "orv_tarsin_cn";

    private static readonly TimeSpan Tick = TimeSpan.FromMilliseconds(20);

    [Fact]
    public async Task RunFromTheBootstrapReplyThroughFaultyRoundsToTheCommitShowsEachStepAndInstallsTheCdnBytes()
    {
        using var cdnRoot = new TempFolder();
        using var signer = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var hot = Path.Combine(cdnRoot.Path, Hot);
        Write(Path.Combine(cdnRoot.Path, "ServerPathJson", Channel + ".txt"), """{"ServerIp":"127.0.0.1:9100","ServerType":2,"IsOpenHotfix":true}"""u8.ToArray());

        var init = LuaBundle("Init", "function _G.Start() started = 2 end");
        var res = new[] { "ui/a.ab", "ui/b.ab", "sound/c.ab" }.ToDictionary(k => k, _ => RandomNumberGenerator.GetBytes(6000));
        var keep = RandomNumberGenerator.GetBytes(3000);
        Write(Path.Combine(hot, DeviceLayout.LuaBundle(LuaBundleNames.ManifestKey("Init"))), init);
        foreach (var (key, bytes) in res)
        {
            Write(Path.Combine(hot, DeviceLayout.ResBundle(key)), bytes);
        }

        Write(Path.Combine(hot, DeviceLayout.ResBundle("ui/keep.ab")), keep);
        var table = new ResourceTable();
        foreach (var key in res.Keys.Append("ui/keep.ab"))
        {
            table.Set("Assets/" + key, key);
        }

        var luaIndex = "Init"u8.ToArray();
        var resIndex = table.ToArray();
        var luaConfig = Manifest("LuaConfig", (LuaBundleNames.ManifestKey("Init"), init));
        var resConfig = Manifest("ResConfig", [.. res.Select(r => (r.Key, r.Value)), ("ui/keep.ab", keep)]);
        foreach (var (name, bytes) in new[] { (DeviceLayout.LuaManifest, luaIndex), (DeviceLayout.ResManifest, resIndex), (DeviceLayout.LuaConfig, luaConfig), (DeviceLayout.ResConfig, resConfig) })
        {
            Write(Path.Combine(hot, name), bytes);
            Write(Path.Combine(hot, name + ManifestSignature.Suffix), ManifestSignature.Sign(bytes, signer));
        }

        await using var cdn = await DevCdn.StartAsync(cdnRoot.Path);
        cdn.Faults.Set("/" + Hot + "/" + DeviceLayout.LuaConfig, CdnFault.Fail(500, times: 1));
        cdn.Faults.Set("/" + Hot + "/" + DeviceLayout.ResBundle("ui/a.ab"), CdnFault.Fail(500, times: 1));
        cdn.Faults.Set("/" + Hot + "/" + DeviceLayout.ResBundle("ui/b.ab"), new CdnFault { CutAfter = 100, Times = 1 });
        cdn.Faults.Set("/" + Hot + "/" + DeviceLayout.ResBundle("sound/c.ab"), new CdnFault { FlipByteAt = 7, Times = 1 });

        using var world = new ShellWorld(isEditor: false);
        world.UseConfiguration(BuildSettings.Current with
        {
            ServerPath = cdn.BaseAddress + "ServerPathJson/" + Channel + ".txt",
            HotfixServerPath = cdn.BaseAddress + Hot,
        });

        // The package: an older Init and the resource bundle the CDN did not change.
        var package = Application.StreamingAssetsPath + "/";
        var oldInit = LuaBundle("Init", "function _G.Start() started = 1 end");
        Write(package + DeviceLayout.LuaBundle(LuaBundleNames.ManifestKey("Init")), oldInit);
        Write(package + DeviceLayout.LuaManifest, luaIndex);
        Write(package + DeviceLayout.ResBundle("ui/keep.ab"), keep);
        Write(package + DeviceLayout.LuaConfig, Manifest("LuaConfig", (LuaBundleNames.ManifestKey("Init"), oldInit)));
        Write(package + DeviceLayout.ResConfig, Manifest("ResConfig", ("ui/keep.ab", keep)));

        var clock = new ManualClock();
        var sink = new RecordingSink(clock);
        var http = new RecordingHttp();
        Main.UpdateOptions = new UpdateRunOptions { Clock = clock, Screen = _ => sink, Manifests = http, Bundles = http };
        var outcomes = new List<UpdateRunOutcome>();
        void Ended(UpdateRunOutcome outcome) => outcomes.Add(outcome);
        var downAll = GlobalDefine.isDownAll;
        GlobalDefine.isDownAll = false;
        UpdateSigning.PublicKeyPem = signer.ExportSubjectPublicKeyInfoPem();
        HotFixManager.RunEnded += Ended;
        try
        {
            world.BuildStartScene();
            Main.Platform_channel = Config_Platform.selfPlatform;

            Assert.True(Step(world, clock, () => outcomes.Count > 1), "the second run never ended");
            Assert.Equal([UpdateRunOutcome.ManifestsMissing, UpdateRunOutcome.Committed], outcomes);
            Assert.True(world.FramesUntil(() => LuaComponent.State?.GetGlobal<long>("started") == 2, 200), "the committed Init did not boot");
        }
        finally
        {
            HotFixManager.RunEnded -= Ended;
            UpdateSigning.PublicKeyPem = null;
            GlobalDefine.isDownAll = downAll;
        }

        // The first run found no manifests; the second started after the paced half second of the run's clock.
        Assert.True(world.HasLogged("The update failed 1 time(s) in a row; trying again in 0.5 s."));
        var second = sink.Calls.FindLastIndex(c => c == "UpdateLabelProgress 游戏初始化");
        Assert.InRange(sink.Times[second] - sink.Times[second - 1], TimeSpan.FromSeconds(0.5), TimeSpan.FromSeconds(0.5) + (3 * Tick));
        Assert.Equal(1, cdn.CountRequests("ServerPathJson/" + Channel + ".txt"));

        // Every request went through the injected source and fetcher; each bundle's carries its digest.
        Assert.Equal(["bootstrap " + cdn.BaseAddress + "ServerPathJson/" + Channel + ".txt"], http.Asked.Where(a => a.StartsWith("bootstrap", StringComparison.Ordinal)));
        Assert.Equal(16, http.Asked.Count(a => a.StartsWith("manifest", StringComparison.Ordinal)));
        Assert.Equal(7, http.Asked.Count(a => a.StartsWith("bundle", StringComparison.Ordinal)));
        Assert.Contains("bundle " + cdn.BaseAddress + Hot + "/" + DeviceLayout.ResBundle("ui/b.ab") + "?v=" + BundleTrust.Digest(res["ui/b.ab"]), http.Asked);

        // What the screen was told: each run's start, one first round of four bundles, one checking round of
        // the three spoiled ones, the full bar; no panel.
        Assert.Equal(["游戏初始化", "游戏初始化", "校验文件"], sink.Of("UpdateLabelProgress"));
        var size = init.Length + res.Values.Sum(b => b.Length);
        Assert.Equal([size.ToString(CultureInfo.InvariantCulture) + ";4;false"], sink.Of("StartCheck"));
        Assert.Equal(["0 False", "1 False", "2 False", "3 False", "4 False", "1 True", "2 True", "3 True"], sink.Of("UpdateCheck"));
        Assert.Empty(sink.Of("ShowTipsPanel"));
        Assert.Equal(["ResetProgress 1", "SetProgressPrecent 1"], sink.Calls.TakeLast(2));

        // The CDN: manifests and index files asked for by both runs, each spoiled bundle twice, the rest once,
        // the unchanged bundle never.
        Assert.All(new[] { DeviceLayout.LuaConfig, DeviceLayout.ResConfig, DeviceLayout.LuaManifest, DeviceLayout.ResManifest }, name => Assert.Equal(2, cdn.CountRequests("/" + Hot + "/" + name)));
        Assert.All(res.Keys, key => Assert.Equal(2, cdn.CountRequests(DeviceLayout.ResBundle(key))));
        Assert.Equal(1, cdn.CountRequests(DeviceLayout.LuaBundle(LuaBundleNames.ManifestKey("Init"))));
        Assert.Equal(0, cdn.CountRequests(DeviceLayout.ResBundle("ui/keep.ab")));

        // Installed: the CDN's bytes, its signed manifests and index files; nothing left staged.
        var persistent = Application.PersistentDataPath + "/";
        Assert.Equal(init, File.ReadAllBytes(persistent + DeviceLayout.LuaBundle(LuaBundleNames.ManifestKey("Init"))));
        Assert.All(res, r => Assert.Equal(r.Value, File.ReadAllBytes(persistent + DeviceLayout.ResBundle(r.Key))));
        Assert.Equal(luaConfig, File.ReadAllBytes(persistent + DeviceLayout.LuaConfig));
        Assert.Equal(resConfig, File.ReadAllBytes(persistent + DeviceLayout.ResConfig));
        Assert.Equal(luaIndex, File.ReadAllBytes(persistent + DeviceLayout.LuaManifest));
        Assert.Equal(resIndex, File.ReadAllBytes(persistent + DeviceLayout.ResManifest));
        Assert.False(File.Exists(persistent + DeviceLayout.ResBundle("ui/keep.ab")));
        Assert.False(Directory.Exists(persistent + DeviceLayout.StagingFolder) && Directory.EnumerateFiles(persistent + DeviceLayout.StagingFolder, "*", SearchOption.AllDirectories).Any());
    }

    /// <summary>Runs frames, moving the run's clock a frame's time before each, until <paramref name="done"/> holds.</summary>
    private static bool Step(ShellWorld world, ManualClock clock, Func<bool> done)
    {
        for (var frame = 0; frame < 3000; frame++)
        {
            if (done())
            {
                return true;
            }

            clock.Now += Tick;
            world.Frames(1);
            Thread.Sleep(2);
        }

        return done();
    }

    private static byte[] LuaBundle(string line, string source)
    {
        var bytes = new AssetBundleWriter().AddText(LuaBundleNames.AssetName(line), source).ToArray();
        for (var i = 0; i < bytes.Length; i++)
        {
            bytes[i] ^= BuildSettings.ScrambleKey;
        }

        return bytes;
    }

    private static byte[] Manifest(string root, params (string Key, byte[] Bytes)[] entries)
    {
        var files = entries.Select(e =>
        {
            var digest = BundleTrust.Digest(e.Bytes);
            return $"<File ResourceType=\"Android\" ResourceName=\"{SecurityElement.Escape(e.Key)}\" ResourceMD5=\"{digest.ToLowerInvariant()}\" ResourceSize=\"{e.Bytes.Length}\" AssetBundleMD5=\"{digest}\" />";
        });
        return System.Text.Encoding.UTF8.GetBytes($"<{root}>{string.Concat(files)}</{root}>");
    }

    private static void Write(string path, byte[] bytes)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    private sealed class ManualClock : IUpdateClock
    {
        public TimeSpan Now { get; set; }
    }

    /// <summary>The device's CDN client, noting each request asked of it.</summary>
    private sealed class RecordingHttp : IManifestSource, IBundleFetcher
    {
        public List<string> Asked { get; } = [];

        public Engine.Web.Http.HttpRequest Bootstrap(Uri address, Engine.Web.Http.OnRequestFinishedDelegate callback)
        {
            Asked.Add("bootstrap " + address);
            return CdnHttp.Instance.Bootstrap(address, callback);
        }

        public Engine.Web.Http.HttpRequest Manifest(Uri address)
        {
            Asked.Add("manifest " + address);
            return CdnHttp.Instance.Manifest(address);
        }

        public Engine.Web.Http.HttpRequest Bundle(Uri address)
        {
            Asked.Add("bundle " + address);
            return CdnHttp.Instance.Bundle(address);
        }
    }

    /// <summary>Each call as its operation name and arguments (invariant numbers), and the run's clock at the call.</summary>
    private sealed class RecordingSink(ManualClock clock) : IUpdateScreenSink
    {
        public List<string> Calls { get; } = [];

        public List<TimeSpan> Times { get; } = [];

        private void Add(string call)
        {
            Calls.Add(call);
            Times.Add(clock.Now);
        }

        public List<string> Of(string operation) =>
            [.. Calls.Where(c => c.StartsWith(operation + " ", StringComparison.Ordinal)).Select(c => c[(operation.Length + 1)..])];

        public void UpdateLabelProgress(string text) => Add("UpdateLabelProgress " + text);

        public void SetProgressMax(float max) => Add("SetProgressMax " + max.ToString(CultureInfo.InvariantCulture));

        public void SetProgressPrecent(float precent) => Add("SetProgressPrecent " + precent.ToString(CultureInfo.InvariantCulture));

        public void ResetProgress(float max) => Add("ResetProgress " + max.ToString(CultureInfo.InvariantCulture));

        public void StartCheck(string value) => Add("StartCheck " + value);

        public void UpdateCheck(int count, bool isJudgeFile) => Add("UpdateCheck " + count + " " + isJudgeFile);

        public void SetTipsMessage(string text) => Add("SetTipsMessage " + text);

        public void ShowTipsPanel(string tips, Action callback) => Add("ShowTipsPanel " + tips);
    }
}
