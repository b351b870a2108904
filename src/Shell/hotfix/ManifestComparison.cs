using System.Globalization;
using Engine.Assets;

namespace Hotfix;

/// <summary>Why a manifest entry is downloaded.</summary>
public enum ManifestChangeReason
{
    /// <summary>The committed manifest is missing or empty, so every entry is downloaded.</summary>
    DownloadAll,

    NewEntry,

    ChangedDigest,
}

/// <summary>One entry of the new manifest that a device downloads, and the committed digest it replaces (empty unless the digest changed).</summary>
public readonly record struct ManifestChange(string Key, XmlClass Entry, ManifestChangeReason Why, string OldDigest);

/// <summary>
/// Which entries of a new manifest a device downloads, the one rule the update driver follows and
/// the packer's diff reports: every entry when told to download all; else each new entry missing
/// from the committed manifest or whose "ResourceMD5" text differs (exactly, letter case included).
/// Entries only the committed manifest has are ignored; nothing is deleted on the device.
/// </summary>
public static class ManifestComparison
{
    /// <summary>The downloads, in the new manifest's order.</summary>
    public static IEnumerable<ManifestChange> Changes(
        OrderedDictionary<string, XmlClass> fresh, OrderedDictionary<string, XmlClass> committed, bool downloadAll)
    {
        ArgumentNullException.ThrowIfNull(fresh);
        ArgumentNullException.ThrowIfNull(committed);
        foreach (var (key, entry) in fresh)
        {
            if (downloadAll)
            {
                yield return new ManifestChange(key, entry, ManifestChangeReason.DownloadAll, string.Empty);
            }
            else if (!committed.TryGetValue(key, out var old))
            {
                yield return new ManifestChange(key, entry, ManifestChangeReason.NewEntry, string.Empty);
            }
            else if (old.resMD5 != entry.resMD5)
            {
                yield return new ManifestChange(key, entry, ManifestChangeReason.ChangedDigest, old.resMD5);
            }
        }
    }

    /// <summary>The bundle file an entry names, below its kind's folder: what a device stores and checks.</summary>
    public static string BundleFile(XmlType kind, string key) => kind == XmlType.Lua ? key + DeviceLayout.LuaBundleSuffix : key;

    /// <summary>An entry's download size: a whole number of bytes in plain decimal digits, or null.</summary>
    public static long? Size(XmlClass entry)
    {
        ArgumentNullException.ThrowIfNull(entry);
        return long.TryParse(entry.size, NumberStyles.None, CultureInfo.InvariantCulture, out var size) ? size : null;
    }
}
