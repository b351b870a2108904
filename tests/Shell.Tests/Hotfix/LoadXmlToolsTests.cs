/*
 * Pins how LoadXmlTools.GetXmlInfo turns a manifest on disk into an ordered dictionary, and how
 * CreatFile stores a downloaded body. The manifest tests write small XML texts into a TempFolder,
 * mostly through Manifest and Entry, read them back and compare the keys, the fields or the
 * exception. The version entry is not returned with the others: it lands in the static
 * LoadXmlTools.resVersion, so its value outlives a read and a test. xUnit creates a new instance
 * per test case, so each case has its own folder, removed by Dispose.
 */
using System.Xml;

namespace Shell.Tests.Hotfix;

// LoadXmlTools.resVersion is process-wide; every test that reads a manifest runs in this collection.
[Collection(nameof(LoadXmlToolsTests))]
public sealed class LoadXmlToolsTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// The root name has to fit the XmlType later passed to GetXmlInfo: ResConfig for Res,
    /// LuaConfig for Lua. A second call with the same name overwrites the first file, so a test
    /// that needs two manifests passes two names.
    /// </summary>
    private string Manifest(string root, string entries, string name = "m.xml")
        => _folder.Write(name, $"<?xml version=\"1.0\" encoding=\"utf-8\"?>\n<{root}>\n{entries}\n</{root}>\n");

    /// <summary>
    /// Values go into the attributes unescaped, so a name with a quote, an ampersand or a less-than
    /// sign would break the XML.
    /// </summary>
    private static string Entry(string name, string md5 = "m", string size = "1", string ab = "AB", string type = "Android")
        => $"  <File ResourceType=\"{type}\" ResourceName=\"{name}\" ResourceMD5=\"{md5}\" ResourceSize=\"{size}\" AssetBundleMD5=\"{ab}\" />";

    [Fact]
    public void MissingFileGivesEmptyDictionary()
    {
        var result = LoadXmlTools.GetXmlInfo(Path.Combine(_folder.Path, "none.xml"), XmlType.Lua);
        Assert.Empty(result);
    }

    [Fact]
    public void EntriesComeInDocumentOrderWithAllFourFields()
    {
        // The names are deliberately unsorted (b, a, c), so a result sorted by key would fail. The
        // line breaks between the entries also show that whitespace between elements is accepted.
        var path = Manifest("LuaConfig", Entry("lua/b", "m1", "10", "AA") + "\n" + Entry("lua/a", "m2", "20", "BB") + "\n" + Entry("lua/c", "m3", "30", "CC"));
        var result = LoadXmlTools.GetXmlInfo(path, XmlType.Lua);
        Assert.Equal(["lua/b", "lua/a", "lua/c"], result.Keys);
        var a = result["lua/a"];
        Assert.Equal(("lua/a", "m2", "20", "BB"), (a.key, a.resMD5, a.size, a.abMD5));
    }

    [Fact]
    public void DuplicateNameTakesLaterValuesAtEarlierPlace()
    {
        // The second x replaces the values of the first but not its place: the keys stay x, y,
        // where removing and adding again would give y, x.
        var path = Manifest("ResConfig", Entry("x", "old") + Entry("y") + Entry("x", "new", "99", "ZZ"));
        var result = LoadXmlTools.GetXmlInfo(path, XmlType.Res);
        Assert.Equal(["x", "y"], result.Keys);
        Assert.Equal(("new", "99", "ZZ"), (result["x"].resMD5, result["x"].size, result["x"].abMD5));
    }

    [Fact]
    public void OnlyVersionEntryGivesEmptyDictionaryAndSetsVersion()
    {
        var path = Manifest("ResConfig", Entry("ResVersion", "10042"));
        var result = LoadXmlTools.GetXmlInfo(path, XmlType.Res);
        Assert.Empty(result);
        Assert.Equal("10042", LoadXmlTools.resVersion);
    }

    [Theory]
    [InlineData("ResVersion")]
    [InlineData("resversion")]
    [InlineData("conf/RESVERSION.txt")]
    [InlineData("a/b/myResVersionTag")]
    public void NameContainingResversionInAnyCaseIsVersionTag(string name)
    {
        // The digest is built from the name, so a version left in the static by an earlier case
        // cannot satisfy the check below.
        var path = Manifest("LuaConfig", Entry(name, "v-" + name) + Entry("lua/init.lua.bytes"));
        var result = LoadXmlTools.GetXmlInfo(path, XmlType.Lua);
        Assert.Equal(["lua/init.lua.bytes"], result.Keys);
        Assert.Equal("v-" + name, LoadXmlTools.resVersion);
    }

    [Fact]
    public void VersionIsKeptWhenNextManifestHasNone()
    {
        LoadXmlTools.GetXmlInfo(Manifest("ResConfig", Entry("ResVersion", "777"), "a.xml"), XmlType.Res);
        LoadXmlTools.GetXmlInfo(Manifest("ResConfig", Entry("icons"), "b.xml"), XmlType.Res);
        Assert.Equal("777", LoadXmlTools.resVersion);
    }

    /// <summary>
    /// The platform must equal "Android" exactly: other case, a trailing space or a missing
    /// attribute skips the entry. The last case is a version entry for another platform, so the
    /// platform has to be tested before the version tag is taken.
    /// </summary>
    [Theory]
    [InlineData("<File ResourceType=\"iOS\" ResourceName=\"skip\" />")]
    [InlineData("<File ResourceType=\"android\" ResourceName=\"skip\" />")]
    [InlineData("<File ResourceType=\"ANDROID\" ResourceName=\"skip\" />")]
    [InlineData("<File ResourceType=\"Android \" ResourceName=\"skip\" />")]
    [InlineData("<File ResourceName=\"skip\" />")]
    [InlineData("<File ResourceType=\"iOS\" ResourceName=\"ResVersion\" ResourceMD5=\"wrong\" />")]
    public void EntriesOfOtherPlatformsAreSkipped(string entry)
    {
        // A known value is set first because resVersion keeps whatever an earlier read stored;
        // only then does finding it unchanged prove that nothing was assigned.
        LoadXmlTools.resVersion = "before";
        var path = Manifest("ResConfig", entry + Entry("kept"));
        var result = LoadXmlTools.GetXmlInfo(path, XmlType.Res);
        Assert.Equal(["kept"], result.Keys);
        Assert.Equal("before", LoadXmlTools.resVersion);
    }

    [Fact]
    public void MissingAttributesReadAsEmptyTexts()
    {
        // The element is called Any rather than File: entries are recognised by their attributes,
        // not by the element's name.
        var path = Manifest("ResConfig", "<Any ResourceType=\"Android\" ResourceName=\"n\" />");
        var entry = Assert.Single(LoadXmlTools.GetXmlInfo(path, XmlType.Res)).Value;
        Assert.Equal(("n", "", "", ""), (entry.key, entry.resMD5, entry.size, entry.abMD5));
    }

    /// <summary>
    /// Several rows are well-formed XML and still must fail: a wrong root for the requested type,
    /// or a comment, text, processing instruction or CDATA section among the entries. Where a valid
    /// entry comes before the bad part, the read must throw rather than return the entries found so
    /// far.
    /// </summary>
    public static TheoryData<string, XmlType> BadManifests => new()
    {
        { "<LuaConfig>" + Entry("a") + "</LuaConfig>", XmlType.Res },
        { "<ResConfig>" + Entry("a") + "</ResConfig>", XmlType.Lua },
        { "<ResConfig>" + Entry("a") + "<!-- note --></ResConfig>", XmlType.Res },
        { "<ResConfig>" + Entry("a") + "stray text</ResConfig>", XmlType.Res },
        { "<ResConfig><?pi data?>" + Entry("a") + "</ResConfig>", XmlType.Res },
        { "<ResConfig><![CDATA[x]]></ResConfig>", XmlType.Res },
        { "<ResConfig>" + Entry("a"), XmlType.Res },
        { "not xml at all", XmlType.Res },
        { "", XmlType.Lua },
        { "<!DOCTYPE ResConfig [<!ENTITY e \"x\">]><ResConfig>" + Entry("a") + "</ResConfig>", XmlType.Res },

        // A damaged version in the declaration: the framework's reader throws ArgumentException for it.
        { "<?xml version=\"1.}0\" encoding=\"utf-8\"?><ResConfig>" + Entry("a") + "</ResConfig>", XmlType.Res },
        { "<?xml version=\"x\"?><LuaConfig>" + Entry("a") + "</LuaConfig>", XmlType.Lua },
    };

    [Theory]
    [MemberData(nameof(BadManifests))]
    public void MalformedOrForeignManifestFails(string content, XmlType type)
    {
        var path = _folder.Write("bad.xml", content);
        // Assert.Throws wants exactly XmlException, so the ArgumentException from a damaged
        // declaration has to reach the caller as an XmlException too.
        Assert.Throws<XmlException>(() => LoadXmlTools.GetXmlInfo(path, type));
    }

    [Fact]
    public void FailedReadLeavesFileClosed()
    {
        var path = _folder.Write("bad.xml", "<ResConfig><!-- c --></ResConfig>");
        Assert.Throws<XmlException>(() => LoadXmlTools.GetXmlInfo(path, XmlType.Res));
        // On Windows, File.Delete throws while a reader still holds the file without delete
        // sharing, so a stream left open by the failed read shows up here.
        File.Delete(path);
        Assert.False(File.Exists(path));
    }

    [Fact]
    public void OtherEncodingsAreRead()
    {
        var text = "<?xml version=\"1.0\" encoding=\"utf-16\"?><ResConfig>" + Entry("图标/金币", "m") + "</ResConfig>";
        // GetBytes writes no byte order mark, so the preamble is put in front by hand to match the
        // utf-16 declaration.
        var path = _folder.Write("u16.xml", System.Text.Encoding.Unicode.GetPreamble().Concat(System.Text.Encoding.Unicode.GetBytes(text)).ToArray());
        Assert.Equal(["图标/金币"], LoadXmlTools.GetXmlInfo(path, XmlType.Res).Keys);
    }

    [Fact]
    public void CreatFileOverwritesReleasesDownloadAndCallsBack()
    {
        // The old file is longer than the new content, so opening it without truncating would
        // leave 97 old bytes behind the three new ones.
        var path = _folder.Write("out.bin", new byte[100]);
        var released = false;
        var called = false;
        // The flag ends up true only if the callback ran once and after the release: a call before
        // the release stores false, and a second call flips true back to false.
        LoadXmlTools.CreatFile(path, [1, 2, 3], new Releaser(() => released = true), () => called = called == false && released);
        Assert.Equal([1, 2, 3], File.ReadAllBytes(path));
        Assert.True(called);
    }

    [Fact]
    public void CreatFileErrorSkipsCallback()
    {
        var called = false;
        // The parent folder does not exist, so the write itself fails, and the exception must
        // reach the caller without the callback being run.
        var path = Path.Combine(_folder.Path, "no-such-folder", "out.bin");
        Assert.Throws<DirectoryNotFoundException>(() => LoadXmlTools.CreatFile(path, [1], null, () => called = true));
        Assert.False(called);
    }

    private sealed class Releaser(Action onDispose) : IDisposable
    {
        public void Dispose() => onDispose();
    }
}
