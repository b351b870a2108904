/*
 * Checks how bundle bytes are matched against the committed manifest on disk, and how a pin
 * freezes the Lua manifest for one thread while its scope lasts. The first test rewrites the
 * manifest inside a pin, then asks from the pinned thread, from another thread and from a nested
 * pin. The second boots the shell with an unlisted bundle among the downloaded ones and expects it
 * to be deleted and the package's copy used.
 */
using Engine.Assets;
using Engine.Platform;
using Hotfix;
using Shell.Tests.App;
using Shell.Tests.Infrastructure;
using Shell.Tests.Util;

namespace Shell.Tests.Hotfix;

[Collection(UtilSerialCollection.Name)]
public sealed class BundleTrustPinTests
{
    private const string Key = "lua/common/util.lua.bytes";

    private static string LuaManifest => Application.PersistentDataPath + "/LuaConfig.xml";

    [Fact]
    public void APinnedManifestIsReadOnceForThisThreadAndPutBackWhenItsScopeEnds()
    {
        using var world = new ShellWorld(isEditor: true);
        byte[] first = [1, 2, 3];
        byte[] second = [4, 5, 6];
        CommittedManifest.Vouch(XmlType.Lua, Key, first);

        using (BundleTrust.PinCommittedLua())
        {
            Assert.True(BundleTrust.Vouches(XmlType.Lua, Key, first));

            // Replaced on disk inside the scope: this thread keeps the copy it pinned.
            File.Delete(LuaManifest);
            // The file now vouches for the second bytes only, so each answer below tells whether
            // the pinned copy or the disk was consulted.
            CommittedManifest.Vouch(XmlType.Lua, Key, second);
            Assert.True(BundleTrust.Vouches(XmlType.Lua, Key, first));
            Assert.False(BundleTrust.Vouches(XmlType.Lua, Key, second));

            // Other threads are not pinned and read the file as it is.
            var elsewhere = false;
            var other = new Thread(() => elsewhere = BundleTrust.Vouches(XmlType.Lua, Key, second));
            other.Start();
            // Join also makes the other thread's write to elsewhere visible here.
            other.Join();
            Assert.True(elsewhere);

            // A pin inside a pin reads the file again.
            using (BundleTrust.PinCommittedLua())
            {
                Assert.True(BundleTrust.Vouches(XmlType.Lua, Key, second));
            }

            // Ending the inner scope brings back the outer pin, not the unpinned state: the first
            // bytes pass again although the file names the second.
            Assert.True(BundleTrust.Vouches(XmlType.Lua, Key, first));

            // Only the Lua manifest is pinned.
            CommittedManifest.Vouch(XmlType.Res, "ui.ab", second);
            Assert.True(BundleTrust.Vouches(XmlType.Res, "ui.ab", second));
        }

        Assert.False(BundleTrust.Vouches(XmlType.Lua, Key, first));
        Assert.True(BundleTrust.Vouches(XmlType.Lua, Key, second));
    }

    [Fact]
    public void ABootChecksEveryPersistentBundleAgainstTheCommittedManifest()
    {
        using var world = new ShellWorld(isEditor: true);
        world.WriteScripts(false, null,
            ("Init", "local util = require 'Common.Util' function _G.Start() greeting = util.greet() end"),
            ("Common.Util", "return { greet = function() return 'package' end }"),
            ("Common.Extra", "return { name = 'package' }"));
        // The persistent set leaves out Common.Extra, so that module has to come from the package
        // unless the forged file gets in.
        world.WriteScripts(true, null,
            ("Init", "local util = require 'Common.Util' local extra = require 'Common.Extra' function _G.Start() greeting = util.greet() .. '+' .. extra.name end"),
            ("Common.Util", "return { greet = function() return 'downloaded' end }"));
        File.Delete(Application.PersistentDataPath + "/AssetBundles/LuaManifest.txt");

        // Not vouched for: a file put beside the committed ones that the manifest says nothing of.
        var forged = world.PersistentLuaFolder + LuaBundleNames.BundleFileName("Common.Extra");
        var bytes = new AssetBundleWriter().AddText(LuaBundleNames.AssetName("Common.Extra"), "return { name = 'forged' }").ToArray();
        // Scrambled with the build's XOR key, so that the missing manifest entry, not its format,
        // is what gets it refused.
        for (var i = 0; i < bytes.Length; i++)
        {
            bytes[i] ^= BuildSettings.ScrambleKey;
        }

        File.WriteAllBytes(forged, bytes);
        world.BuildStartScene();

        Assert.True(world.FramesUntil(() => LuaComponent.State?.GetGlobal<string>("greeting") != null, 100));
        // "downloaded" shows that a listed persistent bundle still wins over the package; the
        // forged one would have given "downloaded+forged".
        Assert.Equal("downloaded+package", LuaComponent.State!.GetGlobal<string>("greeting"));
        Assert.False(File.Exists(forged));
        Assert.Contains(world.Messages(LogType.Error), m => m.Contains("is not vouched for by the committed Lua manifest", StringComparison.Ordinal));
    }
}
