/*
 * Pins two contracts of the update: which manifest entries count as changed, and where their files
 * lie on the device. The comparison tests build small manifests in memory with Manifest and check
 * the key, reason and old digest of each change, in order. The layout tests compare DeviceLayout
 * and LuaBundleNames with literal paths, so that a renamed constant or a changed joining rule
 * fails here.
 */
using Engine.Assets;
using Hotfix;

namespace Shell.Tests.Hotfix;

/// <summary>The one comparison the update driver and the packer's diff share.</summary>
public sealed class ManifestComparisonTests
{
    /// <summary>
    /// The size is the same for each entry and abMD5 is the digest in upper case, so entries under
    /// one key differ through their digest alone.
    /// </summary>
    private static OrderedDictionary<string, XmlClass> Manifest(params (string Key, string Digest)[] entries)
    {
        var manifest = new OrderedDictionary<string, XmlClass>(StringComparer.Ordinal);
        foreach (var (key, digest) in entries)
        {
            manifest.Add(key, new XmlClass(key, digest, "7", digest.ToUpperInvariant()));
        }

        return manifest;
    }

    [Fact]
    public void NewAndChangedEntriesAreDownloadedInTheNewManifestsOrderAndRemovedOnesIgnored()
    {
        // The entry named case goes from ab to AB: its abMD5 is AB in both manifests, yet it
        // counts as changed, so the comparison reads resMD5 and minds letter case. The entry named
        // gone is missing from the new manifest and gives no change.
        var committed = Manifest(("same", "aa"), ("case", "ab"), ("gone", "cc"), ("changed", "dd"));
        var fresh = Manifest(("changed", "ee"), ("same", "aa"), ("added", "ff"), ("case", "AB"));

        var changes = ManifestComparison.Changes(fresh, committed, downloadAll: false)
            .Select(c => (c.Key, c.Why, c.OldDigest)).ToArray();

        Assert.Equal(
            [("changed", ManifestChangeReason.ChangedDigest, "dd"), ("added", ManifestChangeReason.NewEntry, ""), ("case", ManifestChangeReason.ChangedDigest, "ab")],
            changes);
    }

    [Fact]
    public void DownloadAllTakesEveryEntryWithoutLookingAtDigests()
    {
        // Comparing the manifest with itself would give no changes by digest, so both entries can
        // come only from the downloadAll flag.
        var manifest = Manifest(("b", "1"), ("a", "2"));
        var changes = ManifestComparison.Changes(manifest, manifest, downloadAll: true).Select(c => (c.Key, c.Why)).ToArray();
        Assert.Equal([("b", ManifestChangeReason.DownloadAll), ("a", ManifestChangeReason.DownloadAll)], changes);
    }

    /// <summary>
    /// Text that is not plain digits gives null instead of an exception, and so does
    /// 9223372036854775808, one above long.MaxValue.
    /// </summary>
    [Theory]
    [InlineData("0", 0L)]
    [InlineData("1048576", 1048576L)]
    [InlineData("9223372036854775807", long.MaxValue)]
    [InlineData("9223372036854775808", null)]
    [InlineData("1.5", null)]
    [InlineData("1e3", null)]
    [InlineData("-1", null)]
    [InlineData(" 5", null)]
    [InlineData("5 ", null)]
    [InlineData("", null)]
    [InlineData("lots", null)]
    public void SizesAreWholeNumbersOfBytesInPlainDigits(string text, long? bytes)
        => Assert.Equal(bytes, ManifestComparison.Size(new XmlClass("k", "d", text, "D")));
}

/// <summary>The layout is a wire format shared with published CDN folders and installed packages; it is pinned letter for letter.</summary>
public sealed class DeviceLayoutTests
{
    [Fact]
    public void PathsAreThoseOfPublishedFoldersAndInstalledPackages()
    {
        Assert.Equal(
            ["LuaConfig.xml", "ResConfig.xml", "LuaConfigNew.xml", "ResConfigNew.xml", "AssetBundles/LuaManifest.txt", "AssetBundles/ResManifest.bin"],
            [DeviceLayout.LuaConfig, DeviceLayout.ResConfig, DeviceLayout.LuaConfigNew, DeviceLayout.ResConfigNew, DeviceLayout.LuaManifest, DeviceLayout.ResManifest]);
        // The lua/ part comes from the manifest key itself and .ab is added to it; a resource key
        // goes in below Bundles/ unchanged.
        Assert.Equal("AssetBundles/Android/lua/common/util.lua.bytes.ab", DeviceLayout.LuaBundle("lua/common/util.lua.bytes"));
        Assert.Equal("AssetBundles/Android/Bundles/ui/icons", DeviceLayout.ResBundle("ui/icons"));
        Assert.Equal("lua/common/util.lua.bytes", LuaBundleNames.ManifestKey("Common.Util"));
    }
}
