/*
 * Fixes the small data types that carry manifest entries and downloads: argument order, null
 * handling and enum numbers. XmlClass takes four strings in a row and the compiler cannot notice
 * two of them swapped, so each gets a distinct value.
 */
namespace Shell.Tests.Hotfix;

public sealed class RecordTests
{
    [Fact]
    public void XmlClassTakesItsFourTextsInOrderAndNullAsEmpty()
    {
        var entry = new XmlClass("k", "m", "5", "AB");
        Assert.Equal(("k", "m", "5", "AB"), (entry.key, entry.resMD5, entry.size, entry.abMD5));
        var empty = new XmlClass(null, null, null, null);
        Assert.Equal(("", "", "", ""), (empty.key, empty.resMD5, empty.size, empty.abMD5));
    }

    [Fact]
    public void HotfixFilesKeepsItsFiveValuesAndNeedsAnAbsoluteAddress()
    {
        var entry = new XmlClass("icons", "m", "1", "A");
        var uri = new Uri("http://127.0.0.1:8080/s/s/AssetBundles/Android/Bundles/icons");
        var record = new HotfixFiles("icons", uri, "/tmp/icons", entry, XmlType.Res);
        Assert.Equal(("icons", uri, "/tmp/icons", entry, XmlType.Res), (record.key, record.uri, record.savePath, record.xmlClass, record.xmlType));
        // A relative address is refused when the record is built, not later when a request is made
        // from it.
        Assert.Throws<ArgumentException>(() => new HotfixFiles("icons", new Uri("Bundles/icons", UriKind.Relative), "/tmp/icons", entry, XmlType.Res));
    }

    [Fact]
    public void ManifestKindsKeepTheirNumbers()
    {
        // The numbers are written out so that reordering or inserting enum members fails here.
        Assert.Equal(1, (int)XmlType.Res);
        Assert.Equal(2, (int)XmlType.Lua);
    }
}
