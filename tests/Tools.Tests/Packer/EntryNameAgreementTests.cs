/*
 * Runs one table of entry names through three separate checks and compares each verdict with the
 * table, so a rule changed in one of them alone makes a row fail. A second theory writes a
 * manifest holding a bad name and expects the diff to refuse it with an error that points at that
 * manifest. The manifests go into a temporary folder made for each test instance and deleted in
 * Dispose.
 */
using Engine.Assets;
using Packer;
using Packer.Output;

namespace Tools.Tests.Packer;

/// <summary>
/// The packer publishes a name exactly when a device would store it: the packer's refusal, the
/// update driver's path guard and the resource table's bundle check answer alike for every name.
/// </summary>
public sealed class EntryNameAgreementTests : IDisposable
{
    /// <summary>
    /// Used only as a path for the guard; no test here creates the folder.
    /// </summary>
    private static readonly string DeviceFolder = Path.Combine(Path.GetTempPath(), "orvane-agree", "AssetBundles", "Android") + "/";

    private readonly string _dir = Directory.CreateTempSubdirectory("orvane-names-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    public static TheoryData<string, bool> Names => new()
    {
        { "lua/common/util.lua.bytes", true },
        { "sample.ab", true },
        { "a.b/c.d", true },
        { ".hidden", true },
        { "图标/金币", true },
        { "café/naïve.ab", true },
        { "a b/c", true },
        { "a..b", false },
        { "a.b/c..d", false },
        { "...", false },
        { "x:y", false },
        { "icons.ab:hidden", false },
        { "C:x", false },
        { "C:/x", false },
        { "/etc/passwd", false },
        { "/", false },
        { "..", false },
        { "../evil.ab", false },
        { "lua/../../evil.ab", false },
        { ".", false },
        { "./a", false },
        { "a/.", false },
        { "", false },
        { "a//b", false },
        { "a/", false },
        { "a\\b", false },
        { "\\\\server\\share", false },
        { "lua/\u0001.ab", false },
        { "a\0b", false },
        { "tab\there", false },
        { "line\nbreak", false },
        { "del\u007F", false },
        { "c1\u0085", false },
    };

    [Theory]
    [MemberData(nameof(Names))]
    public void PackerAndClientAgreeOnEveryName(string name, bool stored)
    {
        // Two of the checks refuse by throwing and the guard by returning false, so "no exception"
        // is turned into true before the three are compared.
        var packed = Record.Exception(() => PackException.CheckEntryName(name, "LuaConfig.xml")) == null;
        var guarded = EntryNames.StaysInside(DeviceFolder, name);
        var tabled = Record.Exception(() => new ResourceTable().Set("asset", name)) == null;
        Assert.Equal((stored, stored, stored), (packed, guarded, tabled));
    }

    /// <summary>
    /// "x:y" counts as absolute because a single letter before a colon reads as a drive, while
    /// "icons.ab:hidden" is refused for the colon. "lua/util." has no ".." itself, but gains one
    /// when ".ab" is added.
    /// </summary>
    [Theory]
    [InlineData("a..b", "\"..\"")]
    [InlineData("x:y", "absolute")]
    [InlineData("icons.ab:hidden", "colon")]
    [InlineData("lua/util.", "bundle file \"lua/util..ab\", which contains \"..\"")]
    [InlineData("C:/x", "absolute")]
    public void DiffRefusesANameADeviceWouldRefuseAndNamesTheManifest(string name, string reason)
    {
        // Never written: the diff runs without an old manifest, so the fault can only lie in the
        // new one.
        var oldPath = Path.Combine(_dir, "old.xml");
        var newPath = Path.Combine(_dir, "new.xml");
        File.WriteAllBytes(newPath, ManifestXml.Write(XmlType.Lua, "2", [new XmlClass(name, "ab", "3", "AB")]));
        var error = Assert.Throws<PackException>(() => ManifestDiff.Compute(oldPath, newPath));
        Assert.Equal(newPath, error.File);
        Assert.Contains($"entry name \"{name}\"", error.Message);
        Assert.Contains(reason, error.Message);
    }
}
