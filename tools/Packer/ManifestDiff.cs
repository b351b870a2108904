using System.Globalization;
using System.Xml;
using Packer.Source;

namespace Packer;

/// <summary>
/// <c>orvane-pack diff</c>: what a device whose committed manifest is OLD downloads when NEW is
/// published, by the update driver's rule: every entry when OLD has none; else each NEW entry
/// missing from OLD or whose "ResourceMD5" text differs (exactly, letter case included).
/// Entries only OLD has are ignored; nothing is deleted on the device.
/// </summary>
public static class ManifestDiff
{
    public enum Reason
    {
        /// <summary>The committed manifest is missing or empty, so the driver downloads everything.</summary>
        NoCommittedManifest,

        NewEntry,

        ChangedDigest,
    }

    public sealed record Item(string Key, Reason Why, long Size, string OldDigest, string NewDigest, string DevicePath);

    public sealed record Result(XmlType Kind, string OldVersion, string NewVersion, IReadOnlyList<Item> Items)
    {
        public long TotalBytes => Items.Sum(i => i.Size);
    }

    public static Result Compute(string oldPath, string newPath)
    {
        ArgumentNullException.ThrowIfNull(oldPath);
        ArgumentNullException.ThrowIfNull(newPath);
        if (!File.Exists(newPath))
        {
            throw new PackException(newPath, "does not exist");
        }

        var kind = KindOf(newPath);
        if (File.Exists(oldPath) && KindOf(oldPath) != kind)
        {
            throw new PackException(oldPath, $"is not a {RootName(kind)} manifest like {newPath}");
        }

        var (old, oldVersion) = Read(oldPath, kind);
        var (fresh, newVersion) = Read(newPath, kind);
        if (fresh.Count == 0)
        {
            throw new PackException(newPath, "has no entries; a device would treat it as not downloaded and start its update over");
        }

        var items = new List<Item>();
        var downloadAll = old.Count == 0;
        foreach (var (key, entry) in fresh)
        {
            PackException.CheckEntryName(key, newPath);
            Reason why;
            var oldDigest = string.Empty;
            if (downloadAll)
            {
                why = Reason.NoCommittedManifest;
            }
            else if (!old.TryGetValue(key, out var previous))
            {
                why = Reason.NewEntry;
            }
            else if (previous.resMD5 != entry.resMD5)
            {
                why = Reason.ChangedDigest;
                oldDigest = previous.resMD5;
            }
            else
            {
                continue;
            }

            if (!long.TryParse(entry.size, NumberStyles.None, CultureInfo.InvariantCulture, out var size))
            {
                throw new PackException(newPath, $"entry \"{key}\" has the size \"{entry.size}\", which is not a whole number of bytes");
            }

            var devicePath = kind == XmlType.Lua ? $"AssetBundles/Android/{key}.ab" : $"AssetBundles/Android/Bundles/{key}";
            items.Add(new Item(key, why, size, oldDigest, entry.resMD5, devicePath));
        }

        return new Result(kind, oldVersion, newVersion, items);
    }

    public static void Print(Result result, TextWriter output)
    {
        ArgumentNullException.ThrowIfNull(result);
        ArgumentNullException.ThrowIfNull(output);
        output.WriteLine($"{RootName(result.Kind)}: version {Show(result.OldVersion)} -> {Show(result.NewVersion)}");
        foreach (var item in result.Items)
        {
            var why = item.Why switch
            {
                Reason.NoCommittedManifest => "no committed manifest",
                Reason.NewEntry => "new entry",
                _ => $"changed digest {item.OldDigest} -> {item.NewDigest}",
            };
            output.WriteLine($"  {item.Key}  {item.Size.ToString(CultureInfo.InvariantCulture)} bytes  ({why})  -> {item.DevicePath}");
        }

        output.WriteLine(result.Items.Count == 0
            ? "nothing to download"
            : $"{result.Items.Count.ToString(CultureInfo.InvariantCulture)} file(s), {result.TotalBytes.ToString(CultureInfo.InvariantCulture)} bytes in total");
    }

    private static string Show(string version) => version.Length == 0 ? "(none)" : version;

    private static string RootName(XmlType kind) => kind == XmlType.Lua ? "LuaConfig" : "ResConfig";

    private static (OrderedDictionary<string, XmlClass> Entries, string Version) Read(string path, XmlType kind)
    {
        var before = LoadXmlTools.resVersion;
        LoadXmlTools.resVersion = string.Empty;
        try
        {
            var entries = LoadXmlTools.GetXmlInfo(path, kind);
            return (entries, LoadXmlTools.resVersion);
        }
        catch (XmlException e)
        {
            throw new PackException(path, "is not a readable manifest (" + e.Message + ")", e);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new PackException(path, $"cannot be read ({e.Message})", e);
        }
        finally
        {
            LoadXmlTools.resVersion = before;
        }
    }

    private static XmlType KindOf(string path)
    {
        try
        {
            using var reader = XmlReader.Create(path, new XmlReaderSettings { DtdProcessing = DtdProcessing.Prohibit, XmlResolver = null });
            reader.MoveToContent();
            return reader.LocalName switch
            {
                "LuaConfig" => XmlType.Lua,
                "ResConfig" => XmlType.Res,
                var other => throw new PackException(path, $"has the root element \"{other}\"; a manifest's is LuaConfig or ResConfig"),
            };
        }
        catch (XmlException e)
        {
            throw new PackException(path, "is not a readable manifest (" + e.Message + ")", e);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new PackException(path, $"cannot be read ({e.Message})", e);
        }
    }
}
