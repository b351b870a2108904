using System.Security.Cryptography;
using DevServer.Cdn;
using Engine.Assets;
using Engine.Platform;
using Hotfix;
using Shell.Tests.App;
using Shell.Tests.Util;

namespace Shell.Tests.Hotfix;

/// <summary>
/// Download rounds run frame by frame on the headless backend against the real dev CDN on loopback:
/// a spoiled first answer for one bundle costs exactly one retry round for that bundle, and the commit
/// installs bytes equal to the CDN's.
/// </summary>
[Collection(UtilSerialCollection.Name)]
public sealed class UpdateRoundTests
{
    private const string Hot = "hot";
    private const string RetryRound = "-------------------------> 需再下载1个资源";

    public static TheoryData<string, CdnFault> Faults => new()
    {
        { "a server error, then success", CdnFault.Fail(500, times: 1) },
        { "a body cut short", new CdnFault { CutAfter = 100, Times = 1 } },
        { "a flipped byte", new CdnFault { FlipByteAt = 7, Times = 1 } },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public async Task OneSpoiledAnswerCostsOneRetryRoundAndTheCommitInstallsTheCdnBytes(string why, CdnFault fault)
    {
        using var cdnRoot = new TempFolder();
        var bundles = new[] { "ui/a.ab", "ui/b.ab", "sound/c.ab" }.ToDictionary(k => k, _ => RandomNumberGenerator.GetBytes(4096));
        foreach (var (key, bytes) in bundles)
        {
            var file = Path.Combine(cdnRoot.Path, Hot, DeviceLayout.ResBundle(key));
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllBytes(file, bytes);
        }

        await using var cdn = await DevCdn.StartAsync(cdnRoot.Path);
        const string spoiled = "ui/b.ab";
        cdn.Faults.Set("/" + Hot + "/" + DeviceLayout.ResBundle(spoiled), fault);

        using var world = new ShellWorld(isEditor: true);
        var (main, hx) = RoundOf(world, cdn, bundles);

        main.StartTask(hx.StartCheckFile());
        Assert.True(world.FramesUntil(() => hx.Outcome != null, maxFrames: 3000), why + ": the run never ended");

        Assert.Equal(UpdateRunOutcome.Committed, hx.Outcome);
        var log = world.Messages(LogType.Log);
        Assert.Equal(1, log.Count(m => m == RetryRound));
        Assert.Contains("------------" + spoiled, log);
        Assert.Single(log, m => m.StartsWith("------------------> DownFiles All Success", StringComparison.Ordinal));
        Assert.Equal(2, cdn.CountRequests(DeviceLayout.ResBundle(spoiled)));
        Assert.All(bundles.Keys.Where(k => k != spoiled), k => Assert.Equal(1, cdn.CountRequests(DeviceLayout.ResBundle(k))));
        foreach (var (key, bytes) in bundles)
        {
            Assert.Equal(bytes, File.ReadAllBytes(Application.PersistentDataPath + "/" + DeviceLayout.ResBundleFolder + "/" + key));
        }

        Assert.Equal("<ResConfig />", File.ReadAllText(hx.resConfig_local));
        Assert.False(File.Exists(hx.resConfig_new));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task TheCommitMovesEveryBundleOfABigRoundInAndAMoveThatFailsEndsTheRunAsAWriteFailureLosingNothing(bool blockOne)
    {
        using var cdnRoot = new TempFolder();
        var bundles = Enumerable.Range(0, 48).ToDictionary(i => $"pack{i % 6}/deep{i % 4}/b{i}.ab", _ => RandomNumberGenerator.GetBytes(2048));
        foreach (var (key, bytes) in bundles)
        {
            var file = Path.Combine(cdnRoot.Path, Hot, DeviceLayout.ResBundle(key));
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllBytes(file, bytes);
        }

        await using var cdn = await DevCdn.StartAsync(cdnRoot.Path);
        using var world = new ShellWorld(isEditor: true);
        var (main, hx) = RoundOf(world, cdn, bundles);

        // A folder with a file in it where one installed bundle goes: no rename can replace it.
        const string blocked = "pack3/deep1/b9.ab";
        var installed = (string key) => Application.PersistentDataPath + "/" + DeviceLayout.ResBundleFolder + "/" + key;
        if (blockOne)
        {
            Directory.CreateDirectory(installed(blocked));
            File.WriteAllText(Path.Combine(installed(blocked), "keep"), "x");
        }

        main.StartTask(hx.StartCheckFile());
        Assert.True(world.FramesUntil(() => hx.Outcome != null, maxFrames: 3000), "the run never ended");

        if (!blockOne)
        {
            Assert.Equal(UpdateRunOutcome.Committed, hx.Outcome);
            Assert.All(bundles, b => Assert.Equal(b.Value, File.ReadAllBytes(installed(b.Key))));
            return;
        }

        // Nothing verified is lost: each bundle is either in or still staged, for the next start to move in.
        Assert.All(bundles.Where(b => b.Key != blocked), b => Assert.Equal(b.Value, File.ReadAllBytes(File.Exists(installed(b.Key)) ? installed(b.Key) : BundleTrust.StagedPath(XmlType.Res, b.Key))));

        // The failure is told as the rename's own, so the player gets the write-failure text, not the generic one.
        Assert.Equal(UpdateRunOutcome.Failed, hx.Outcome);
        Assert.Contains(world.Messages(LogType.Error), m => m.StartsWith("The update stopped: IOException", StringComparison.Ordinal) || m.StartsWith("The update stopped: UnauthorizedAccessException", StringComparison.Ordinal));
        Assert.True(File.Exists(BundleTrust.StagedPath(XmlType.Res, blocked)), "the blocked bundle stays staged for the next start");
    }

    /// <summary>
    /// A driver in <paramref name="world"/> whose next round fetches <paramref name="bundles"/> (changed resource
    /// bundles) from <paramref name="cdn"/>, with a new resource manifest waiting to be committed.
    /// </summary>
    private static (Main Main, HotFixManager Driver) RoundOf(ShellWorld world, DevCdn cdn, IReadOnlyDictionary<string, byte[]> bundles)
    {
        world.UseConfiguration(BuildSettings.Current with { HotfixServerPath = cdn.BaseAddress + Hot });
        var main = world.BuildStartScene();
        world.Frames(3);
        var hx = new HotFixManager(main);
        hx.InitHotfix();
        foreach (var (key, bytes) in bundles)
        {
            hx.listNew_res[key] = new XmlClass(key, "2", bytes.Length.ToString(System.Globalization.CultureInfo.InvariantCulture), Convert.ToHexString(MD5.HashData(bytes)));
            hx.KeyList_res.Add(key);
            hx._updateSize += bytes.Length;
        }

        hx._changedItemCount = bundles.Count;
        File.WriteAllText(hx.resConfig_new, "<ResConfig />");
        return (main, hx);
    }
}
