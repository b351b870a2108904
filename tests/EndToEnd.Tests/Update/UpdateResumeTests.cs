/*
 * Exercises interrupted, repeated and repaired downloads on a device folder that outlives each
 * process. InitializeAsync adds a 3 MiB resource and packs it before the CDN starts, so a body can
 * be cut in the middle with a usable part left behind. The tests set faults by request path, run
 * the process, and compare the CDN's request records with the files on the device. Tests with
 * several starts clear the request list in between, so that their counts cover the later start
 * only. A volume mounted by the free-space test is recorded in _mounted and detached in
 * DisposeAsync.
 */
using System.Security.Cryptography;
using System.Text.RegularExpressions;
using DevServer.Cdn;
using Hotfix;

namespace EndToEnd.Tests.Update;

/// <summary>
/// Resumed and cache-safe fetches, index files that wait for their set's commit, the free-space check and
/// the repair, each against the real dev CDN with `orvane` processes on one device folder.
/// </summary>
public sealed partial class UpdateResumeTests : IAsyncLifetime
{
    private const int Mebibyte = 1024 * 1024;

    // Where the dev CDN cuts the bulk bundle's body: past two whole fragments and into a third.
    private const int Cut = (2 * Mebibyte) + 1000;
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(90);
    private readonly UpdateWorld _world = new();
    /// <summary>
    /// Set only after a mount succeeded, so a null value means there is nothing to detach.
    /// </summary>
    private string? _mounted;

    public async Task InitializeAsync()
    {
        // A resource bundle of a few fragments, so that a cut body leaves whole fragments staged.
        var bulk = Path.Combine(_world.GameDir, "res", "bulk");
        Directory.CreateDirectory(bulk);
        // Random bytes do not compress, so the packed bundle stays longer than the cut position.
        File.WriteAllBytes(Path.Combine(bulk, "blob.bytes"), RandomNumberGenerator.GetBytes(3 * Mebibyte));
        _world.Pack();
        await _world.StartCdnAsync();
    }

    public async Task DisposeAsync()
    {
        if (_mounted != null)
        {
            // The lazy unmount detaches the volume even if something still uses it, and it comes
            // before the world is disposed so that the folder is an ordinary one again.
            MountFactAttribute.Run("umount", "-l", _mounted);
        }

        await _world.DisposeAsync();
    }

    /// <summary>
    /// Single throws unless exactly one resource key contains the word, so no other resource may be
    /// packed under such a name.
    /// </summary>
    private string BulkKey => _world.CdnEntries(XmlType.Res).Keys.Single(k => k.Contains("bulk", StringComparison.OrdinalIgnoreCase));

    private string BulkPath => UpdateWorld.BundlePath(XmlType.Res, BulkKey);

    private string BulkOnCdn => Path.Combine(_world.HotfixFolder, "AssetBundles", "Android", "Bundles", BulkKey);

    [Theory]
    [InlineData("resume", 206)]
    [InlineData("changed", 200)]
    [InlineData("ignored", 200)]
    public async Task CutBundleIsResumedFromItsStagedPartUnlessTheServerSendsItWhole(string next, int status)
    {
        var path = BulkPath;
        var size = new FileInfo(BulkOnCdn).Length;
        // The fault applies once, so the first request is cut after 2,098,152 bytes and the retry
        // is served normally unless the handler below changes something.
        _world.Cdn.Faults.Set(path, new CdnFault { CutAfter = Cut, Times = 1 });
        // The handler reacts only to the first, cut request for the bulk bundle: that one is
        // faulted and has no range, while the retry asks for one.
        _world.Cdn.Served += r =>
        {
            // Raised before the cut connection drops, so the change is in place for the retry.
            if (r.Path == path && r.Faulted && r.Range == null && next == "changed")
            {
                // Only the timestamp moves; the bytes stay the same, so the whole body sent in
                // reply still verifies.
                File.SetLastWriteTimeUtc(BulkOnCdn, DateTime.UtcNow.AddMinutes(-5));
            }
            else if (r.Path == path && r.Faulted && r.Range == null && next == "ignored")
            {
                // Replaces the used-up fault, so the retry's range is ignored and the whole file
                // comes back.
                _world.Cdn.Faults.Set(path, new CdnFault { IgnoreRange = true, Times = 1 });
            }
        };

        var run = await _world.RunAsync(r => r.LuaStarted, Limit);

        Assert.True(run.LuaStarted, run.ToString());
        Assert.Contains("DownFiles All Success", run.Log);
        Assert.Equal(2, _world.Cdn.Requests.Count(r => r.Path == path));
        var retry = _world.Cdn.Requests.Last(r => r.Path == path);
        // The client asks for the rest from byte 2,098,152 in all three cases; only the server's
        // answer differs.
        Assert.Equal(("bytes=" + Cut + "-", status), (retry.Range, retry.Status));
        // With 206 the part already staged is saved and only the remainder is sent. With 200
        // nothing is saved, and the client has to start the file over instead of appending to its
        // part.
        Assert.Equal(status == 206 ? Cut : 0, retry.BytesSaved);
        Assert.Equal(status == 206 ? size - Cut : size, retry.BytesSent);
        // Comparing all bytes would reveal a whole body appended to the old part, or a gap at the
        // joint.
        Assert.Equal(File.ReadAllBytes(BulkOnCdn), File.ReadAllBytes(_world.LocalBundle(XmlType.Res, BulkKey)));
    }

    [Fact]
    public async Task StartAfterAStopResumesThePartAndDoesNotFetchVerifiedBundlesAgain()
    {
        var path = BulkPath;
        var held = UpdateWorld.BundlePath(XmlType.Lua, _world.CdnEntries(XmlType.Lua).Keys.First());
        _world.Cdn.Faults.Set(path, new CdnFault { CutAfter = Cut, Times = 1 });
        // The delay outlasts the limit, so this bundle is still missing when the process is
        // stopped.
        _world.Cdn.Faults.Set(held, new CdnFault { Delay = TimeSpan.FromMinutes(5) });
        var all = _world.CdnEntries(XmlType.Lua).Count + _world.CdnEntries(XmlType.Res).Count;
        var staged = Path.Combine(_world.Persistent, "AssetBundles", "Staging", "Bundles", BulkKey);

        // Stopped with every other bundle staged and the cut one's bytes written; the held one keeps the round open.
        var stopped = await _world.RunAsync(_ => _world.BundleRequests().Count == all - 2 && File.Exists(staged) && new FileInfo(staged).Length == Cut, Limit);
        // RunAsync also returns when the time runs out, so the condition has to be confirmed
        // before the second start means anything.
        Assert.True(stopped.Met, stopped.ToString());

        _world.Cdn.Faults.ClearAll();
        _world.Cdn.ClearRequests();
        var next = await _world.RunAsync(r => r.LuaStarted, Limit);

        Assert.True(next.LuaStarted, next.ToString());
        var bundles = _world.Cdn.Requests.Where(r => r.Path.Contains("/AssetBundles/Android/", StringComparison.Ordinal)).ToList();
        // The held and the cut bundle are the only ones requested again; the others are taken from
        // staging.
        Assert.Equal(new[] { held, path }.Order(StringComparer.Ordinal), bundles.Select(r => r.Path).Order(StringComparer.Ordinal));
        var resumed = bundles.Single(r => r.Path == path);
        // The saved byte count shows that the part written by the stopped process was picked up by
        // the new one.
        Assert.Equal((206, (long)Cut), (resumed.Status, resumed.BytesSaved));
        Assert.Equal(File.ReadAllBytes(BulkOnCdn), File.ReadAllBytes(_world.LocalBundle(XmlType.Res, BulkKey)));
    }

    [Fact]
    public async Task EveryBundleRequestCarriesItsDigestAndNoLogLineShowsTheQuery()
    {
        // One bundle whose connection drops twice: the lines about it name the address without its query.
        var dropped = UpdateWorld.BundlePath(XmlType.Lua, _world.CdnEntries(XmlType.Lua).Keys.First());
        _world.Cdn.Faults.Set(dropped, new CdnFault { Refuse = true, Times = 2 });

        var run = await _world.RunAsync(r => r.LuaStarted, Limit);

        Assert.True(run.LuaStarted, run.ToString());
        // Maps each request path to the digest from the manifest, first for Lua and then for
        // resources, to compare with the query.
        var digests = _world.CdnEntries(XmlType.Lua).ToDictionary(e => UpdateWorld.BundlePath(XmlType.Lua, e.Key), e => e.Value.abMD5);
        foreach (var e in _world.CdnEntries(XmlType.Res))
        {
            digests[UpdateWorld.BundlePath(XmlType.Res, e.Key)] = e.Value.abMD5;
        }

        var bundles = _world.Cdn.Requests.Where(r => digests.ContainsKey(r.Path)).ToList();
        // Each bundle is requested once, and the two dropped connections add two more requests for
        // one of them.
        Assert.Equal(digests.Count + 2, bundles.Count);
        Assert.All(bundles, r => Assert.Equal("?v=" + digests[r.Path], r.Query));
        // Ensures that the log mentions the dropped address at all; without it, the missing query
        // below would prove little.
        Assert.Contains(dropped, run.Log);
        Assert.DoesNotContain("?v=", run.Log + run.Output);
    }

    [Fact]
    public async Task RefusedOlderSetLeavesTheCommittedIndexFilesUntouched()
    {
        var installed = await _world.RunAsync(r => r.LuaStarted, Limit);
        Assert.True(installed.LuaStarted, installed.ToString());
        var luaIndex = Path.Combine(_world.Persistent, "AssetBundles", "LuaManifest.txt");
        var resIndex = Path.Combine(_world.Persistent, "AssetBundles", "ResManifest.bin");
        // The bytes are read before the CDN changes, as the reference for the comparison after the
        // refused run.
        var (lua, res) = (File.ReadAllBytes(luaIndex), File.ReadAllBytes(resIndex));

        // An older, validly signed set whose index files differ from the committed ones.
        foreach (var file in new[] { "LuaConfig.xml", "ResConfig.xml" })
        {
            var path = Path.Combine(_world.HotfixFolder, file);
            // Lowering the value from 10001 to 10000 is what makes the set older. Replace does
            // nothing when the text is absent, so the packed manifests must carry 10001.
            File.WriteAllText(path, File.ReadAllText(path).Replace("ResourceMD5=\"10001\"", "ResourceMD5=\"10000\"", StringComparison.Ordinal));
            // A valid signature makes sure the set is refused for its age and not for its
            // signature.
            _world.Resign(path);
        }

        var cdnIndex = Path.Combine(_world.HotfixFolder, "AssetBundles", "LuaManifest.txt");
        File.AppendAllText(cdnIndex, "Old.Script\n");
        _world.Resign(cdnIndex);
        var cdnTable = Path.Combine(_world.HotfixFolder, "AssetBundles", "ResManifest.bin");
        // The CDN's index files now differ from the installed ones, so copying either of them
        // early would fail the byte comparison.
        File.AppendAllText(cdnTable, "x");
        _world.Resign(cdnTable);

        var refused = await _world.RunUntilEndedAsync(UpdateRunOutcome.ManifestsMissing, Limit);

        Assert.True(refused.Met, refused.ToString());
        Assert.Equal(lua, File.ReadAllBytes(luaIndex));
        Assert.Equal(res, File.ReadAllBytes(resIndex));
    }

    [MountFact]
    public async Task UpdateLargerThanTheFreeSpaceSaysHowMuchToFreeAndDeletesNothing()
    {
        var installed = await _world.RunAsync(r => r.LuaStarted, Limit);
        Assert.True(installed.LuaStarted, installed.ToString());
        var before = Snapshot(_world.Persistent);

        // The device's folder moves onto a volume with room for what is installed, not for a new bulk bundle.
        var moved = _world.Persistent + "-moved";
        // The folder is moved away first because a mount hides whatever its mount point already
        // holds; the files are copied back once the volume is in place.
        Directory.Move(_world.Persistent, moved);
        Directory.CreateDirectory(_world.Persistent);
        var used = before.Values.Sum(b => b.LongLength);
        // The volume has half a mebibyte more than the installed files take, far less than the new
        // bundle of over 3 MiB.
        Assert.True(MountFactAttribute.Run("mount", "-t", "tmpfs", "-o", "size=" + (used + (Mebibyte / 2)), "tmpfs", _world.Persistent), "tmpfs");
        _mounted = _world.Persistent;
        CopyTree(moved, _world.Persistent);
        File.WriteAllBytes(Path.Combine(_world.GameDir, "res", "bulk", "blob.bytes"), RandomNumberGenerator.GetBytes(3 * Mebibyte));
        // New random content gives the bulk bundle a new digest, so the update has to replace it.
        _world.Pack();
        _world.Cdn.ClearRequests();

        var run = await _world.RunUntilEndedAsync(UpdateRunOutcome.SpaceShort, Limit);

        Assert.True(run.Met, run.ToString());
        var shown = SpaceText().Match(run.Log);
        Assert.True(shown.Success, run.ToString());

        // The commit would also keep the installed bulk bundle it replaces, for a rollback: that copy needs room too.
        var kept = before.Where(f => f.Key.EndsWith("bulk.ab", StringComparison.Ordinal)).Sum(f => f.Value.LongLength);
        Assert.True(kept > Mebibyte, "the installed bulk bundle is replaced");
        // With a kept copy of 3.1 MiB the sum is 6.1, which the integer division turns into 6, so
        // 5 to 7 MB is accepted. The margin allows for packing overhead and rounding.
        var need = ((3 * Mebibyte) + kept) / Mebibyte;
        Assert.InRange(int.Parse(shown.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture), need - 1, need + 1);
        Assert.Empty(_world.BundleRequests());
        Assert.False(run.LuaStarted);
        // Only bundles are compared, since a run may write other files, such as logs, even when it
        // ends short of space.
        foreach (var (file, bytes) in before.Where(f => f.Key.Contains("Bundles", StringComparison.Ordinal) || f.Key.EndsWith(".ab", StringComparison.Ordinal)))
        {
            Assert.Equal(bytes, File.ReadAllBytes(Path.Combine(_world.Persistent, file)));
        }
    }

    [Fact]
    public async Task RepairFetchesExactlyTheTwoFlippedBundles()
    {
        var installed = await _world.RunAsync(r => r.LuaStarted, Limit);
        Assert.True(installed.LuaStarted, installed.ToString());
        var flipped = new[]
        {
            (XmlType.Lua, _world.CdnEntries(XmlType.Lua).Keys.First(k => File.Exists(_world.LocalBundle(XmlType.Lua, k)))),
            (XmlType.Res, BulkKey),
        };
        foreach (var (kind, key) in flipped)
        {
            var local = _world.LocalBundle(kind, key);
            var bytes = File.ReadAllBytes(local);
            // Flips a single bit and keeps the length, so a size check would miss the damage and
            // only the digest shows it.
            bytes[bytes.Length / 3] ^= 0x10;
            File.WriteAllBytes(local, bytes);
        }

        // Updates switched off by the reply: the repair runs all the same.
        var bootstrap = Path.Combine(_world.OutDir, "cdn", "ServerPathJson", "orv_tarsin_cn.txt");
        var reply = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(bootstrap))!;
        reply["IsOpenHotfix"] = false;
        File.WriteAllText(bootstrap, reply.ToJsonString());
        _world.Cdn.ClearRequests();

        var repair = await _world.RunAsync("repair", ["--cdn", _world.Cdn.BaseAddress.ToString(), "--headless", "--frames", "100000000"], r => r.LuaStarted, Limit, _world.DataDir);

        Assert.True(repair.LuaStarted, repair.ToString());
        Assert.Contains("Repair: 2 installed bundle(s) are bad or missing and are fetched again.", repair.Log);
        // Exactly these two paths may be requested; an intact bundle among them would mean that
        // the repair fetches too much.
        Assert.Equal(flipped.Select(f => UpdateWorld.BundlePath(f.Item1, f.Item2)).Order(StringComparer.Ordinal), _world.BundleRequests().Order(StringComparer.Ordinal));
        foreach (var (kind, key) in flipped)
        {
            Assert.Equal(_world.CdnEntries(kind)[key].abMD5, IMD5.GetFileMD5(_world.LocalBundle(kind, key)));
        }
    }

    /// <summary>
    /// The text says that storage is short and how many MB are still needed; group 1 captures that
    /// number.
    /// </summary>
    [GeneratedRegex("progress text:存储空间不足，还需要 ([0-9]+) MB，请清理后重试。")]
    private static partial Regex SpaceText();

    /// <summary>
    /// Reads each file into memory under its path relative to the root, so the result can be
    /// compared after the folder has moved. Paths that start with Log are left out and so do not
    /// count towards the size either.
    /// </summary>
    private static Dictionary<string, byte[]> Snapshot(string root) =>
        Directory.GetFiles(root, "*", SearchOption.AllDirectories)
            .Where(f => !Path.GetRelativePath(root, f).StartsWith("Log", StringComparison.Ordinal))
            .ToDictionary(f => Path.GetRelativePath(root, f), File.ReadAllBytes);

    private static void CopyTree(string from, string to)
    {
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            // Copy throws if the target exists, so the destination must not hold any of these
            // files yet.
            File.Copy(file, target);
        }
    }
}
