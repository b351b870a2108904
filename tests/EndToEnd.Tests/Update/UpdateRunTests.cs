/*
 * Plays whole device starts as separate `orvane run` processes and judges each by its output, its
 * log, the files left in the data folder and the requests the CDN recorded. xUnit builds a new
 * instance per test, so each test has its own UpdateWorld, whose CDN is up before the test body
 * runs. In the first test three starts share one data folder and their order matters, since each
 * sees what the one before committed. The second test leaves the world's CDN idle and lets the run
 * serve itself.
 */
namespace EndToEnd.Tests.Update;

/// <summary>Whole update runs of `orvane run` against the real dev CDN: what is fetched, verified, committed and booted.</summary>
public sealed class UpdateRunTests : IAsyncLifetime
{
    /// <summary>
    /// Bounds one run, not a whole test. A run that hits it is killed and returned rather than
    /// throwing, so the asserts after it report the failure.
    /// </summary>
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(90);
    private readonly UpdateWorld _world = new();

    public Task InitializeAsync() => _world.StartCdnAsync();

    public Task DisposeAsync() => _world.DisposeAsync().AsTask();

    [Fact]
    public async Task FirstStartDownloadsEverythingSecondNothingAndAnEditedScriptAlone()
    {
        var lua = _world.CdnEntries(XmlType.Lua);
        var res = _world.CdnEntries(XmlType.Res);

        var first = await _world.RunAsync(r => r.LuaStarted, Limit);
        Assert.True(first.LuaStarted, first.ToString());
        Assert.Contains("本地没找到luaconfig_XML", first.Log);
        Assert.Contains("本地没找到resconfig_XML", first.Log);
        Assert.Contains("Error: 本地XML不存在", first.Log);
        Assert.Contains("------------------> DownFiles All Success!!!!!!!!!!!!!!!!!!!!!!!!!!!!!!!!!!", first.Log);
        Assert.Equal(0, first.CountInLog("校验文件开始"));
        Assert.Contains("[update] 正在加载 0/", first.Output);
        // Both sides are sorted because download order is not under test; as lists they still show
        // a bundle fetched twice.
        var expected = lua.Keys.Select(k => UpdateWorld.BundlePath(XmlType.Lua, k)).Concat(res.Keys.Select(k => UpdateWorld.BundlePath(XmlType.Res, k))).Order().ToList();
        Assert.Equal(expected, _world.BundleRequests().Order().ToList());
        foreach (var (type, entries) in new[] { (XmlType.Lua, lua), (XmlType.Res, res) })
        {
            foreach (var (key, entry) in entries)
            {
                Assert.Equal(entry.abMD5, IMD5.GetFileMD5(_world.LocalBundle(type, key)));
            }
        }

        Assert.Equal(File.ReadAllBytes(Path.Combine(_world.HotfixFolder, "LuaConfig.xml")), File.ReadAllBytes(Path.Combine(_world.Persistent, "LuaConfig.xml")));
        Assert.Equal(File.ReadAllBytes(Path.Combine(_world.HotfixFolder, "ResConfig.xml")), File.ReadAllBytes(Path.Combine(_world.Persistent, "ResConfig.xml")));
        Assert.False(File.Exists(Path.Combine(_world.Persistent, "LuaConfigNew.xml")));

        // Requests pile up across runs, so without this the first start's downloads would fail the
        // empty check below.
        _world.Cdn.ClearRequests();
        var second = await _world.RunAsync(r => r.LuaStarted, Limit);
        Assert.True(second.LuaStarted, second.ToString());
        Assert.Contains("无更新", second.Log);
        Assert.DoesNotContain("Error: 本地XML不存在", second.Log);
        Assert.Empty(_world.BundleRequests());

        // A Lua comment changes the bundle's hash but not what the script does. Pack rewrites the
        // folder the CDN is already serving, so no restart is needed.
        File.AppendAllText(Path.Combine(_world.GameDir, "lua", "Common", "Util.lua"), "\n-- edited\n");
        _world.Pack();
        _world.Cdn.ClearRequests();
        var third = await _world.RunAsync(r => r.LuaStarted, Limit);
        Assert.True(third.LuaStarted, third.ToString());
        Assert.Equal([UpdateWorld.BundlePath(XmlType.Lua, "lua/common/util.lua.bytes")], _world.BundleRequests());
        Assert.Contains("有1个文件需要下载", third.Log);
        Assert.Contains("------------------> DownFiles All Success!", third.Log);
        // The entries are read again because `lua` still holds the hash from before the edit.
        Assert.Equal(_world.CdnEntries(XmlType.Lua)["lua/common/util.lua.bytes"].abMD5, IMD5.GetFileMD5(_world.LocalBundle(XmlType.Lua, "lua/common/util.lua.bytes")));
    }

    [Fact]
    public async Task DefaultRunPacksThinServesItsOwnCdnAndGameServerAndTheGameLogsIn()
    {
        var data = Path.Combine(_world.Root, "own");

        // The game learns the dev game server's address from the bootstrap reply only, logs in over TCP
        // and gets its chat echoed back.
        var run = await _world.RunAsync(["--headless", "--fast", "--frames", "100000000"], r => r.Output.Contains("[session] chat ", StringComparison.Ordinal), Limit, data);

        Assert.True(run.LuaStarted, run.ToString());
        Assert.Matches(@"dev CDN http://127\.0\.0\.1:\d+/ serving ", run.Output);
        var server = System.Text.RegularExpressions.Regex.Match(run.Output, @"dev game server (127\.0\.0\.1:\d+),").Groups[1].Value;
        // An unmatched group yields an empty string, and the next assert would then pass on the
        // bare prefix.
        Assert.NotEqual(string.Empty, server);
        Assert.Contains("[session] connecting to " + server, run.Output);
        Assert.Contains("[session] logged in as ", run.Output);
        Assert.Contains("[session] chat ", run.Output);
        Assert.Contains("Error: 本地XML不存在", run.Log);
        Assert.Contains("------------------> DownFiles All Success!", run.Log);
        Assert.True(File.Exists(Path.Combine(data, "cdn", UpdateWorld.SubChannel, UpdateWorld.SubChannel, "LuaConfig.xml.sig")));
        // Shows that the run used its own CDN and not the one this world started.
        Assert.Empty(_world.Cdn.Requests);
    }
}
