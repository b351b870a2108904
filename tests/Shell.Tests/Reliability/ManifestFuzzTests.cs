/*
 * Feeds damaged copies of a small generated manifest to LoadXmlTools.GetXmlInfo through a real
 * file. Each theory row picks a manifest type and a seed; Manifest builds the valid text once per
 * run, Fuzz.Run damages it case by case, and the second lambda writes the bytes and reads them
 * back under an allocation limit. The cases of a run overwrite one file in the temp folder, and
 * the static LoadXmlTools.resVersion is saved before the run and put back after it.
 */
using System.Text;
using System.Xml;
using Reliability;
using Shell.Tests.Hotfix;

namespace Shell.Tests.Reliability;

/// <summary>
/// Damaged update manifests (LuaConfig.xml, ResConfig.xml): reading gives the entries or an
/// <see cref="XmlException"/>, never anything else, never a DTD's expansion, and the allocation stays
/// in proportion to the file.
/// </summary>
[Collection(nameof(LoadXmlToolsTests))]
public sealed class ManifestFuzzTests : IDisposable
{
    private const int Cases = 1500;
    private readonly TempFolder _folder = new();

    public static TheoryData<XmlType, int> Kinds => new()
    {
        { XmlType.Lua, 51 },
        { XmlType.Lua, 52 },
        { XmlType.Res, 53 },
        { XmlType.Res, 54 },
    };

    public void Dispose() => _folder.Dispose();

    [Theory]
    [MemberData(nameof(Kinds))]
    public void DamagedManifestGivesItsEntriesOrAnXmlError(XmlType type, int seed)
    {
        var valid = Manifest(type == XmlType.Lua ? "LuaConfig" : "ResConfig");
        var path = Path.Combine(_folder.Path, "manifest.xml");
        // Saved before the first read, so the finally block can restore this static value even
        // when a case fails.
        var version = LoadXmlTools.resVersion;
        try
        {
            Fuzz.Run(seed, Cases, m =>
            {
                // Half the cases damage the bytes (encodings, truncation), half insert markup.
                var bytes = m.Random.Next(2) == 0 ? m.Mutate(Encoding.UTF8.GetBytes(valid), out var what) : Encoding.UTF8.GetBytes(m.MutateText(valid, out what));
                return (bytes, what);
            }, bytes =>
            {
                File.WriteAllBytes(path, bytes);
                // The limit is 64 bytes per file byte plus a fixed 1 MiB: a 2,000-byte file may
                // cost 128,000 + 1,048,576 bytes. An expanding entity would break through it.
                Fuzz.WithinAllocation(bytes.Length * 64L + (1024 * 1024), () =>
                {
                    try
                    {
                        var entries = LoadXmlTools.GetXmlInfo(path, type);
                        foreach (var (key, entry) in entries)
                        {
                            Assert.Equal(key, entry.key);
                            Assert.NotNull(entry.abMD5);
                        }
                    }
                    catch (XmlException)
                    {
                        // The reader's own refusal: the update counts the manifest as not fetched.
                    }
                });
            });
        }
        finally
        {
            LoadXmlTools.resVersion = version;
        }
    }

    private static string Manifest(string root)
    {
        var text = new StringBuilder("<?xml version=\"1.0\" encoding=\"utf-8\"?>\n<").Append(root).Append(">\n");
        text.Append("  <File ResourceType=\"Android\" ResourceName=\"resversion\" ResourceMD5=\"1.0.7\" ResourceSize=\"0\" AssetBundleMD5=\"\" />\n");
        for (var i = 0; i < 12; i++)
        {
            // Entry 5 alone is marked IOS, so the manifest mixes two platforms.
            var type = i == 5 ? "IOS" : "Android";
            // Both hashes are padded to 32 hex digits: i = 5 gives size 105 and a bundle hash
            // ending in 23 (35).
            text.Append($"  <File ResourceType=\"{type}\" ResourceName=\"lua/common/file{i}.lua.bytes\" ResourceMD5=\"{i:x32}\" ResourceSize=\"{100 + i}\" AssetBundleMD5=\"{(i * 7):x32}\" />\n");
        }

        return text.Append("</").Append(root).Append(">\n").ToString();
    }
}
