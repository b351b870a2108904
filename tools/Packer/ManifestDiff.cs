/*
 * Compares two manifest files and lists what would be downloaded, with sizes, reasons and device
 * paths. Compute finds the manifest kind from the root element, reads both files, checks the new
 * one's names and turns each reported change into an Item; Print only formats the finished Result.
 * Problems found in the manifests are raised as PackException with the path concerned. Reading
 * goes through the static LoadXmlTools.resVersion, which Read borrows and puts back.
 */
using System.Globalization;
using System.Xml;
using Engine.Assets;
using Hotfix;

namespace Packer;

/// <summary>
/// <c>orvane-pack diff</c>: what a device whose committed manifest is OLD downloads when NEW is
/// published, by the update driver's own <see cref="ManifestComparison"/> (every entry when OLD
/// has none). A name the device would refuse, or a size that is not a whole number, is refused.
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
        /// <summary>
        /// Summed again on each access, and 0 for an empty list; a total beyond the range of long
        /// throws OverflowException.
        /// </summary>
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
        // A missing old file is allowed and stands for a device with no committed manifest, so its
        // kind is checked only when it exists. Comparing a Lua manifest with a Res one is refused.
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

        // Names are checked before any comparison, so a bad one is refused even if its entry did
        // not change. The key and the bundle file name derived from it are checked separately,
        // because a key can pass while the file name it gives does not.
        foreach (var key in fresh.Keys)
        {
            PackException.CheckEntryName(key, newPath);
            var file = ManifestComparison.BundleFile(kind, key);
            if (EntryNames.Fault(file) is { } fault)
            {
                throw new PackException(newPath, $"entry name \"{key}\" gives the bundle file \"{file}\", which {fault}");
            }
        }

        var items = new List<Item>();
        // An old manifest without entries switches to a full download, which is later reported as
        // NoCommittedManifest.
        foreach (var change in ManifestComparison.Changes(fresh, old, downloadAll: old.Count == 0))
        {
            // One size that gives no number stops the whole diff, so TotalBytes is never a partial
            // sum.
            if (ManifestComparison.Size(change.Entry) is not { } size)
            {
                throw new PackException(newPath, $"entry \"{change.Key}\" has the size \"{change.Entry.size}\", which is not a whole number of bytes");
            }

            var why = change.Why switch
            {
                ManifestChangeReason.DownloadAll => Reason.NoCommittedManifest,
                ManifestChangeReason.NewEntry => Reason.NewEntry,
                _ => Reason.ChangedDigest,
            };
            // KindOf returns only Lua or Res, so the other branch means Res here.
            var devicePath = kind == XmlType.Lua ? DeviceLayout.LuaBundle(change.Key) : DeviceLayout.ResBundle(change.Key);
            items.Add(new Item(change.Key, why, size, change.OldDigest, change.Entry.resMD5, devicePath));
        }

        return new Result(kind, oldVersion, newVersion, items);
    }

    public static void Print(Result result, TextWriter output)
    {
        ArgumentNullException.ThrowIfNull(result);
        ArgumentNullException.ThrowIfNull(output);
        // Numbers are written with the invariant culture, so the text does not vary with the
        // machine's locale. Two items of 1200 and 800 bytes end in "2 file(s), 2000 bytes in
        // total".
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

    /// <summary>
    /// Read clears the version before loading, so a manifest that sets none arrives here as an
    /// empty string.
    /// </summary>
    private static string Show(string version) => version.Length == 0 ? "(none)" : version;

    private static string RootName(XmlType kind) => kind == XmlType.Lua ? "LuaConfig" : "ResConfig";

    private static (OrderedDictionary<string, XmlClass> Entries, string Version) Read(string path, XmlType kind)
    {
        // The loader reports the version through a static field. It is saved and cleared first, so
        // that a version left by an earlier load cannot pass for this file's, and the finally
        // block restores it on failure too.
        var before = LoadXmlTools.resVersion;
        LoadXmlTools.resVersion = string.Empty;
        try
        {
            var entries = LoadXmlTools.GetXmlInfo(path, kind);
            // The tuple is evaluated before the finally block runs, so it holds this file's
            // version and not the restored one.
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
            // A DTD makes the reader throw XmlException, which is reported below as an unreadable
            // manifest, and no external resource is resolved.
            using var reader = XmlReader.Create(path, new XmlReaderSettings { DtdProcessing = DtdProcessing.Prohibit, XmlResolver = null });
            // Skips the XML declaration, comments and white space to reach the root element; the
            // rest of the file is not parsed here.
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
