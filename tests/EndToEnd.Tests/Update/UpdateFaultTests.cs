using DevServer.Cdn;
using Hotfix;

namespace EndToEnd.Tests.Update;

/// <summary>Update runs against a CDN that fails: retried rounds, bounded retries, and runs stopped before the commit.</summary>
public sealed class UpdateFaultTests : IAsyncLifetime
{
    private const string UtilKey = "lua/common/util.lua.bytes";
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(90);
    private readonly UpdateWorld _world = new();

    private static string UtilPath => UpdateWorld.BundlePath(XmlType.Lua, UtilKey);

    public Task InitializeAsync() => _world.StartCdnAsync();

    public Task DisposeAsync() => _world.DisposeAsync().AsTask();

    // The HTTP client tries a request once more by itself when it fails before any response: a
    // dropped connection costs two requests per round, and a body cut short may be taken for one.
    public static TheoryData<string, CdnFault, int, int> RecoveringFaults => new()
    {
        // Three failed rounds in a row, the fourth verifies: still a normal commit.
        { "server error", CdnFault.Fail(500, times: 3), 3, 3 },
        { "corrupt byte", new CdnFault { FlipByteAt = 10, Times = 1 }, 1, 1 },
        { "body cut short", new CdnFault { CutAfter = 7, Times = 2 }, 1, 2 },
        { "connection dropped", new CdnFault { Refuse = true, Times = 4 }, 2, 2 },
    };

    [Theory]
    [MemberData(nameof(RecoveringFaults))]
    public async Task BundleThatFailsSomeRoundsIsRetriedAndCommitted(string name, CdnFault fault, int minRounds, int maxRounds)
    {
        _world.Cdn.Faults.Set(UtilPath, fault);

        var run = await _world.RunAsync(r => r.LuaStarted, Limit);

        Assert.True(run.LuaStarted, name + "\n" + run);
        Assert.InRange(run.CountInLog("--------------------------校验文件开始"), minRounds, maxRounds);
        Assert.Contains("-------------------------> 需再下载1个资源", run.Log);
        Assert.Contains("------------------> DownFiles All Success!", run.Log);
        Assert.Contains("------------>保存服务器的xml 改名", run.Log);
        Assert.Equal(_world.CdnEntries(XmlType.Lua)[UtilKey].abMD5, IMD5.GetFileMD5(_world.LocalBundle(XmlType.Lua, UtilKey)));
        Assert.False(File.Exists(Path.Combine(_world.Persistent, "LuaConfigNew.xml")));
        if (fault.FlipByteAt != null)
        {
            Assert.Contains("Failed.........." + _world.LocalBundle(XmlType.Lua, UtilKey).Replace('\\', '/'), run.Log);
        }
    }

    [Fact]
    public async Task BundleThatNeverVerifiesIsRetriedInPacedRoundsAndThePlayerIsTold()
    {
        _world.Cdn.Faults.Set(UtilPath, new CdnFault { FlipByteAt = 0 });

        // A fixed stretch of time: paced rounds make a handful of requests in it, a busy loop thousands.
        var run = await _world.RunAsync(_ => false, TimeSpan.FromSeconds(12));

        var requests = _world.Cdn.CountRequests(UtilPath);
        Assert.InRange(requests, 5, 12);
        Assert.Contains("The update failed 4 time(s) in a row", run.Log);
        Assert.Contains("progress text:" + HotFixManager.RetryingText, run.Log);
        Assert.Equal(1, run.CountInLog("progress text:" + HotFixManager.RetryingText));
        Assert.False(run.LuaStarted, run.ToString());
        Assert.DoesNotContain("DownFiles All Success", run.Log);
        Assert.False(File.Exists(Path.Combine(_world.Persistent, "LuaConfig.xml")) && File.ReadAllText(Path.Combine(_world.Persistent, "LuaConfig.xml")).Contains(UtilKey, StringComparison.Ordinal));
    }

    [Fact]
    public async Task RunStoppedBeforeTheCommitIsDownloadedAgainByTheNextRun()
    {
        var all = _world.CdnEntries(XmlType.Lua).Count + _world.CdnEntries(XmlType.Res).Count;
        _world.Cdn.Faults.Set(UtilPath, new CdnFault { Delay = TimeSpan.FromMinutes(5) });

        var stopped = await _world.RunAsync(_ => _world.BundleRequests().Count == all - 1, Limit);

        Assert.True(stopped.Met, stopped.ToString());
        Assert.DoesNotContain("DownFiles All Success", stopped.Log);
        Assert.True(File.Exists(Path.Combine(_world.Persistent, "LuaConfigNew.xml")));
        Assert.DoesNotContain(UtilKey, File.ReadAllText(Path.Combine(_world.Persistent, "LuaConfig.xml")));

        _world.Cdn.Faults.ClearAll();
        _world.Cdn.ClearRequests();
        var next = await _world.RunAsync(r => r.LuaStarted, Limit);

        // The bundles staged before the stop are verified again, not fetched: the held one is fetched, and a bundle the
        // CDN had sent but the stopped client had not yet written may be fetched again too (the CDN logs a body as sent
        // before the client has read it), never the whole set.
        Assert.True(next.LuaStarted, next.ToString());
        var fetched = _world.BundleRequests();
        Assert.Contains(UtilPath, fetched);
        Assert.True(fetched.Count < all, $"{fetched.Count} of {all} bundles fetched again: " + string.Join(", ", fetched));
        Assert.Contains("------------------> DownFiles All Success!", next.Log);
        Assert.Contains(UtilKey, File.ReadAllText(Path.Combine(_world.Persistent, "LuaConfig.xml")));
    }

    [Fact]
    public async Task MissingNewManifestRestartsTheRunAtAPacedRate()
    {
        _world.Cdn.Faults.Set(UpdateWorld.HotfixPath + "/LuaConfig.xml", CdnFault.Fail(404));

        // Stopped in the fourth run's pause: three runs ended and started over, the fourth waits.
        var run = await _world.RunAsync(r => r.CountInLog("The update failed 4 time(s) in a row") >= 1, Limit);

        Assert.True(run.Met, run.ToString());
        Assert.Equal(4, _world.Cdn.CountRequests("/LuaConfig.xml"));
        Assert.Equal(4, run.CountInLog("Error: 没有下载XML"));
        Assert.Equal(3, run.Ended(UpdateRunOutcome.ManifestsMissing));
        foreach (var (failures, pause) in new[] { (1, "0.5"), (2, "1"), (3, "2"), (4, "4") })
        {
            Assert.Equal(1, run.CountInLog("The update failed " + failures + " time(s) in a row; trying again in " + pause + " s."));
        }

        Assert.False(run.LuaStarted);
        Assert.Empty(_world.BundleRequests());
    }
}
