/*
 * Checks what a start asks of the CDN, and what it leaves on the device, when downloads are
 * restricted or the served content is not acceptable. Each test first edits the CDN's folder or
 * sets a fault, then runs the process until a condition holds, and last reads the request list,
 * the log and the device folder. SetBootstrap changes the reply that selects the mode. Manifests
 * edited and then signed again test the checks on content, while those edited without signing test
 * the signature check.
 */
using System.Text.Json.Nodes;
using DevServer.Cdn;
using Hotfix;

namespace EndToEnd.Tests.Update;

/// <summary>Runs that must not download (editor, update off), review mode, and CDN content that must not be trusted.</summary>
public sealed class UpdateModeAndTrustTests : IAsyncLifetime
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(90);
    private readonly UpdateWorld _world = new();

    public Task InitializeAsync() => _world.StartCdnAsync();

    public Task DisposeAsync() => _world.DisposeAsync().AsTask();

    private string BootstrapFile => Path.Combine(_world.OutDir, "cdn", "ServerPathJson", "orv_tarsin_cn.txt");

    [Fact]
    public async Task ReviewModeOnAndroidFetchesOnlyTheTwoIndexFiles()
    {
        SetBootstrap("ServerType", 1);

        var run = await _world.RunAsync(r => r.LuaStarted, Limit);

        Assert.True(run.LuaStarted, run.ToString());
        Assert.Contains("android ts..... LoadStart..........", run.Log);
        // Requests for the bootstrap reply happen in this mode too, so they are filtered out
        // before the comparison. Both sides are sorted because the order of the fetches does not
        // matter.
        var fetched = _world.Cdn.Requests.Select(r => r.Path).Where(p => !p.Contains("ServerPathJson", StringComparison.Ordinal)).Order().ToList();
        string[] expected =
        [
            UpdateWorld.HotfixPath + "/AssetBundles/LuaManifest.txt",
            UpdateWorld.HotfixPath + "/AssetBundles/LuaManifest.txt.sig",
            UpdateWorld.HotfixPath + "/AssetBundles/ResManifest.bin",
            UpdateWorld.HotfixPath + "/AssetBundles/ResManifest.bin.sig",
        ];
        Assert.Equal(expected.Order(), fetched);
        Assert.False(File.Exists(Path.Combine(_world.Persistent, "LuaConfigNew.xml")));
    }

    [Fact]
    public async Task UpdateSwitchedOffBootsWithoutFetchingAnything()
    {
        SetBootstrap("IsOpenHotfix", false);

        var run = await _world.RunAsync(r => r.LuaStarted, Limit);

        Assert.True(run.LuaStarted, run.ToString());
        // The bootstrap reply itself must still be requested, since it is what carries the switch.
        Assert.All(_world.Cdn.Requests, r => Assert.Contains("ServerPathJson", r.Path));
    }

    [Fact]
    public async Task EditorRunAsksTheCdnForNothing()
    {
        var run = await _world.RunAsync(r => r.LuaStarted, Limit, "--editor");

        Assert.True(run.LuaStarted, run.ToString());
        // Unlike the switched-off run, this one does not even request the bootstrap reply.
        Assert.Empty(_world.Cdn.Requests);
    }

    [Fact]
    public async Task TraversalNameInASignedManifestRefusesTheWholeSetAndNothingLandsOutsideTheDataFolder()
    {
        var manifest = Path.Combine(_world.HotfixFolder, "ResConfig.xml");
        var evil = Path.Combine(_world.HotfixFolder, "AssetBundles", "Android", "evil.ab");
        File.WriteAllText(evil, "not a bundle");
        // The entries carry the true digest and the true size of 12 bytes, so the name is the only
        // thing left to refuse.
        var md5 = IMD5.GetFileMD5(evil);
        var xml = File.ReadAllText(manifest);
        // The names cover one and several parent steps, an absolute path, backslash separators and
        // a drive prefix.
        var names = new[] { "../evil.ab", "../../../../evil.ab", "/tmp/evil.ab", "sub\\..\\..\\evil.ab", "C:evil.ab" };
        var entries = string.Concat(names.Select(n => $"<Item ResourceType=\"Android\" ResourceName=\"{System.Security.SecurityElement.Escape(n)}\" ResourceMD5=\"{md5.ToLowerInvariant()}\" ResourceSize=\"12\" AssetBundleMD5=\"{md5}\" />"));
        File.WriteAllText(manifest, xml.Replace("</ResConfig>", entries + "</ResConfig>", StringComparison.Ordinal));
        // Without a new signature the manifest would be discarded before its names were looked at.
        _world.Resign(manifest);

        var run = await _world.RunUntilEndedAsync(UpdateRunOutcome.ManifestsMissing, Limit);

        Assert.True(run.Met, run.ToString());
        // Failed rounds retry, and the run can be stopped after a later round has refused the set again: every
        // round refuses every name, so the count is a whole number of rounds.
        var refusals = run.CountInLog("is not a safe bundle name");
        // With five names, 5, 10 or 15 refusals pass, while 7 would mean that a round stopped
        // early or let a name through.
        Assert.True(refusals >= names.Length && refusals % names.Length == 0, $"{refusals} refusals for {names.Length} names");
        Assert.All(names, n => Assert.Contains(n, run.Log, StringComparison.Ordinal));
        Assert.DoesNotContain(_world.Cdn.Requests, r => r.Path.Contains("evil", StringComparison.Ordinal));
        // The file planted on the CDN side lies under the same root, so it is excluded from the
        // search.
        var outside = Directory.GetFiles(_world.Root, "evil.ab", SearchOption.AllDirectories).Where(f => f != evil);
        Assert.Empty(outside);
        // A file of that name may exist on the machine for other reasons, so only the planted
        // content counts as a failure.
        Assert.False(File.Exists("/tmp/evil.ab") && File.ReadAllText("/tmp/evil.ab") == "not a bundle");
    }

    [Theory]
    [InlineData("LuaConfig.xml")]
    [InlineData("ResConfig.xml")]
    public async Task TamperedManifestIsDiscardedAndNothingFromItIsFetchedOrRun(string file)
    {
        var manifest = Path.Combine(_world.HotfixFolder, file);
        // The extra newline leaves the XML well formed but changes the signed bytes, so only the
        // signature check can reject it.
        File.AppendAllText(manifest, "\n");

        // Waiting for two ended runs shows that the retry refuses the manifest as well.
        var run = await _world.RunUntilEndedAsync(UpdateRunOutcome.ManifestsMissing, Limit, runs: 2);

        Assert.True(run.Met, run.ToString());
        Assert.Contains("does not verify; the file is discarded", run.Log);
        Assert.Empty(_world.BundleRequests());
        Assert.False(run.LuaStarted);
        // A fetched manifest is stored under its New name until the commit, for example
        // LuaConfigNew.xml for LuaConfig.xml.
        Assert.False(File.Exists(Path.Combine(_world.Persistent, file.Replace(".xml", "New.xml", StringComparison.Ordinal))));
    }

    // A player stopped while a manifest's signature is still on its way: the unverified bytes must not
    // be under the manifest's name, whether or not they were tampered with.
    [Theory]
    [InlineData("LuaConfig.xml")]
    [InlineData("ResConfig.xml")]
    public async Task ManifestStoppedBeforeItsSignatureArrivedIsNotInPlace(string file)
    {
        var manifest = Path.Combine(_world.HotfixFolder, file);
        File.AppendAllText(manifest, "\n");
        // The delay of five minutes is longer than the 90 second limit, so the signature cannot
        // arrive while the process runs.
        _world.Cdn.Faults.Set(UpdateWorld.HotfixPath + "/" + file + ManifestSignature.Suffix, new CdnFault { Delay = TimeSpan.FromMinutes(5) });
        var newName = file.Replace(".xml", "New.xml", StringComparison.Ordinal);
        var saved = Path.Combine(_world.Persistent, newName);

        // The manifest itself has arrived whole; only its signature is held back.
        var run = await _world.RunAsync(r => r.Log.Split('\n').Any(l => l.Contains("-------------> 下载完成 ", StringComparison.Ordinal) && l.TrimEnd().EndsWith("/" + newName, StringComparison.Ordinal)), Limit);

        Assert.True(run.Met, run.ToString());
        Assert.False(File.Exists(saved));
        // No verdict may be logged yet; otherwise the file could be absent because it was
        // discarded, and the test would prove nothing about the wait.
        Assert.DoesNotContain("does not verify", run.Log);
        Assert.Empty(_world.BundleRequests());
        Assert.False(run.LuaStarted);
    }

    [Fact]
    public async Task TamperedLuaIndexIsDiscardedAndThePackageCopyIsUsed()
    {
        var index = Path.Combine(_world.HotfixFolder, "AssetBundles", "LuaManifest.txt");
        // The index is changed without a new signature, while the manifests stay valid.
        File.AppendAllText(index, "Evil.Script\n");

        var run = await _world.RunAsync(r => r.LuaStarted, Limit);

        // A bad index does not stop the boot, unlike a bad manifest.
        Assert.True(run.LuaStarted, run.ToString());
        Assert.Contains("does not verify; the file is discarded", run.Log);
        Assert.False(File.Exists(Path.Combine(_world.Persistent, "AssetBundles", "LuaManifest.txt")));
    }

    private void SetBootstrap(string name, JsonNode value)
    {
        // Rewrites one field and keeps the rest of the reply. It has to be called before the run
        // starts, because the process reads the reply during its start.
        var reply = JsonNode.Parse(File.ReadAllText(BootstrapFile))!;
        reply[name] = value;
        File.WriteAllText(BootstrapFile, reply.ToJsonString());
    }
}
