using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Xml;

namespace Packer.Output;

/// <summary>Writes LuaConfig.xml and ResConfig.xml: the version tag entry first, then the bundles sorted by name.</summary>
public static class ManifestXml
{
    public const string VersionEntryName = "ResVersion";

    /// <summary>The manifest entry of one bundle file: content digest (lower case) and file digest (upper case) are both of the file as served.</summary>
    public static XmlClass EntryFor(string key, byte[] bundleFile)
    {
        var digest = MD5.HashData(bundleFile);
        return new XmlClass(key, Convert.ToHexStringLower(digest), bundleFile.LongLength.ToString(CultureInfo.InvariantCulture), Convert.ToHexString(digest));
    }

    /// <summary>The same entry from a digest and length already known (a bundle streamed to disk).</summary>
    public static XmlClass EntryFor(string key, string md5Lower, long length) =>
        new(key, md5Lower, length.ToString(CultureInfo.InvariantCulture), md5Lower.ToUpperInvariant());

    /// <param name="rollbackFrom">When set, the root carries the signed rollback marker: the newest committed version this set may replace.</param>
    public static byte[] Write(XmlType type, string version, IEnumerable<XmlClass> entries, string? rollbackFrom = null)
    {
        if (rollbackFrom != null && (rollbackFrom.Length == 0 || !rollbackFrom.All(char.IsAsciiDigit)))
        {
            throw new ArgumentException($"The rollback version \"{rollbackFrom}\" is not a whole number.", nameof(rollbackFrom));
        }

        var settings = new XmlWriterSettings
        {
            Encoding = new UTF8Encoding(false),
            Indent = true,
            IndentChars = "  ",
            NewLineChars = "\n",
            NewLineHandling = NewLineHandling.Replace,
        };
        using var stream = new MemoryStream();
        using (var writer = XmlWriter.Create(stream, settings))
        {
            writer.WriteStartDocument();
            writer.WriteStartElement(type == XmlType.Lua ? "LuaConfig" : "ResConfig");
            if (rollbackFrom != null)
            {
                writer.WriteAttributeString(Hotfix.ManifestVersion.RollbackAttribute, rollbackFrom);
            }

            WriteEntry(writer, new XmlClass(VersionEntryName, version, "0", string.Empty));
            foreach (var entry in entries.OrderBy(e => e.key, StringComparer.Ordinal))
            {
                WriteEntry(writer, entry);
            }

            writer.WriteEndElement();
            writer.WriteEndDocument();
        }

        stream.WriteByte((byte)'\n');
        return stream.ToArray();
    }

    private static void WriteEntry(XmlWriter writer, XmlClass entry)
    {
        writer.WriteStartElement("File");
        writer.WriteAttributeString("ResourceType", LoadXmlTools.platform);
        writer.WriteAttributeString("ResourceName", entry.key);
        writer.WriteAttributeString("ResourceMD5", entry.resMD5);
        writer.WriteAttributeString("ResourceSize", entry.size);
        writer.WriteAttributeString("AssetBundleMD5", entry.abMD5);
        writer.WriteEndElement();
    }
}
