/*
 * Checks how two manifests are compared to predict what a device would download, both through
 * ManifestDiff.Compute and through the command line entry point. Tests either pack the sample game
 * into "old" and "new" folders with an edit between them, or write small manifests by hand.
 * CdnFile locates packed files and Run captures the exit code and both output streams. Exit code 0
 * means a printed diff, 1 a refused manifest and 2 wrong arguments.
 */
using Packer;
using Tools.Tests.Packer.Infrastructure;

namespace Tools.Tests.Packer;

/// <summary>
/// xUnit does not run classes of the same collection in parallel with each other, which keeps this
/// one apart from PackBuildTests.
/// </summary>
[Collection("Manifests")]
public sealed class ManifestDiffTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class per test case, so each case starts from an
    /// unmodified game copy and an empty output area.
    /// </summary>
    private readonly PackWorkspace _workspace = new();

    public void Dispose() => _workspace.Dispose();

    private string CdnFile(string outName, string file)
    {
        // The sub-channel is read from the packed game's own configuration and occurs twice in a
        // row in the cdn path.
        var identity = Hotfix.BuildIdentity.Load(_workspace.GameFile(Hotfix.BuildIdentity.FileName));
        return Path.Combine(_workspace.Out(outName), "cdn", identity.SubChannel, identity.SubChannel, file);
    }

    private (int Code, string Output, string Error) Run(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        var code = Program.Run(args, output, error);
        return (code, output.ToString(), error.ToString());
    }

    [Fact]
    public void ChangedScriptIsTheOnlyDownloadWithItsSize()
    {
        // The order matters: the first pack must finish before the script is edited, or both
        // manifests would describe the same content.
        _workspace.Pack("old");
        _workspace.WriteGameFile("lua/Common/Util.lua", "return { v = 2 }\n");
        _workspace.Pack("new");

        var result = ManifestDiff.Compute(CdnFile("old", "LuaConfig.xml"), CdnFile("new", "LuaConfig.xml"));
        var item = Assert.Single(result.Items);
        // Keys are lower-cased, so the edited lua/Common/Util.lua appears as
        // lua/common/util.lua.bytes, without the ".ab" that the stored file carries.
        Assert.Equal("lua/common/util.lua.bytes", item.Key);
        Assert.Equal(ManifestDiff.Reason.ChangedDigest, item.Why);
        Assert.Equal(new FileInfo(CdnFile("new", "AssetBundles/Android/lua/common/util.lua.bytes.ab")).Length, item.Size);
        Assert.Equal("AssetBundles/Android/lua/common/util.lua.bytes.ab", item.DevicePath);

        var (code, output, _) = Run("diff", CdnFile("old", "LuaConfig.xml"), CdnFile("new", "LuaConfig.xml"));
        Assert.Equal(0, code);
        Assert.Contains("lua/common/util.lua.bytes", output);
        Assert.Contains("changed digest", output);
        Assert.Contains($"1 file(s), {item.Size} bytes in total", output);
        // An untouched script must not be listed, even though both manifests contain it.
        Assert.DoesNotContain("init.lua.bytes", output);
    }

    [Fact]
    public void NewScriptIsANewEntry()
    {
        _workspace.Pack("old");
        _workspace.WriteGameFile("lua/Battle/Arena.lua", "return {}\n");
        _workspace.Pack("new");
        var result = ManifestDiff.Compute(CdnFile("old", "LuaConfig.xml"), CdnFile("new", "LuaConfig.xml"));
        var item = Assert.Single(result.Items);
        // The script has no entry in the old manifest, so the reason is a new entry and not a
        // changed digest.
        Assert.Equal(("lua/battle/arena.lua.bytes", ManifestDiff.Reason.NewEntry), (item.Key, item.Why));
    }

    [Fact]
    public void MissingOrThinCommittedManifestDownloadsEverything()
    {
        _workspace.Pack("new", thin: true);
        var fresh = CdnFile("new", "ResConfig.xml");
        var thin = Path.Combine(_workspace.Out("new"), "package", "ResConfig.xml");
        // Two starting points must give the same answer: a path where no file exists, and a thin
        // package manifest, which exists but lists no bundles.
        foreach (var old in new[] { Path.Combine(_workspace.Root, "none.xml"), thin })
        {
            var result = ManifestDiff.Compute(old, fresh);
            // The sequence is compared in order, so the items must also come out sorted by name.
            Assert.Equal(["lobby.ab", "proto.ab", "sample.ab", "skeleton.ab", "title.ab", "video.ab"], result.Items.Select(i => i.Key));
            Assert.All(result.Items, i => Assert.Equal(ManifestDiff.Reason.NoCommittedManifest, i.Why));
            // The total must equal the real sizes on disk, which ties the sizes recorded in the
            // manifest to the bundles that were written.
            Assert.Equal(result.Items.Sum(i => new FileInfo(CdnFile("new", "AssetBundles/Android/Bundles/" + i.Key)).Length), result.TotalBytes);
        }
    }

    [Fact]
    public void DigestDifferingOnlyInLetterCaseCountsAsChanged()
    {
        var old = Write("old.xml", "<ResConfig><F ResourceType=\"Android\" ResourceName=\"icons\" ResourceMD5=\"abc\" ResourceSize=\"5\" /></ResConfig>");
        var fresh = Write("new.xml", "<ResConfig><F ResourceType=\"Android\" ResourceName=\"icons\" ResourceMD5=\"ABC\" ResourceSize=\"5\" /></ResConfig>");
        // Name and size are equal in both manifests, so the letter case of the digest is the sole
        // difference. No bundle exists on disk here, so the size of 5 has to come from the
        // manifest.
        var item = Assert.Single(ManifestDiff.Compute(old, fresh).Items);
        Assert.Equal(("AssetBundles/Android/Bundles/icons", 5L), (item.DevicePath, item.Size));
    }

    [Theory]
    [InlineData("<ResConfig><F ResourceType=\"Android\" ResourceName=\"../../evil\" ResourceMD5=\"a\" ResourceSize=\"1\" /></ResConfig>", "..")]
    [InlineData("<ResConfig><F ResourceType=\"Android\" ResourceName=\"x\" ResourceMD5=\"a\" ResourceSize=\"lots\" /></ResConfig>", "not a whole number")]
    [InlineData("<ResConfig><F ResourceType=\"Android\" ResourceName=\"ResVersion\" ResourceMD5=\"1\" /></ResConfig>", "no entries")]
    [InlineData("<Other />", "root element")]
    [InlineData("<ResConfig><!-- c --></ResConfig>", "not a readable manifest")]
    public void BadNewManifestIsRefusedByName(string content, string reason)
    {
        var fresh = Write("new.xml", content);
        // The old manifest does not exist, which is an accepted state, so the error can stem from
        // the new manifest alone.
        var (code, _, error) = Run("diff", Path.Combine(_workspace.Root, "none.xml"), fresh);
        Assert.Equal(1, code);
        Assert.Contains(fresh, error);
        Assert.Contains(reason, error);
    }

    [Fact]
    public void ManifestsOfDifferentKindsAreRefused()
    {
        _workspace.Pack("out");
        // Both files are valid and come from the same pack; the refusal is about pairing a script
        // manifest with a resource manifest.
        var (code, _, error) = Run("diff", CdnFile("out", "LuaConfig.xml"), CdnFile("out", "ResConfig.xml"));
        Assert.Equal(1, code);
        Assert.Contains("LuaConfig.xml", error);
    }

    [Fact]
    public void UsageErrorsExitWithTwo()
    {
        // In turn: build without an output folder, diff with one path instead of two, and a
        // platform name that is not known.
        Assert.Equal(2, Run("build", _workspace.GameDir).Code);
        Assert.Equal(2, Run("diff", "only-one").Code);
        Assert.Equal(2, Run("build", _workspace.GameDir, "--out", _workspace.Out("x"), "--platform", "Amiga").Code);
    }

    private string Write(string name, string content)
    {
        var path = Path.Combine(_workspace.Root, name);
        File.WriteAllText(path, content);
        return path;
    }
}
