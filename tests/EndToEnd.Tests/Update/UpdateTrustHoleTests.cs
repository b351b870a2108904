/*
 * Starts the game against a damaged device folder, altered CDN files or faulty responses, and
 * checks what it runs, keeps, refuses or fetches again. Most tests first call InstallAsync, so
 * there is a committed state to attack or protect; the two bootstrap tests go straight to a first
 * start. Each test case has its own UpdateWorld, so faults and edits do not leak between cases.
 * Tests that mount over a folder record it in _mounted, which DisposeAsync must release before the
 * world deletes its temp folder.
 */
using DevServer.Cdn;
using Hotfix;

namespace EndToEnd.Tests.Update;

/// <summary>
/// A hostile CDN and a bad disk: forged or damaged installed bundles, an older signed set, a body that
/// never ends, a folder that cannot be written. Each start is a new process against one device folder.
/// </summary>
public sealed class UpdateTrustHoleTests : IAsyncLifetime
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(90);
    private readonly UpdateWorld _world = new();

    public Task InitializeAsync() => _world.StartCdnAsync();

    public async Task DisposeAsync()
    {
        // Unmounting comes first because a mount point cannot be removed with the temp tree. The
        // lazy flag detaches it even if a killed process still holds a file there.
        if (_mounted != null)
        {
            Mount("umount", "-l", _mounted);
        }

        await _world.DisposeAsync();
    }

    /// <summary>
    /// Null while nothing is mounted. It is set right after the first successful mount, so a later
    /// failing step still gets cleaned up.
    /// </summary>
    private string? _mounted;

    private string BootstrapFile => Path.Combine(_world.OutDir, "cdn", "ServerPathJson", "orv_tarsin_cn.txt");

    public static TheoryData<string, bool> Damage => new()
    {
        // A forged bundle where the update is switched off by the (unsigned) bootstrap reply.
        { "forge", false },

        // A forged bundle with the committed manifests equal to the CDN's.
        { "forge", true },

        // One byte flipped in a committed bundle.
        { "flip", true },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public async Task DamagedInstalledBundleIsNeverRunAndIsFetchedAgainWhenTheUpdateRuns(string damage, bool updateOn)
    {
        var key = await InstallAsync();
        var local = _world.LocalBundle(XmlType.Lua, key);
        var good = File.ReadAllBytes(local);
        // The forgery is another installed bundle, a well-formed file under the wrong key. The
        // flip keeps the length, so a size check alone would miss it.
        var forged = damage == "flip" ? FlipOne(good) : File.ReadAllBytes(OtherLuaBundle(key));
        File.WriteAllBytes(local, forged);
        if (!updateOn)
        {
            // Comes after InstallAsync, which needs the update on to get bundles onto the device.
            SetUpdateOff();
        }

        // The install already requested this key, so without clearing, the refetch check would
        // pass on the old request.
        _world.Cdn.ClearRequests();
        var run = await _world.RunAsync(r => r.LuaStarted, Limit);

        Assert.True(run.LuaStarted, run.ToString());
        if (updateOn)
        {
            Assert.Contains("does not match the committed manifest", run.Log);
            Assert.Contains(UpdateWorld.BundlePath(XmlType.Lua, key), _world.BundleRequests());
            Assert.Equal(good, File.ReadAllBytes(local));
        }
        else
        {
            // Nothing is fetched, but the forged copy goes and the package copy runs in its place.
            Assert.Contains("is not vouched for by the committed Lua manifest", run.Log);
            Assert.False(File.Exists(local));
            Assert.Empty(_world.BundleRequests());
        }
    }

    [Fact]
    public async Task OlderSignedSetIsRefusedUnlessItCarriesASignedRollback()
    {
        await InstallAsync();
        var committed = File.ReadAllBytes(Path.Combine(_world.Persistent, "LuaConfig.xml"));
        foreach (var file in new[] { "LuaConfig.xml", "ResConfig.xml" })
        {
            var path = Path.Combine(_world.HotfixFolder, file);
            File.WriteAllText(path, File.ReadAllText(path).Replace("ResourceMD5=\"10001\"", "ResourceMD5=\"10000\"", StringComparison.Ordinal));
            // The edit changes the signed bytes. Signing again leaves the lower version, 10000
            // against the committed 10001, as the ground for refusal instead of a bad signature.
            _world.Resign(path);
        }

        // Waits for the update run to end, so the committed manifest is not compared in the middle
        // of a round.
        var refused = await _world.RunUntilEndedAsync(UpdateRunOutcome.ManifestsMissing, Limit);

        Assert.True(refused.Met, refused.ToString());
        Assert.Contains("version 10000 is older than the committed 10001", refused.Log);
        Assert.Equal(committed, File.ReadAllBytes(Path.Combine(_world.Persistent, "LuaConfig.xml")));

        // The files still say 10000 from the loop above; only the signed RollbackFrom, naming the
        // committed 10001, is added.
        foreach (var file in new[] { "LuaConfig.xml", "ResConfig.xml" })
        {
            var path = Path.Combine(_world.HotfixFolder, file);
            var root = file == "LuaConfig.xml" ? "<LuaConfig" : "<ResConfig";
            File.WriteAllText(path, File.ReadAllText(path).Replace(root, root + " RollbackFrom=\"10001\"", StringComparison.Ordinal));
            _world.Resign(path);
        }

        var rolledBack = await _world.RunAsync(r => r.LuaStarted, Limit);

        Assert.True(rolledBack.LuaStarted, rolledBack.ToString());
        Assert.DoesNotContain("refuses the new manifest set", rolledBack.Log);
    }

    [Fact]
    public async Task EndlessBundleBodyOnASmallVolumeKeepsTheInstalledBundleAndTheNextStartBoots()
    {
        // A 2 MB volume where the machine allows one; else the cap against the manifest's size is what is shown.
        var small = Path.Combine(_world.Root, "data");
        // This is the world's data folder, and it has to be mounted before the install, or the
        // mount would hide the installed files. If mounting fails, the test goes on with the
        // ordinary disk.
        Directory.CreateDirectory(small);
        if (Mount("mount", "-t", "tmpfs", "-o", "size=2m", "tmpfs", small))
        {
            _mounted = small;
        }

        var key = await InstallAsync();
        var local = _world.LocalBundle(XmlType.Lua, key);
        var installed = File.ReadAllBytes(local);
        // Without a changed bundle the next start would have nothing to download and would never
        // meet the endless body.
        ChangeScriptOf(key);
        _world.Cdn.Faults.Set(UpdateWorld.BundlePath(XmlType.Lua, key), new CdnFault { Endless = true });

        var cut = await _world.RunAsync(r => r.CountInLog("is longer than the") + r.CountInLog("runs past the") >= 1, Limit);

        Assert.True(cut.Met, cut.ToString());
        Assert.Equal(installed, File.ReadAllBytes(local));
        var staged = BundleStaged(key);
        // A partial staged file may remain, but not beyond the size in the repacked manifest: for
        // a size of 5000, 5000 bytes pass and 5001 fail.
        Assert.True(!File.Exists(staged) || new FileInfo(staged).Length <= long.Parse(_world.CdnEntries(XmlType.Lua)[key].size, System.Globalization.CultureInfo.InvariantCulture));

        _world.Cdn.Faults.ClearAll();
        var next = await _world.RunAsync(r => r.LuaStarted, Limit);

        Assert.True(next.LuaStarted, next.ToString());
        Assert.Equal(_world.CdnEntries(XmlType.Lua)[key].abMD5, IMD5.GetFileMD5(local));
    }

    [MountFact]
    public async Task ReadOnlyDataFolderEndsInAMessageAndTheTipsPanel()
    {
        var key = await InstallAsync();
        ChangeScriptOf(key);

        // Root ignores permission bits, so the folder is made read-only by a read-only bind mount.
        var folder = Path.Combine(_world.Persistent, "AssetBundles");
        // Binding the folder onto itself makes it a mount point that can be turned read-only
        // alone. The Log folder lies beside it and stays writable, so the run can still report the
        // failure.
        Assert.True(Mount("mount", "--bind", folder, folder), "bind mount");
        _mounted = folder;
        Assert.True(Mount("mount", "-o", "remount,ro,bind", folder), "remount read-only");

        var run = await _world.RunAsync(
            r => r.Log.Contains("progress text:" + HotFixManager.WriteFailedTipsText, StringComparison.Ordinal)
                || r.Log.Contains("progress text:" + HotFixManager.RetryingText, StringComparison.Ordinal),
            Limit);

        Assert.True(run.Met, run.ToString());
        Assert.False(run.LuaStarted);
    }

    [Fact]
    public async Task EndlessBootstrapBodyIsCutAndTheStartGoesOnWithoutAReply()
    {
        _world.Cdn.Faults.Set("/ServerPathJson/orv_tarsin_cn.txt", new CdnFault { Endless = true });

        var run = await _world.RunAsync(r => r.Log.Contains("初始化服务器失败", StringComparison.Ordinal), Limit);

        Assert.True(run.Met, run.ToString());
    }

    [Fact]
    public async Task LoneSurrogateInTheBootstrapReplyCountsAsNoReply()
    {
        File.WriteAllText(BootstrapFile, "{\"ServerIp\":\"\\ud800\",\"ServerType\":2,\"IsOpenHotfix\":true}");

        var run = await _world.RunAsync(r => r.Log.Contains("初始化服务器失败", StringComparison.Ordinal), Limit);

        Assert.True(run.Met, run.ToString());
        Assert.Contains("is not readable", run.Log);
    }

    private static byte[] FlipOne(byte[] bytes)
    {
        // Works on a copy because the caller later compares the refetched file with the intact
        // bytes. In 1001 bytes, index 500 changes, for example from 0x41 to 0x40; an empty array
        // would throw.
        var copy = (byte[])bytes.Clone();
        copy[copy.Length / 2] ^= 0x01;
        return copy;
    }

    private static bool Mount(params string[] args) => MountFactAttribute.Run(args);

    /// <summary>A first start that installs every bundle; returns the key of the sample game's main script bundle.</summary>
    private async Task<string> InstallAsync()
    {
        var run = await _world.RunAsync(r => r.LuaStarted, Limit);
        Assert.True(run.LuaStarted, run.ToString());
        // Takes the first manifest key whose bundle is on the device, so callers should not count
        // on a particular script.
        var key = _world.CdnEntries(XmlType.Lua).Keys.First(k => File.Exists(_world.LocalBundle(XmlType.Lua, k)));
        return key;
    }

    /// <summary>
    /// Needs a second installed Lua bundle; with only one, First throws.
    /// </summary>
    private string OtherLuaBundle(string key) =>
        _world.CdnEntries(XmlType.Lua).Keys.Where(k => k != key).Select(k => _world.LocalBundle(XmlType.Lua, k)).First(File.Exists);

    private string BundleStaged(string key) => Path.Combine(_world.Persistent, "AssetBundles", "Staging", key + ".ab");

    private void SetUpdateOff()
    {
        // Parses and rewrites the reply so that its other fields keep their values and only the
        // update switch changes.
        var reply = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(BootstrapFile))!;
        reply["IsOpenHotfix"] = false;
        File.WriteAllText(BootstrapFile, reply.ToJsonString());
    }

    /// <summary>Edits the script of a Lua bundle key in the game and repacks, so the CDN offers a changed bundle.</summary>
    private void ChangeScriptOf(string key)
    {
        var lua = Path.Combine(_world.GameDir, "lua");
        // Finds the script by rebuilding each file's bundle key from its path: Common/Util.lua
        // gives lua/common/util.lua.bytes. A key without a script throws.
        var script = Directory.GetFiles(lua, "*.lua", SearchOption.AllDirectories)
            .First(f => "lua/" + LuaBundleNames.LineFromScriptPath(Path.GetRelativePath(lua, f).Replace('\\', '/')).ToLowerInvariant().Replace('.', '/') + ".lua.bytes" == key);
        // The added Lua comment alters the hash, not the behaviour. Packing also replaces the
        // manifests, so callers must read CdnEntries again afterwards.
        File.AppendAllText(script, "\n-- changed\n");
        _world.Pack();
    }
}
