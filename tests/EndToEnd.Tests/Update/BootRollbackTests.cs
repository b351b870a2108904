/*
 * Drives one device folder through five process starts against a dev CDN, with each start relying
 * on what the previous one left on disk. A first good start commits set A, a repacked Init.lua
 * makes set B fail twice, and the third start restores A. The fourth start shows that B is refused
 * while still on offer, and the fifth that a different set C is accepted. Sets are compared by the
 * id that SetHistory derives from the two manifests, read from the device by Committed and from
 * the CDN folder by CdnSet.
 */
using Hotfix;

namespace EndToEnd.Tests.Update;

/// <summary>
/// A published set whose scripts cannot boot: after two failed starts the device goes back to the last
/// set that booted well, and keeps to it while the CDN serves the broken set, until a different set comes.
/// </summary>
public sealed class BootRollbackTests : IAsyncLifetime
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(90);
    private readonly UpdateWorld _world = new();

    public Task InitializeAsync() => _world.StartCdnAsync();

    public Task DisposeAsync() => _world.DisposeAsync().AsTask();

    private string InitScript => Path.Combine(_world.GameDir, "lua", "Init.lua");

    [Fact]
    public async Task RaisingInitIsRolledBackAfterTwoFailedBootsAndALaterGoodSetIsTaken()
    {
        var good = await _world.RunAsync(r => r.Log.Contains("booted healthily", StringComparison.Ordinal), Limit);
        Assert.True(good.Met && good.LuaStarted, good.ToString());
        // Set A's id and digests must be read before the repack, because the CDN folder describes
        // set B afterwards.
        var setA = Committed();
        var luaA = _world.CdnEntries(XmlType.Lua);
        var script = File.ReadAllText(InitScript);

        File.WriteAllText(InitScript, script + "\nerror(\"this set cannot boot\")\n");
        _world.Pack();
        // Only Init.lua changed, so exactly one Lua bundle may have a new digest; its key is used
        // for the later checks.
        var broken = _world.CdnEntries(XmlType.Lua).Where(e => luaA[e.Key].abMD5 != e.Value.abMD5).Select(e => e.Key).ToList();
        Assert.Single(broken);

        var first = await _world.RunAsync(r => r.Log.Contains("failed (1 in a row)", StringComparison.Ordinal), Limit);
        Assert.True(first.Met, first.ToString());
        Assert.False(first.LuaStarted);
        Assert.Contains("this set cannot boot", first.Log);
        Assert.Contains("------------------> DownFiles All Success!", first.Log);
        var setB = Committed();
        // The broken set is committed all the same: its download verifies, and the fault only
        // shows when the script runs.
        Assert.Equal(CdnSet(), setB);
        Assert.NotEqual(setA, setB);
        // The replaced set is kept in a folder named by its id, with its manifest and the bundle
        // that B overwrote.
        var kept = Path.Combine(_world.Persistent, "AssetBundles", "Previous", setA);
        Assert.True(File.Exists(Path.Combine(kept, "LuaConfig.xml")), first.ToString());
        Assert.True(File.Exists(Path.Combine(kept, broken[0] + ".ab")), first.ToString());

        var second = await _world.RunAsync(r => r.Log.Contains("failed (2 in a row)", StringComparison.Ordinal), Limit);
        Assert.True(second.Met, second.ToString());
        // The log says there is no update, so this failure comes from the installed set and not
        // from a new download.
        Assert.Contains("无更新", second.Log);
        Assert.False(second.LuaStarted);

        var third = await _world.RunAsync(r => r.LuaStarted, Limit);
        Assert.True(third.LuaStarted, third.ToString());
        Assert.Contains("failed to boot 2 times in a row; rolling back to the last good set " + setA, third.Log);
        Assert.Contains("rolled back to set " + setA + "; set " + setB + " is not taken again", third.Log);
        Assert.DoesNotContain("this set cannot boot", third.Log);
        Assert.Equal(setA, Committed());
        foreach (var (key, entry) in luaA)
        {
            var local = _world.LocalBundle(XmlType.Lua, key);
            // A bundle without a local file passes here; one that has a file must match set A's
            // digest.
            Assert.True(!File.Exists(local) || IMD5.GetFileMD5(local) == entry.abMD5, key);
        }

        // The loop above would accept a missing file, so the replaced bundle is checked by itself
        // and has to exist.
        Assert.Equal(luaA[broken[0]].abMD5, IMD5.GetFileMD5(_world.LocalBundle(XmlType.Lua, broken[0])));
        // The kept folder is gone once its set is the committed one again.
        Assert.False(Directory.Exists(kept));

        // The CDN still serves the broken set: nothing is fetched and the good set boots again.
        _world.Cdn.ClearRequests();
        var fourth = await _world.RunAsync(r => r.LuaStarted, Limit);
        Assert.True(fourth.LuaStarted, fourth.ToString());
        Assert.Contains("the CDN still offers set " + setB + ", which failed to boot and was rolled back; it is not taken again", fourth.Log);
        Assert.Contains("无更新", fourth.Log);
        Assert.Empty(_world.BundleRequests());
        Assert.Equal(setA, Committed());
        Assert.False(File.Exists(Path.Combine(_world.Persistent, "LuaConfigNew.xml")));

        // The added comment line gives the script bytes that differ from both A and B, so the set
        // gets a new id and is not covered by the refusal of B.
        File.WriteAllText(InitScript, script + "\n-- mended\n");
        _world.Pack();
        _world.Cdn.ClearRequests();
        var fifth = await _world.RunAsync(r => r.Log.Contains("booted healthily", StringComparison.Ordinal), Limit);
        Assert.True(fifth.Met && fifth.LuaStarted, fifth.ToString());
        Assert.DoesNotContain("is not taken again", fifth.Log);
        // Only the bundle that holds Init.lua differs from the restored set A, so it is the one
        // fetch expected.
        Assert.Equal([UpdateWorld.BundlePath(XmlType.Lua, broken[0])], _world.BundleRequests());
        Assert.Equal(CdnSet(), Committed());
        Assert.NotEqual(setA, Committed());
        Assert.Equal(_world.CdnEntries(XmlType.Lua)[broken[0]].abMD5, IMD5.GetFileMD5(_world.LocalBundle(XmlType.Lua, broken[0])));
    }

    private string Committed() =>
        SetHistory.IdOf(Path.Combine(_world.Persistent, "LuaConfig.xml"), Path.Combine(_world.Persistent, "ResConfig.xml"))!;

    private string CdnSet() =>
        SetHistory.IdOf(Path.Combine(_world.HotfixFolder, "LuaConfig.xml"), Path.Combine(_world.HotfixFolder, "ResConfig.xml"))!;
}
