/*
 * Checks how IniFile parses text and how its two ways of opening a file differ: Load returns null
 * for a refused or missing file, while the constructor creates one. Parsing tests write text
 * through Write into a temporary folder private to the test instance, load it and query it by
 * section and key. A fallback argument such as "default" marks a lookup that found nothing.
 * Dispose removes the folder, so a test that locks a file down has to unlock it first.
 */
using System.Text;
using FileExtension;

namespace Shell.Tests.Util;

public sealed class IniFileTests : IDisposable
{
    /// <summary>
    /// Line endings are mixed on purpose, \r\n on the first line and \n after it. "orphan" comes
    /// before any header and "empty" follows "[]", yet both end up in the section with the empty
    /// name.
    /// </summary>
    private const string Fixture =
        "; settings of the client\r\n" +
        "orphan=before any header\n" +
        "[net]\n" +
        "host=alpha\n" +
        "port = 80\n" +
        "key=value ; note\n" +
        "=no key\n" +
        "just text\n" +
        "[ui] ; not a header because of the space\n" +
        "   [ui]   \n" +
        "title=标题\n" +
        "[net]\n" +
        "host=beta\n" +
        "timeout=5\n" +
        "[]\n" +
        "empty=yes\n" +
        "url=http://x/?a=b\n" +
        "[Net]\n" +
        "Host=upper\n";

    private readonly string _dir = Path.Combine(Path.GetTempPath(), "ini-" + Guid.NewGuid().ToString("N"));

    public IniFileTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, true);

    private string Write(string name, string text, bool bom = false)
    {
        var path = Path.Combine(_dir, name);
        // The encoder flag decides whether WriteAllText puts a byte order mark in front of the
        // text.
        File.WriteAllText(path, text, new UTF8Encoding(bom));
        return path;
    }

    /// <summary>
    /// An expected "default" means the pair is absent. For example, "port = 80" splits at "=" with
    /// neither side trimmed, so "port " holds " 80" and "port" finds nothing.
    /// </summary>
    [Theory]
    [InlineData("net", "host", "beta")] // repeated headers merge; the last value of a key wins
    [InlineData("net", "timeout", "5")]
    [InlineData("net", "port", "default")] // the key is "port " with its space
    [InlineData("net", "port ", " 80")]
    [InlineData("net", "key", "value ")] // comment cut after trimming keeps the space
    [InlineData("ui", "title", "标题")]
    [InlineData("", "empty", "yes")]
    [InlineData("", "url", "http://x/?a=b")] // only the first "=" splits
    [InlineData("", "orphan", "before any header")]
    [InlineData("Net", "Host", "upper")] // names and keys are case-sensitive
    [InlineData("net", "Host", "default")]
    [InlineData("missing", "host", "default")]
    public void FixtureLinesGiveTheExpectedValues(string section, string key, string expected)
    {
        var ini = IniFile.Load(Write("client.ini", Fixture));
        Assert.NotNull(ini);
        Assert.Equal(expected, ini!.GetValue(section, key, "default"));
    }

    [Fact]
    public void IgnoredLinesAddNothing()
    {
        var ini = IniFile.Load(Write("client.ini", Fixture))!;
        var net = ini.GetContent("net")!;
        Assert.Equal("net", net.Section);
        // The line "=no key" must not be stored under an empty key, so the fallback comes back.
        Assert.Equal("none", net.GetProperty("", "none"));
        Assert.Equal("none", net.GetProperty("just text", "none"));
        Assert.Null(ini.GetContent("ui] "));
    }

    /// <summary>
    /// A mark left in the text would stick to "[s]", the header would not be recognised and "k"
    /// would miss its section.
    /// </summary>
    [Fact]
    public void ByteOrderMarkIsHonoured()
    {
        var ini = IniFile.Load(Write("bom.ini", "[s]\nk=v\n", bom: true))!;
        Assert.Equal("v", ini.GetValue("s", "k", "d"));
    }

    [Theory]
    [InlineData("upper.INI")]
    [InlineData("plain.txt")]
    [InlineData("noext")]
    public void LoadRefusesAnotherExtensionEvenWhenTheFileExists(string name)
    {
        // The file is written first, so null can only come from the extension check, which is
        // case-sensitive.
        Assert.Null(IniFile.Load(Write(name, Fixture)));
    }

    [Fact]
    public void LoadOfAMissingFileReturnsNothingAndCreatesNothing()
    {
        var path = Path.Combine(_dir, "missing.ini");
        Assert.Null(IniFile.Load(path));
        Assert.False(File.Exists(path));
    }

    [Fact]
    public void ConstructorCreatesAMissingFileEmpty()
    {
        var path = Path.Combine(_dir, "new.ini");
        var ini = new IniFile(path);
        Assert.True(File.Exists(path));
        Assert.Equal(0, new FileInfo(path).Length);
        Assert.Equal("d", ini.GetValue("s", "k", "d"));
    }

    [Fact]
    public void AReadOnlyFileStillLoads()
    {
        var path = Write("ro.ini", "[s]\nk=v\n");
        File.SetAttributes(path, FileAttributes.ReadOnly);
        if (!OperatingSystem.IsWindows())
        {
            File.SetUnixFileMode(path, UnixFileMode.UserRead);
        }

        try
        {
            Assert.Equal("v", IniFile.Load(path)!.GetValue("s", "k", "d"));
        }
        finally
        {
            // Write access must return before Dispose runs, because Windows refuses to delete a
            // read-only file.
            File.SetAttributes(path, FileAttributes.Normal);
            if (!OperatingSystem.IsWindows())
            {
                File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            }
        }
    }

    [Fact]
    public void LoadFromFileReplacesEarlierContent()
    {
        var ini = IniFile.Load(Write("a.ini", "[a]\nk=1\n"))!;
        // The method takes a stream despite its name. Section "a" being gone shows that loading
        // replaces content and does not merge it.
        using var other = new MemoryStream(Encoding.UTF8.GetBytes("[b]\nk=2\n"));
        ini.LoadFromFile(other);
        Assert.Null(ini.GetContent("a"));
        Assert.Equal("2", ini.GetValue("b", "k", "d"));
    }
}
