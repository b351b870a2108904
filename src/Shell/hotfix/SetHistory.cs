using System.Security.Cryptography;
using Engine.Assets;
using Engine.Platform;

namespace Hotfix;

/// <summary>
/// The files behind a rollback, in the persistent data folder: the boot record, and the last good set's
/// manifests with its copies of the bundles a newer set replaced, in <see cref="KeptFolder"/>/&lt;set id&gt;
/// (bundles mirroring their place below the Lua bundle folder, as in the staging folder). A rollback goes
/// the way a commit does: the kept bundles are staged and verified against the kept manifests, the
/// manifests are renamed in, then the staged bundles moved in, so nothing unverified is ever loaded.
/// </summary>
public static class SetHistory
{
    /// <summary>The boot record (<see cref="BootRecord"/>).</summary>
    public const string RecordFile = DeviceLayout.BundleRoot + "/BootHealth.json";

    /// <summary>Where the last good set's files are kept while a newer set has not yet booted healthily.</summary>
    public const string KeptFolder = DeviceLayout.BundleRoot + "/Previous";

    /// <summary>
    /// Below a kept set's folder: the index files that were installed with it, or for each one that was not
    /// (the package's was used) an empty "&lt;name&gt;.none", so a rollback can put back exactly what booted.
    /// </summary>
    public const string KeptIndexFolder = ".index";

    private const string NoIndexSuffix = ".none";

    private static string Persistent => Application.PersistentDataPath + "/";

    private static (string Installed, string Incoming)[] IndexFiles =>
    [
        (Persistent + DeviceLayout.LuaManifest, StagedIndex.LuaIndex),
        (Persistent + DeviceLayout.ResManifest, StagedIndex.ResIndex),
    ];

    /// <summary>
    /// The id of the set two manifests make: the MD5 of their bytes, 32 upper-case hexadecimal digits; null
    /// when neither exists. A missing one counts as empty.
    /// </summary>
    public static string? IdOf(string luaConfig, string resConfig)
    {
        ArgumentNullException.ThrowIfNull(luaConfig);
        ArgumentNullException.ThrowIfNull(resConfig);
        if (!File.Exists(luaConfig) && !File.Exists(resConfig))
        {
            return null;
        }

        using var md5 = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
        foreach (var path in new[] { luaConfig, resConfig })
        {
            var bytes = File.Exists(path) ? File.ReadAllBytes(path) : [];

            // The length first, so that moving bytes from one manifest to the other gives another id.
            md5.AppendData(BitConverter.GetBytes((long)bytes.Length));
            md5.AppendData(bytes);
        }

        return Convert.ToHexString(md5.GetHashAndReset());
    }

    /// <summary>The id of the committed set, or null when nothing is committed.</summary>
    public static string? CommittedId() => IdOf(Persistent + DeviceLayout.LuaConfig, Persistent + DeviceLayout.ResConfig);

    public static BootRecord? ReadRecord() => BootRecord.Read(Persistent + RecordFile);

    public static void WriteRecord(BootRecord record)
    {
        ArgumentNullException.ThrowIfNull(record);
        Directory.CreateDirectory(Persistent + DeviceLayout.BundleRoot);
        record.Write(Persistent + RecordFile);
    }

    /// <summary>The folder the files of set <paramref name="id"/> are kept in.</summary>
    public static string KeptPath(string id) =>
        BootRecord.IsId(id) ? Persistent + KeptFolder + "/" + id : throw new ArgumentException("\"" + id + "\" is not a set id.", nameof(id));

    /// <summary>
    /// Keeps the good set <paramref name="good"/>'s copies of the <paramref name="replaced"/> bundles, copying
    /// its manifests from <paramref name="manifests"/> when it is the committed set; any other kept set goes.
    /// A bundle is kept only when the committed manifest gives it the good set's digest (else the installed
    /// copy is not the good set's) and no copy is kept yet. Returns the number of bundles kept now, or -1
    /// when the good set's manifests are not kept and cannot be (the new set then has nothing to go back to).
    /// </summary>
    public static int Keep(string good, (string Lua, string Res)? manifests, IReadOnlyCollection<(XmlType Kind, string Key)> replaced)
    {
        ArgumentNullException.ThrowIfNull(replaced);
        var folder = KeptPath(good);
        DropKept(except: good);
        var keptLua = folder + "/" + DeviceLayout.LuaConfig;
        var keptRes = folder + "/" + DeviceLayout.ResConfig;
        if (manifests is { } m && (!File.Exists(keptLua) || !File.Exists(keptRes)))
        {
            Directory.CreateDirectory(folder);
            KeepIndexFiles(folder);
            CopyWhole(m.Lua, keptLua);
            CopyWhole(m.Res, keptRes);
        }

        if (IdOf(keptLua, keptRes) != good || !File.Exists(keptLua) || !File.Exists(keptRes))
        {
            // Kept manifests that are not the good set's (a damaged folder) would vouch for the wrong files.
            DropKept();
            return -1;
        }

        var goodLua = ReadManifest(keptLua, XmlType.Lua);
        var goodRes = ReadManifest(keptRes, XmlType.Res);
        var kept = 0;
        foreach (var (kind, key) in replaced)
        {
            var entry = (kind == XmlType.Lua ? goodLua : goodRes).GetValueOrDefault(key);
            var installed = BundleTrust.InstalledPath(kind, key);
            var copy = folder + "/" + Relative(kind, key);
            if (entry == null || BundleTrust.CommittedEntry(kind, key)?.abMD5 != entry.abMD5 || !File.Exists(installed) || File.Exists(copy))
            {
                continue;
            }

            Directory.CreateDirectory(Path.GetDirectoryName(copy)!);
            CopyWhole(installed, copy);
            kept++;
        }

        return kept;
    }

    /// <summary>
    /// The bytes <see cref="Keep"/> would add below <see cref="KeptFolder"/> with the same arguments: the
    /// good set's manifests and index files when they are not kept yet, and each installed bundle it would copy.
    /// Kept sets that <see cref="Keep"/> would drop are not subtracted: the room they leave comes only with the commit.
    /// </summary>
    public static long KeepBytes(string good, (string Lua, string Res)? manifests, IReadOnlyCollection<(XmlType Kind, string Key)> replaced)
    {
        ArgumentNullException.ThrowIfNull(replaced);
        var folder = KeptPath(good);
        var keptLua = folder + "/" + DeviceLayout.LuaConfig;
        var keptRes = folder + "/" + DeviceLayout.ResConfig;
        long bytes = 0;
        string lua = keptLua, res = keptRes;
        if (!File.Exists(keptLua) || !File.Exists(keptRes))
        {
            if (manifests is not { } m || IdOf(m.Lua, m.Res) != good)
            {
                // Keep would find nothing to keep.
                return 0;
            }

            (lua, res) = m;
            bytes += SizeOf(m.Lua) + SizeOf(m.Res) + IndexFiles.Sum(f => SizeOf(f.Installed));
        }

        var goodSets = new Dictionary<XmlType, OrderedDictionary<string, XmlClass>>
        {
            [XmlType.Lua] = ReadManifest(lua, XmlType.Lua),
            [XmlType.Res] = ReadManifest(res, XmlType.Res),
        };
        var committed = new Dictionary<XmlType, OrderedDictionary<string, XmlClass>>
        {
            [XmlType.Lua] = BundleTrust.Committed(XmlType.Lua),
            [XmlType.Res] = BundleTrust.Committed(XmlType.Res),
        };
        foreach (var (kind, key) in replaced)
        {
            var installed = BundleTrust.InstalledPath(kind, key);
            if (goodSets[kind].GetValueOrDefault(key) is { } entry && committed[kind].GetValueOrDefault(key)?.abMD5 == entry.abMD5
                && !File.Exists(folder + "/" + Relative(kind, key)))
            {
                bytes += SizeOf(installed);
            }
        }

        return bytes;
    }

    /// <summary>
    /// Puts the kept set <paramref name="good"/> back as the committed set: stages and verifies each kept
    /// bundle, renames the kept manifests in, moves the staged bundles in, then lets the kept files go.
    /// False (logged, nothing committed) when the kept set is incomplete or a kept bundle fails its digest.
    /// </summary>
    public static bool RollBack(string good)
    {
        var folder = KeptPath(good);
        var keptLua = folder + "/" + DeviceLayout.LuaConfig;
        var keptRes = folder + "/" + DeviceLayout.ResConfig;
        if (IdOf(keptLua, keptRes) != good || !File.Exists(keptLua) || !File.Exists(keptRes))
        {
            Log.Error("Boot health: the kept files of set " + good + " are missing or damaged; there is no rollback.");
            return false;
        }

        var manifests = new Dictionary<XmlType, OrderedDictionary<string, XmlClass>>
        {
            [XmlType.Lua] = ReadManifest(keptLua, XmlType.Lua),
            [XmlType.Res] = ReadManifest(keptRes, XmlType.Res),
        };
        var staged = new List<string>();
        foreach (var file in Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories))
        {
            var relative = Path.GetRelativePath(folder, file).Replace('\\', '/');
            if (relative is DeviceLayout.LuaConfig or DeviceLayout.ResConfig || relative.EndsWith(".tmp", StringComparison.Ordinal)
                || relative.StartsWith(KeptIndexFolder + "/", StringComparison.Ordinal))
            {
                continue;
            }

            var (kind, key) = Parse(relative);
            if (!manifests[kind].TryGetValue(key, out var entry))
            {
                continue;
            }

            var target = BundleTrust.StagedPath(kind, key);
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, overwrite: true);
            staged.Add(target);
            var digest = IMD5.GetFileMD5(target);
            if (digest != entry.abMD5)
            {
                Log.Error("Boot health: the kept bundle " + relative + " of set " + good + " does not match its manifest (" + digest + " || " + entry.abMD5 + "); there is no rollback.");
                foreach (var path in staged)
                {
                    Utils.DeleteFile(path);
                }

                return false;
            }
        }

        // The index files wait beside the staged bundles under the commit's note, which names the kept Lua
        // manifest: a stop after the manifests' rename still ends with the good set's index files in place.
        var dropIndex = StageIndexFiles(folder);
        StagedIndex.BeginCommit(keptLua);

        // The manifests go first, as in a commit: a stop after this leaves staged bundles the committed
        // manifest vouches for, and the next start moves them in before anything loads.
        foreach (var (kept, name, committed) in new[] { (keptLua, DeviceLayout.LuaConfigNew, DeviceLayout.LuaConfig), (keptRes, DeviceLayout.ResConfigNew, DeviceLayout.ResConfig) })
        {
            File.Copy(kept, Persistent + name, overwrite: true);
            File.Move(Persistent + name, Persistent + committed, overwrite: true);
        }

        BundleTrust.FinishCommit();
        foreach (var installed in dropIndex)
        {
            // The good set booted with the package's index file: the newer set's copy must not shadow it.
            Utils.DeleteFile(installed);
        }

        try
        {
            DropKept();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The set is back in place; leftovers go with the next commit or healthy boot.
            Log.Warning("Boot health: the kept files of set " + good + " cannot all be removed (" + e.Message + ").");
        }

        return true;
    }

    /// <summary>Lets every kept set go, but <paramref name="except"/>.</summary>
    public static void DropKept(string? except = null)
    {
        var root = Persistent + KeptFolder;
        if (!Directory.Exists(root))
        {
            return;
        }

        foreach (var dir in Directory.EnumerateDirectories(root))
        {
            if (Path.GetFileName(dir) != except)
            {
                Directory.Delete(dir, true);
            }
        }
    }

    private static void KeepIndexFiles(string folder)
    {
        var index = folder + "/" + KeptIndexFolder + "/";
        Directory.CreateDirectory(index);
        foreach (var (installed, _) in IndexFiles)
        {
            var name = Path.GetFileName(installed);
            if (File.Exists(installed))
            {
                CopyWhole(installed, index + name);
            }
            else
            {
                File.WriteAllBytes(index + name + NoIndexSuffix, []);
            }
        }
    }

    /// <summary>
    /// Puts the kept index files where a commit's index files wait; returns the installed ones to remove
    /// because the good set had none. A set kept with no record of its index files leaves them as they are.
    /// </summary>
    private static List<string> StageIndexFiles(string folder)
    {
        var index = folder + "/" + KeptIndexFolder + "/";
        var drop = new List<string>();
        foreach (var (installed, incoming) in IndexFiles)
        {
            var name = Path.GetFileName(installed);
            Utils.DeleteFile(incoming);
            if (File.Exists(index + name))
            {
                Directory.CreateDirectory(Path.GetDirectoryName(incoming)!);
                File.Copy(index + name, incoming, overwrite: true);
            }
            else if (File.Exists(index + name + NoIndexSuffix))
            {
                drop.Add(installed);
            }
            else
            {
                Log.Warning("Boot health: the index file " + name + " of the kept set was not kept; the installed one stays.");
            }
        }

        return drop;
    }

    /// <summary>A bundle's place relative to the Lua bundle folder (and the staging and kept folders).</summary>
    private static string Relative(XmlType kind, string key) => kind == XmlType.Res ? "Bundles/" + key : key + DeviceLayout.LuaBundleSuffix;

    private static (XmlType Kind, string Key) Parse(string relative) =>
        relative.StartsWith("Bundles/", StringComparison.Ordinal)
            ? (XmlType.Res, relative["Bundles/".Length..])
            : (XmlType.Lua, relative.EndsWith(DeviceLayout.LuaBundleSuffix, StringComparison.Ordinal) ? relative[..^DeviceLayout.LuaBundleSuffix.Length] : relative);

    private static long SizeOf(string path)
    {
        var info = new FileInfo(path);
        return info.Exists ? info.Length : 0;
    }

    // A copy under a temporary name renamed into place: a stop never leaves a part-copy under the real name.
    private static void CopyWhole(string from, string to)
    {
        var temp = to + ".tmp";
        File.Copy(from, temp, overwrite: true);
        File.Move(temp, to, overwrite: true);
    }

    private static OrderedDictionary<string, XmlClass> ReadManifest(string path, XmlType kind)
    {
        // Reading a manifest sets the version the driver reports; these reads are on the side.
        var version = LoadXmlTools.resVersion;
        try
        {
            return LoadXmlTools.GetXmlInfo(path, kind);
        }
        catch (Exception e) when (e is System.Xml.XmlException or InvalidDataException or InvalidOperationException)
        {
            throw new IOException("the kept manifest " + path + " cannot be read (" + e.Message + ")", e);
        }
        finally
        {
            LoadXmlTools.resVersion = version;
        }
    }
}
