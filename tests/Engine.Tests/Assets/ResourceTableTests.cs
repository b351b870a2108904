/*
 * A ResourceTable maps resource names to bundle files, and these tests check its lookups, its
 * saved form and what it refuses. Sample gives the three-entry table that is saved, compared and
 * damaged. The Damage rows alter its bytes and expect Read to throw, while the last theory checks
 * that an unacceptable bundle path is stopped both in Set and in Read.
 */
using Engine.Assets;

namespace Engine.Tests.Assets;

public class ResourceTableTests
{
    private static ResourceTable Sample()
    {
        var table = new ResourceTable();
        table.Set("ui_login", "ui/login.ab");
        table.Set("icon_gold", "icons");
        table.Set("图标", "icons");
        return table;
    }

    [Fact]
    public void TableSurvivesSaveAndLoad()
    {
        var folder = Directory.CreateTempSubdirectory("restable-");
        try
        {
            var path = Path.Combine(folder.FullName, ResourceTable.FileName);
            Sample().Save(path);
            var loaded = ResourceTable.Load(path);
            Assert.Equal(Sample().Entries, loaded.Entries);
            Assert.True(loaded.TryGetBundle("图标", out var bundle));
            Assert.Equal("icons", bundle);
            // Two resources share "icons", yet it is listed once: BundleFiles holds distinct files
            // in sorted order.
            Assert.Equal(["icons", "ui/login.ab"], loaded.BundleFiles);
            Assert.False(loaded.TryGetBundle("missing", out _));
        }
        finally
        {
            folder.Delete(true);
        }
    }

    /// <summary>
    /// Entries are set in a different order from Sample, so equal bytes show that the order of Set
    /// calls leaves no trace.
    /// </summary>
    [Fact]
    public void WritingIsDeterministic()
    {
        var other = new ResourceTable();
        other.Set("图标", "icons");
        other.Set("ui_login", "ui/login.ab");
        other.Set("icon_gold", "icons");
        Assert.Equal(Sample().ToArray(), other.ToArray());
    }

    /// <summary>
    /// Bytes 4 and 8 start the version and the count, here raised from 3 entries to 200. Byte 15 is
    /// the high byte of the first text length, so 0x7F there claims far more text than the data
    /// holds.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>> Damage => new()
    {
        { "bad magic", b => [0, .. b[1..]] },
        { "too short", b => b[..8] },
        { "future version", b => Set(b, 4, 2) },
        { "truncated", b => b[..^2] },
        { "stray bytes", b => [.. b, 7] },
        { "count too large", b => Set(b, 8, 200) },
        { "bad text length", b => Set(b, 15, 0x7F) },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void DamagedTableIsAClearErrorAtLoad(string damage, Func<byte[], byte[]> harm)
    {
        var error = Assert.Throws<ResourceTableFormatException>(() => ResourceTable.Read(harm(Sample().ToArray())));
        Assert.Contains("ResManifest.bin is corrupt", error.Message);
        Assert.False(string.IsNullOrEmpty(damage));
    }

    [Theory]
    [InlineData("../outside")]
    [InlineData("/etc/passwd")]
    [InlineData("a//b")]
    [InlineData("a/./b")]
    [InlineData("C:\\x")]
    public void BundleFileThatLeavesTheBundleFolderIsRefused(string bundleFile)
    {
        Assert.Throws<ArgumentException>(() => new ResourceTable().Set("x", bundleFile));

        // The same name arriving inside a downloaded table is refused at load.
        var good = new ResourceTable();
        // Set would refuse the bad path, so a harmless one of equal length is stored first. Its
        // text ends the data and the paths are ASCII, so overwriting that many last bytes swaps
        // the path and keeps the length field right: "a//b" replaces the last 4.
        good.Set("x", new string('b', bundleFile.Length));
        var bytes = good.ToArray();
        System.Text.Encoding.UTF8.GetBytes(bundleFile).CopyTo(bytes, bytes.Length - bundleFile.Length);
        var error = Assert.Throws<ResourceTableFormatException>(() => ResourceTable.Read(bytes));
        Assert.Contains(bundleFile, error.Message);
    }

    private static byte[] Set(byte[] data, int index, byte value)
    {
        var copy = (byte[])data.Clone();
        copy[index] = value;
        return copy;
    }
}
