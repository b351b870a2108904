/*
 * Follows SetHistory through one cycle: Install commits a good set, Keep saves its manifests and
 * the bundles about to be replaced, a second Install commits a broken set over it, and RollBack
 * brings the good one back. The order matters, because Keep has to run while the good set's files
 * are still in place. The tests read the result from the disk and from CommittedId. Application's
 * persistent folder is shared by all steps, so each test opens a UtilWorld before it touches a
 * path.
 */
using Engine.Platform;
using Hotfix;
using Shell.Tests.Infrastructure;
using Shell.Tests.Util;

namespace Shell.Tests.Hotfix;

/// <summary>The kept good set on disk: what a commit keeps, and a rollback that goes through staging and verification.</summary>
[Collection(UtilSerialCollection.Name)]
public sealed class SetHistoryTests
{
    /// <summary>
    /// Manifest keys carry no .ab; the suffix is added wherever the tests name a kept file.
    /// </summary>
    private const string Key = "lua/init.lua.bytes";
    private const string Shared = "lua/common/util.lua.bytes";

    private static readonly byte[] GoodInit = [1, 2, 3, 4];
    private static readonly byte[] BadInit = [9, 9, 9];
    private static readonly byte[] Util = [5, 6];

    /// <summary>
    /// Read anew at each use, so the path follows the folder the current test's world has set up.
    /// </summary>
    private static string Persistent => Application.PersistentDataPath + "/";

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void RollBackPutsTheKeptSetBackOnlyWhenEveryKeptBundleVerifies(bool flipKept)
    {
        using var world = new UtilWorld(persistentFolder: "persistent");
        var good = Install((Key, GoodInit), (Shared, Util));
        // Only the bundle that the next set replaces is listed, so one file is copied and the
        // result is 1. The shared bundle stays installed and is not kept.
        Assert.Equal(1, SetHistory.Keep(good, (Persistent + "LuaConfig.xml", Persistent + "ResConfig.xml"), [(XmlType.Lua, Key)]));
        var kept = SetHistory.KeptPath(good);
        Assert.True(File.Exists(kept + "/" + Key + ".ab"));

        // The new set replaces one bundle and keeps the other.
        File.Delete(Persistent + "LuaConfig.xml");
        var broken = Install((Key, BadInit), (Shared, Util));
        if (flipKept)
        {
            // The length stays at four bytes and only the last one changes, from 4 to 5, so a size
            // check alone would not notice; the digest has to.
            File.WriteAllBytes(kept + "/" + Key + ".ab", [1, 2, 3, 5]);
        }

        var done = SetHistory.RollBack(good);

        Assert.Equal(!flipKept, done);
        Assert.Equal(flipKept ? broken : good, SetHistory.CommittedId());
        Assert.Equal(flipKept ? BadInit : GoodInit, File.ReadAllBytes(BundleTrust.InstalledPath(XmlType.Lua, Key)));
        Assert.Equal(Util, File.ReadAllBytes(BundleTrust.InstalledPath(XmlType.Lua, Shared)));
        Assert.False(File.Exists(BundleTrust.StagedPath(XmlType.Lua, Key)));
        // A finished rollback uses up the kept folder, while a refused one leaves it there and the
        // broken set installed.
        Assert.Equal(flipKept, Directory.Exists(kept));
        Assert.Equal(flipKept, world.Logged.Any(l => l.Message.Contains("does not match its manifest", StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void RollBackPutsBackTheIndexFilesTheGoodSetBootedWith(bool goodHadIndexFiles)
    {
        using var world = new UtilWorld(persistentFolder: "persistent");
        var luaIndex = Persistent + "AssetBundles/LuaManifest.txt";
        var resIndex = Persistent + "AssetBundles/ResManifest.bin";
        var good = Install((Key, GoodInit), (Shared, Util));
        // Without index files at this point, Keep has none to save, and the rollback has to
        // remember that absence by deleting the broken set's copies.
        if (goodHadIndexFiles)
        {
            File.WriteAllText(luaIndex, "lua/init\ngood");
            File.WriteAllBytes(resIndex, [1, 1, 1]);
        }

        Assert.Equal(1, SetHistory.Keep(good, (Persistent + "LuaConfig.xml", Persistent + "ResConfig.xml"), [(XmlType.Lua, Key)]));

        // The failing set came with index files of its own.
        File.Delete(Persistent + "LuaConfig.xml");
        Install((Key, BadInit), (Shared, Util));
        Directory.CreateDirectory(Path.GetDirectoryName(luaIndex)!);
        File.WriteAllText(luaIndex, "lua/init\nbroken");
        File.WriteAllBytes(resIndex, [2, 2]);

        Assert.True(SetHistory.RollBack(good));

        Assert.Equal(good, SetHistory.CommittedId());
        if (goodHadIndexFiles)
        {
            Assert.Equal("lua/init\ngood", File.ReadAllText(luaIndex));
            Assert.Equal([1, 1, 1], File.ReadAllBytes(resIndex));
        }
        else
        {
            // The package's index files are the good set's: the broken set's copies must not shadow them.
            Assert.False(File.Exists(luaIndex));
            Assert.False(File.Exists(resIndex));
        }

        Assert.False(File.Exists(StagedIndex.LuaIndex));
        Assert.False(File.Exists(StagedIndex.ResIndex));
    }

    [Fact]
    public void KeepTakesOnlyTheGoodSetsBytesAndDropsOtherKeptSets()
    {
        using var world = new UtilWorld(persistentFolder: "persistent");
        var good = Install((Key, GoodInit), (Shared, Util));
        Assert.Equal(1, SetHistory.Keep(good, (Persistent + "LuaConfig.xml", Persistent + "ResConfig.xml"), [(XmlType.Lua, Key)]));
        // Has the form of a set id but belongs to no set, so only the clean-up of other kept sets
        // can remove it.
        var stale = Persistent + SetHistory.KeptFolder + "/" + new string('C', 32);
        Directory.CreateDirectory(stale);

        // A failing set is committed over the good one: its own Init is no copy of the good set's, the shared Util is.
        File.Delete(Persistent + "LuaConfig.xml");
        Install((Key, BadInit), (Shared, Util));

        // No manifest paths are passed because the first Keep already saved the good set's, and
        // the ones on disk are now the failing set's. Two bundles are listed but the result is 1:
        // the installed Init no longer matches the good digest and is passed over, so the copy
        // from the first call survives.
        Assert.Equal(1, SetHistory.Keep(good, null, [(XmlType.Lua, Key), (XmlType.Lua, Shared)]));
        Assert.Equal(GoodInit, File.ReadAllBytes(SetHistory.KeptPath(good) + "/" + Key + ".ab"));
        Assert.Equal(Util, File.ReadAllBytes(SetHistory.KeptPath(good) + "/" + Shared + ".ab"));
        Assert.False(Directory.Exists(stale));

        // A set whose manifests were never kept cannot be the way back.
        Assert.Equal(-1, SetHistory.Keep(new string('D', 32), null, [(XmlType.Lua, Key)]));
        Assert.False(Directory.Exists(SetHistory.KeptPath(good)));
    }

    [Fact]
    public void KeptPathRefusesWhatIsNotASetId() =>
        Assert.Throws<ArgumentException>(() => SetHistory.KeptPath("../../outside"));

    /// <summary>Installs the bundles as committed Lua bundles (with a resource manifest beside) and returns the committed set's id.</summary>
    private static string Install(params (string Key, byte[] Bytes)[] bundles)
    {
        foreach (var (key, bytes) in bundles)
        {
            var path = BundleTrust.InstalledPath(XmlType.Lua, key);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, bytes);
            CommittedManifest.Vouch(XmlType.Lua, key, bytes);
        }

        // The resource manifest is created once per world; a later Install in the same test leaves
        // it alone, so the set id changes through the Lua bundles only.
        if (!File.Exists(Persistent + "ResConfig.xml"))
        {
            CommittedManifest.Vouch(XmlType.Res, "ui/title", [7]);
        }

        return SetHistory.CommittedId()!;
    }
}
