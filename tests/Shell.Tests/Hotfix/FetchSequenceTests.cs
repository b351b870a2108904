using System.Globalization;
using System.Security.Cryptography;
using DevServer.Cdn;
using Engine.Assets;
using Engine.Loop;
using Engine.Platform;
using Hotfix;
using Shell.Tests.App;
using Shell.Tests.Util;

namespace Shell.Tests.Hotfix;

/// <summary>
/// The index files and manifests are fetched one after the other, each step waiting for the answer it
/// needs rather than for a frame: with room to wait in a frame, the whole sequence runs within the first
/// step; with none, one answer per frame. Either way the log lines and progress values are the same, in
/// the same order.
/// </summary>
[Collection(UtilSerialCollection.Name)]
public sealed class FetchSequenceTests
{
    private const string Hot = "hot";

    public static TheoryData<string, int, bool> Waits => new()
    {
        // Long enough for any loopback answer, however busy the machine: the sequence cannot need a frame.
        { "answers awaited within the frame", 60_000, true },
        { "no waiting in a frame", 0, true },

        // A first start: the committed manifests are first copied from the package, within the frame as well.
        { "package copies read within the frame", 60_000, false },
        { "package copies with no waiting in a frame", 0, false },
    };

    [Theory]
    [MemberData(nameof(Waits))]
    public async Task FetchesKeepTheirLogLinesAndProgressInOrderWhateverFramesTheyTake(string why, int waitMs, bool committed)
    {
        using var cdnRoot = new TempFolder();
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var lua = RandomNumberGenerator.GetBytes(64);
        var res = RandomNumberGenerator.GetBytes(64);
        var luaConfig = Config("LuaConfig", "lua/a", lua);
        var resConfig = Config("ResConfig", "r1", res);
        Publish(cdnRoot.Path, key, DeviceLayout.LuaManifest, "lua/a\n"u8.ToArray());
        Publish(cdnRoot.Path, key, DeviceLayout.ResManifest, [1, 2, 3, 4]);
        Publish(cdnRoot.Path, key, DeviceLayout.LuaConfig, System.Text.Encoding.UTF8.GetBytes(luaConfig));
        Publish(cdnRoot.Path, key, DeviceLayout.ResConfig, System.Text.Encoding.UTF8.GetBytes(resConfig));
        await using var cdn = await DevCdn.StartAsync(cdnRoot.Path);

        var keyBefore = UpdateSigning.PublicKeyPem;
        var waitBefore = HotFixManager.AnswerWaitPerFrame;
        var downAllBefore = GlobalDefine.isDownAll;

        // An earlier run in this process may have found no committed manifest, which marks everything changed for good.
        GlobalDefine.isDownAll = false;
        UpdateSigning.PublicKeyPem = key.ExportSubjectPublicKeyInfoPem();
        HotFixManager.AnswerWaitPerFrame = TimeSpan.FromMilliseconds(waitMs);
        var frames = new List<(string Line, int Frame)>();
        void Seen(string message, string stack, LogType type) => frames.Add((message, Time.FrameCount));
        try
        {
            // No network at start: Main leaves the run to this test (no bootstrap request, no run of its own).
            using var world = new ShellWorld(isEditor: false, reachability: NetworkReachability.NotReachable);
            world.UseConfiguration(BuildSettings.Current with { HotfixServerPath = cdn.BaseAddress + Hot });
            var main = world.BuildStartScene();
            world.Frames(3);
            var hx = new HotFixManager(main);
            hx.InitHotfix();

            // The committed set equals the published one and its bundles are installed: nothing to download.
            // Without them, the package's copies are the committed set's start.
            Directory.CreateDirectory(Path.GetDirectoryName(hx.luaConfig_apk)!);
            File.WriteAllText(committed ? hx.luaConfig_local : hx.luaConfig_apk, luaConfig);
            File.WriteAllText(committed ? hx.resConfig_local : hx.resConfig_apk, resConfig);
            Install(BundleTrust.InstalledPath(XmlType.Lua, "lua/a"), lua);
            Install(BundleTrust.InstalledPath(XmlType.Res, "r1"), res);
            world.Screen!.Calls.Clear();
            Log.MessageReceived += Seen;
            var startFrame = Time.FrameCount;
            main.StartTask(hx.HotFixStart());
            Assert.True(world.FramesUntil(() => hx.Outcome != null, maxFrames: 600), why + ": the run never ended");
            Log.MessageReceived -= Seen;

            Assert.Equal(UpdateRunOutcome.NoUpdate, hx.Outcome);
            string[] expected =
            [
                "down LuaManifest.............",
                "-------------> 下载完成 " + StagedIndex.LuaIndex,
                "down ResManifest.............",
                "-------------> 下载完成 " + StagedIndex.ResIndex,
                "down LuaConfig.............",
                "-------------> 下载完成 " + hx.luaConfig_new,
                "down ResConfig.............",
                "-------------> 下载完成 " + hx.resConfig_new,
                .. committed ? [] : (string[])["本地没找到luaconfig_XML", "本地没找到resconfig_XML"],
                "无更新",
            ];
            var fetchLines = frames.Where(f => f.Line.StartsWith("down ", StringComparison.Ordinal) || f.Line.StartsWith("-------------> 下载完成 ", StringComparison.Ordinal) || f.Line.StartsWith("本地没找到", StringComparison.Ordinal) || f.Line == "无更新").ToList();
            Assert.Equal(expected, fetchLines.Select(f => f.Line));
            // The Lua boot that ends the run shows progress of its own after these.
            string[] progress = ["0", "0.1", "0.1", "0.3", "0.5", "0.7", "0.9", "1", "0", "0.2", "0.4", "0.6", "0.8", "1"];
            Assert.Equal(progress, world.Screen.Calls.Where(c => c.StartsWith("SetProgressPrecent ", StringComparison.Ordinal)).Select(c => c["SetProgressPrecent ".Length..]).Take(progress.Length));
            Assert.Equal(luaConfig, File.ReadAllText(hx.luaConfig_local));
            Assert.Equal(resConfig, File.ReadAllText(hx.resConfig_local));
            var fetchFrames = fetchLines.Take(8).Select(f => f.Frame).Distinct().ToList();
            if (waitMs > 0)
            {
                // The copies and the comparison as well: nothing up to the verdict waits for a frame.
                Assert.Equal([startFrame], fetchLines.Select(f => f.Frame).Distinct());
            }
            else
            {
                // Each fetch waits at least one frame for its answer.
                Assert.True(fetchFrames.Count >= 4, why + ": the fetches took frames " + string.Join(", ", fetchFrames));
            }
        }
        finally
        {
            Log.MessageReceived -= Seen;
            UpdateSigning.PublicKeyPem = keyBefore;
            HotFixManager.AnswerWaitPerFrame = waitBefore;
            GlobalDefine.isDownAll = downAllBefore;
        }
    }

    private static string Config(string root, string name, byte[] bundle)
    {
        var md5 = Convert.ToHexString(MD5.HashData(bundle));
        return $"<?xml version=\"1.0\" encoding=\"utf-8\"?>\n<{root}>\n  <File ResourceType=\"Android\" ResourceName=\"{name}\" ResourceMD5=\"{md5}\" ResourceSize=\"{bundle.Length.ToString(CultureInfo.InvariantCulture)}\" AssetBundleMD5=\"{md5}\" />\n</{root}>\n";
    }

    private static void Publish(string root, ECDsa key, string relative, byte[] content)
    {
        var file = Path.Combine(root, Hot, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, content);
        File.WriteAllBytes(file + ManifestSignature.Suffix, ManifestSignature.Sign(content, key));
    }

    private static void Install(string path, byte[] bytes)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }
}
