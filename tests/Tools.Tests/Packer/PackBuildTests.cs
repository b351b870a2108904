/*
 * Packs the sample game and reads the result back through the engine and hotfix classes that
 * consume it: manifest reader, asset bundles, Lua loader and resource table. Tests pack into a
 * folder of the workspace, then look for the served files through HotfixFolder and for the shipped
 * ones under "package". Paths and the scramble key come from the game copy's own identity file, so
 * the expectations follow the configuration. LoadXmlTools keeps the last version it read in a
 * static field, which is state shared between tests.
 */
using Engine.Core;
using Engine.Assets;
using Engine.Rendering;
using Hotfix;
using Tools.Tests.Packer.Infrastructure;

namespace Tools.Tests.Packer;

// GetXmlInfo writes the process-wide version tag; tests that read manifests share one collection.
[Collection("Manifests")]
public sealed class PackBuildTests : IDisposable
{
    private readonly PackWorkspace _workspace = new();

    public void Dispose() => _workspace.Dispose();

    /// <summary>
    /// Loaded from disk again on each access, so it reflects the current game copy; tests that need
    /// several values keep it in a local.
    /// </summary>
    private BuildIdentity Identity => BuildIdentity.Load(_workspace.GameFile(BuildIdentity.FileName));

    /// <summary>
    /// The sub-channel is used for two nested folders, and the manifests lie directly in the inner
    /// one.
    /// </summary>
    private string HotfixFolder(string outName) => Path.Combine(_workspace.Out(outName), "cdn", Identity.SubChannel, Identity.SubChannel);

    [Fact]
    public void PackingTwiceGivesIdenticalBundlesAndManifests()
    {
        _workspace.Pack("a");
        _workspace.Pack("b");
        var a = PackWorkspace.Snapshot(_workspace.Out("a"));
        var b = PackWorkspace.Snapshot(_workspace.Out("b"));
        // Comparing the names first catches a file present in one pack alone, and makes the lookup
        // of b[name] below sure to succeed.
        Assert.Equal(a.Keys, b.Keys);
        foreach (var (name, bytes) in a)
        {
            // Signature files are left out because ECDSA signing in .NET mixes in a random value,
            // so two signatures of the same bytes differ though both verify.
            if (!name.EndsWith(ManifestSignature.Suffix, StringComparison.Ordinal))
            {
                Assert.True(bytes.AsSpan().SequenceEqual(b[name]), name + " differs between two packs of the same input");
            }
        }

        // Without these checks, two packs that both lacked their resource bundles would still
        // count as identical.
        Assert.Contains(a.Keys, k => k.EndsWith("/Bundles/sample.ab", StringComparison.Ordinal));
        Assert.Contains(a.Keys, k => k.EndsWith("/Bundles/proto.ab", StringComparison.Ordinal));
    }

    [Fact]
    public void RerunWritesOnlyWhatChanged()
    {
        _workspace.Pack("out");
        var again = _workspace.Pack("out");
        // An empty list covers the signatures too: they must be kept when their manifest has not
        // changed, because signing again would yield new bytes.
        Assert.Empty(again.Written);

        _workspace.WriteGameFile("lua/Common/Util.lua", "return { changed = true }\n");
        var changed = _workspace.Pack("out");
        // One edited script may touch its own bundle and the script manifest that records its
        // digest; other scripts, the resource bundles and the resource manifest must stay as they
        // are.
        Assert.Contains(changed.Written, w => w.EndsWith("cdn/" + Identity.SubChannel + "/" + Identity.SubChannel + "/AssetBundles/Android/lua/common/util.lua.bytes.ab", StringComparison.Ordinal));
        Assert.Contains(changed.Written, w => w.EndsWith("/LuaConfig.xml", StringComparison.Ordinal));
        Assert.DoesNotContain(changed.Written, w => w.Contains("init.lua.bytes.ab", StringComparison.Ordinal));
        Assert.DoesNotContain(changed.Written, w => w.Contains("/Bundles/", StringComparison.Ordinal) || w.EndsWith("ResConfig.xml", StringComparison.Ordinal));
    }

    [Fact]
    public void RemovedScriptLosesItsBundleOnRerun()
    {
        // The script has to be packed once before it is deleted, so that the second pack finds a
        // stale bundle to remove.
        _workspace.WriteGameFile("lua/Extra/Gone.lua", "return 1\n");
        _workspace.Pack("out");
        File.Delete(_workspace.GameFile("lua/Extra/Gone.lua"));
        var result = _workspace.Pack("out");
        Assert.Contains(result.Removed, r => r.EndsWith("lua/extra/gone.lua.bytes.ab", StringComparison.Ordinal));
        // The list of removed files is a report, so the disk is checked as well.
        Assert.False(File.Exists(Path.Combine(HotfixFolder("out"), "AssetBundles", "Android", "lua", "extra", "gone.lua.bytes.ab")));
    }

    /// <summary>
    /// Follows a script the whole way a device would: from its line in LuaManifest.txt to the
    /// served bundle, the copy on the device, the unscrambled bundle in the loader and finally
    /// running code. Each stage takes its input from the one before, so a naming mismatch between
    /// any two of them breaks the chain.
    /// </summary>
    [Fact]
    public void ManifestLineLeadsThroughDriverPathToLoaderScript()
    {
        _workspace.Pack("out");
        var identity = Identity;
        var h = HotfixFolder("out");
        var device = Path.Combine(_workspace.Root, "device");

        // Splitting on both characters and dropping empty parts accepts either line ending and a
        // trailing newline.
        var lines = File.ReadAllText(Path.Combine(h, "AssetBundles", "LuaManifest.txt")).Split('\r', '\n').Where(l => l.Length > 0).ToList();
        // One line per script of the game folder, in ordinal order, named by its path with dots.
        var luaRoot = Path.Combine(_workspace.GameDir, "lua");
        // Cutting four characters removes ".lua", so Common/Util.lua becomes Common.Util. Letter
        // case is kept here, while bundle file names are lower-cased.
        var expected = Directory.GetFiles(luaRoot, "*.lua", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(luaRoot, f)[..^4].Replace(Path.DirectorySeparatorChar, '.'))
            .Order(StringComparer.Ordinal)
            .ToList();
        Assert.Equal(expected, lines);
        Assert.Contains("Common.Util", lines);
        var manifest = LoadXmlTools.GetXmlInfo(Path.Combine(h, "LuaConfig.xml"), XmlType.Lua);
        // With one manifest entry per script, equal counts show that neither list has an extra or
        // a missing script.
        Assert.Equal(lines.Count, manifest.Count);

        // The update driver: each entry k comes from H + "/AssetBundles/Android/" + k + ".ab" and is
        // stored at P + "/AssetBundles/Android/" + k + ".ab", accepted only if its digest matches.
        foreach (var (k, entry) in manifest)
        {
            var served = h + "/AssetBundles/Android/" + k + ".ab";
            var local = device + "/AssetBundles/Android/" + k + ".ab";
            Directory.CreateDirectory(Path.GetDirectoryName(local)!);
            File.Copy(served, local);
            // The digest and size describe the file as served, still scrambled. A device can
            // therefore check a download before it unscrambles anything.
            Assert.Equal(entry.abMD5, IMD5.GetFileMD5(local));
            Assert.Equal(new FileInfo(local).Length.ToString(), entry.size);
        }

        // The Lua loader: bundle file = lower(L), "." -> "/", ".lua.bytes" + ".ab", in P/AssetBundles/Android/lua/,
        // unscrambled, opened and registered under L; then the real script loader must find each script.
        using var state = new LuaBinding.LuaState();
        state.Loader.BundleMode = true;
        foreach (var line in lines)
        {
            // Common.Util leads to lua/common/util.lua.bytes.ab under the device's Android folder.
            var file = device + "/AssetBundles/Android/lua/" + line.ToLowerInvariant().Replace('.', '/') + ".lua.bytes" + ".ab";
            Assert.True(File.Exists(file), $"the loader's file for {line} was not delivered by the driver");
            var bytes = File.ReadAllBytes(file);
            for (var i = 0; i < bytes.Length; i++)
            {
                // XOR with one key byte is its own inverse, so the step that scrambled the bundle
                // also restores it.
                bytes[i] ^= identity.ScrambleKey;
            }

            var bundle = AssetBundle.LoadFromMemory(bytes, line);
            Assert.NotNull(bundle);
            // Registered under the line in its original letter case, because that is the name a
            // script passes to require; the lower-case form serves just to find the file.
            state.Loader.AddBundle(line, bundle);
            // Turning dots back into slashes is unambiguous because the packer refuses script
            // names that contain a dot themselves, such as My.Util.lua.
            var script = _workspace.GameFile("lua/" + line.Replace('.', '/') + ".lua");
            // The module must come back byte for byte as the source file, so packing may not
            // change line endings or encoding.
            Assert.Equal(File.ReadAllBytes(script), state.Loader.ReadModule(line));
        }

        // From here on code runs: the bundles are registered by now, and the native libraries must
        // be open before Init.lua is executed.
        state.Start();

        // The entry script requires the native modules as the shell's call bridge opens them.
        LuaBinding.LuaModules.OpenLibs(state);
        state.DoFile("Init.lua");
        // Shows that a module required by its dotted name loads and that its function can be
        // called from the host.
        Assert.Equal("Hello, Orvane!", state.DoString<string>("return require('Common.Util').Greeting('Orvane')"));

        // The package holds the same bundles in its own Lua bundle folder.
        foreach (var line in lines)
        {
            var name = line.ToLowerInvariant().Replace('.', '/') + ".lua.bytes.ab";
            Assert.Equal(
                File.ReadAllBytes(Path.Combine(h, "AssetBundles", "Android", "lua", name)),
                File.ReadAllBytes(Path.Combine(_workspace.Out("out"), "package", "AssetBundles", "Android", "lua", name)));
        }
    }

    [Fact]
    public void ScrambledBundleIsNotReadableWithoutKey()
    {
        _workspace.Pack("out");
        var bytes = File.ReadAllBytes(Path.Combine(HotfixFolder("out"), "AssetBundles", "Android", "lua", "init.lua.bytes.ab"));
        // Loading has to fail with null on the bytes as stored, before they are changed in place
        // by the next statement.
        Assert.Null(AssetBundle.LoadFromMemory(bytes));
        // Scrambling a second time with the same key undoes the first. The global:: prefix is
        // needed because inside this namespace the plain name Packer resolves to
        // Tools.Tests.Packer.
        global::Packer.PackBuilder.Scramble(bytes, Identity.ScrambleKey);
        Assert.NotNull(AssetBundle.LoadFromMemory(bytes));
    }

    [Fact]
    public void ThinPackageManifestsHoldOnlyVersionEntries()
    {
        _workspace.Pack("out", thin: true);
        var package = Path.Combine(_workspace.Out("out"), "package");
        foreach (var (file, type) in new[] { ("LuaConfig.xml", XmlType.Lua), ("ResConfig.xml", XmlType.Res) })
        {
            // The static version is cleared in each round, so the value asserted below must have
            // been set by reading this thin manifest and not by an earlier read.
            LoadXmlTools.resVersion = string.Empty;
            Assert.Empty(LoadXmlTools.GetXmlInfo(Path.Combine(package, file), type));
            Assert.Equal(Identity.ResVersion, LoadXmlTools.resVersion);
            // The cdn copy of the same pack still lists its bundles, so a thin pack leaves them
            // out of the package and not out of the download.
            Assert.NotEmpty(LoadXmlTools.GetXmlInfo(Path.Combine(HotfixFolder("out"), file), type));
        }
    }

    [Fact]
    public void FullPackageManifestsEqualCdnManifests()
    {
        _workspace.Pack("out");
        var package = Path.Combine(_workspace.Out("out"), "package");
        // Equal bytes mean that a freshly installed full package has nothing to download until the
        // cdn content changes.
        Assert.Equal(File.ReadAllBytes(Path.Combine(HotfixFolder("out"), "LuaConfig.xml")), File.ReadAllBytes(Path.Combine(package, "LuaConfig.xml")));
        Assert.Equal(File.ReadAllBytes(Path.Combine(HotfixFolder("out"), "ResConfig.xml")), File.ReadAllBytes(Path.Combine(package, "ResConfig.xml")));
    }

    [Fact]
    public void BootstrapReplyAndHotfixBundleAreWhereTheShellLooks()
    {
        _workspace.Pack("out");
        var identity = Identity;
        // The reply file is named after the channel, whereas the cdn folders use the sub-channel
        // and the hotfix folder further down uses ChannelStr.
        var reply = File.ReadAllText(Path.Combine(_workspace.Out("out"), "cdn", "ServerPathJson", identity.Channel + ".txt"));
        using var json = System.Text.Json.JsonDocument.Parse(reply);
        Assert.Equal(identity.ServerIp, json.RootElement.GetProperty("ServerIp").GetString());
        Assert.Equal(identity.ServerType, json.RootElement.GetProperty("ServerType").GetInt32());
        Assert.Equal(identity.IsOpenHotfix, json.RootElement.GetProperty("IsOpenHotfix").GetBoolean());

        // Loads straight from the file with no unscrambling step, unlike the script bundles.
        var hotfix = AssetBundle.LoadFromFile(Path.Combine(_workspace.Out("out"), "package", "hotfixchannel", identity.ChannelStr, "hotfixtexture.ab"));
        Assert.NotNull(hotfix);
        Assert.Equal(File.ReadAllText(_workspace.GameFile("hotfix/hotfixBG.txt")), hotfix.LoadAsset<TextAsset>("hotfixBG.txt")!.text);
        Assert.Equal(File.ReadAllText(_workspace.GameFile("hotfix/TipsLabel.txt")), hotfix.LoadAsset<TextAsset>("TipsLabel.txt")!.text);
        var background = hotfix.LoadAsset<Texture2D>("1.png");
        Assert.NotNull(background);
        Assert.Equal((1280, 720), (background.Width, background.Height));
        // Together with the name check below, this pins which pictures go in: exactly two
        // textures, and no asset with "bar" in its name.
        Assert.Equal(2, hotfix.LoadAllAssets<Texture2D>().Length);
        Assert.DoesNotContain(hotfix.GetAllAssetNames(), k => k.Contains("bar", StringComparison.Ordinal));
    }

    [Fact]
    public void ResourceTableMapsEveryAssetToItsBundle()
    {
        _workspace.Pack("out");
        var table = ResourceTable.Load(Path.Combine(HotfixFolder("out"), "AssetBundles", "ResManifest.bin"));
        // The table is compared as a whole and in order: names are sorted ordinally, carry no
        // extension and map to a single bundle each. For example, res/sample/badge.png becomes
        // "badge" in sample.ab. Adding an asset to the sample game means adding a row here.
        Assert.Equal(
            [
                new("badge", "sample.ab"),
                new("colors", "video.ab"),
                new("diamond", "lobby.ab"),
                new("extras", "lobby.ab"),
                new("iapmanager", "title.ab"),
                new("lobby", "lobby.ab"),
                new("lobby_click", "lobby.ab"),
                new("lobby_go", "lobby.ab"),
                new("lobby_music", "lobby.ab"),
                new("loop_moon", "lobby.ab"),
                new("loop_star", "lobby.ab"),
                new("loop_sun", "lobby.ab"),
                new("orvane", "proto.ab"),
                new("plus_one", "lobby.ab"),
                new("switchbuttons", "title.ab"),
                new("title", "title.ab"),
                new("waver", "skeleton.ab"),
                new KeyValuePair<string, string>("welcome", "sample.ab"),
            ],
            table.Entries);

        // The table holds names alone, so the bundles are opened too, to show that a listed name
        // really loads as the expected type.
        var lobby = AssetBundle.LoadFromFile(Path.Combine(HotfixFolder("out"), "AssetBundles", "Android", "Bundles", "lobby.ab"));
        Assert.NotNull(lobby);
        Assert.Equal((80, 80), (lobby.LoadAsset<Texture2D>("loop_star")!.Width, lobby.LoadAsset<Texture2D>("loop_star")!.Height));

        var sample = AssetBundle.LoadFromFile(Path.Combine(HotfixFolder("out"), "AssetBundles", "Android", "Bundles", "sample.ab"));
        Assert.NotNull(sample);
        Assert.Equal(["badge", "welcome"], sample.GetAllAssetNames().Order(StringComparer.Ordinal));
        Assert.NotNull(sample.LoadAsset<Texture2D>("badge"));
        var proto = AssetBundle.LoadFromFile(Path.Combine(HotfixFolder("out"), "AssetBundles", "Android", "Bundles", "proto.ab"));
        Assert.NotNull(proto);
        // The schema is stored as a compiled descriptor set and not as source text, so it is
        // parsed back with the Protobuf library.
        var set = Google.Protobuf.Reflection.FileDescriptorSet.Parser.ParseFrom(proto.LoadAsset<TextAsset>("orvane")!.bytes);
        var file = Assert.Single(set.File);
        Assert.Equal("orvane.proto", file.Name);
        Assert.Contains(file.MessageType, m => m.Name == "Envelope");
    }
}
