using System.Security.Cryptography;
using Engine.Assets;
using Engine.Assets.Loader;
using Engine.Platform;

namespace Hotfix;

/// <summary>
/// Which bundle files may be loaded. A bundle in the persistent data folder is loaded only when its bytes
/// match the "AssetBundleMD5" of the committed manifest, which only ever holds a manifest whose signature
/// verified (or the package's own copy); one that does not match is deleted, so the package copy is used
/// and the next update round fetches it again. Copies in the package folder are trusted as the package is.
/// Nothing the network says outside a signed manifest (the bootstrap reply, a file's mere presence)
/// widens this. Safe to call from pool threads.
/// </summary>
public static class BundleTrust
{
    private static readonly Lock Gate = new();
    private static readonly Dictionary<string, (byte[] Content, OrderedDictionary<string, XmlClass> Entries)> Cache = new(StringComparer.Ordinal);

    [ThreadStatic]
    private static OrderedDictionary<string, XmlClass>? _pinnedLua;

    /// <summary>Makes the asset loader ask <see cref="AdmitResource"/> before it opens a resource bundle.</summary>
    public static void Install() => AssetLoaderService.AdmitBundle = AdmitResource;

    /// <summary>The entry of the committed manifest of <paramref name="kind"/>, or null when it has none (or there is none).</summary>
    public static XmlClass? CommittedEntry(XmlType kind, string key) =>
        Committed(kind).TryGetValue(key, out var entry) ? entry : null;

    /// <summary>The committed manifest of <paramref name="kind"/> as last written; empty when missing or unreadable.</summary>
    public static OrderedDictionary<string, XmlClass> Committed(XmlType kind) =>
        kind == XmlType.Lua && _pinnedLua is { } pinned ? pinned : ReadCommitted(kind);

    /// <summary>
    /// Reads the committed Lua manifest once and checks every Lua bundle loaded on this thread against
    /// that copy until the scope ends. Without it each check reads the whole manifest back to see whether
    /// it changed, and a boot of a few hundred bundles read it a few hundred times (most of what the check
    /// added to a boot). Only for a stretch in which nothing commits: the driver commits on the main thread
    /// between boots, never inside one.
    /// </summary>
    public static PinnedManifest PinCommittedLua()
    {
        var outer = _pinnedLua;
        _pinnedLua = ReadCommitted(XmlType.Lua);
        return new PinnedManifest(outer);
    }

    /// <summary>The package copy of the manifest of <paramref name="kind"/>; empty when it cannot be read as a file.</summary>
    public static OrderedDictionary<string, XmlClass> Package(XmlType kind) =>
        Read(Application.StreamingAssetsPath + "/" + (kind == XmlType.Lua ? DeviceLayout.LuaConfig : DeviceLayout.ResConfig), kind);

    /// <summary>True when <paramref name="bytes"/> are what the committed manifest says the entry holds.</summary>
    public static bool Vouches(XmlType kind, string key, ReadOnlySpan<byte> bytes) =>
        CommittedEntry(kind, key) is { } entry && Digest(bytes) == entry.abMD5;

    /// <summary>The digest as the manifests write it: 32 upper-case hexadecimal digits.</summary>
    public static string Digest(ReadOnlySpan<byte> bytes) => Convert.ToHexString(MD5.HashData(bytes));

    /// <summary>The Lua manifest key of a Lua bundle file named relative to the scripts' bundle folder ("a/b.lua.bytes.ab"), or null.</summary>
    public static string? LuaKeyOf(string bundleName) =>
        bundleName.EndsWith(DeviceLayout.LuaBundleSuffix, StringComparison.Ordinal)
            ? DeviceLayout.LuaScriptFolder + "/" + bundleName[..^DeviceLayout.LuaBundleSuffix.Length]
            : null;

    /// <summary>The installed place of an entry in the persistent data folder.</summary>
    public static string InstalledPath(XmlType kind, string key) =>
        Application.PersistentDataPath + "/" + (kind == XmlType.Lua ? DeviceLayout.LuaBundle(key) : DeviceLayout.ResBundle(key));

    /// <summary>The staging place of an entry (see <see cref="DeviceLayout.StagingFolder"/>).</summary>
    public static string StagedPath(XmlType kind, string key) =>
        Application.PersistentDataPath + "/" + DeviceLayout.Staged(kind == XmlType.Res ? "Bundles/" + key : key + DeviceLayout.LuaBundleSuffix);

    /// <summary>
    /// Deletes a persistent bundle that may not be loaded; false (with the reason logged) when it cannot
    /// be removed, in which case the caller must not load it either.
    /// </summary>
    public static bool Remove(string path, string why)
    {
        Log.Error(path + ": " + why + "; the file is removed and fetched again by the next update.");
        try
        {
            File.Delete(path);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error(path + " cannot be removed (" + e.Message + ").");
            return false;
        }
    }

    /// <summary>
    /// Ends a commit that a stop cut short: the manifests were renamed, but the index files that came with
    /// them (<see cref="StagedIndex"/>) or some staged bundles that the committed manifest vouches for were not yet moved in. Staged files it does not vouch for stay
    /// (a later round deletes or replaces them). Returns the number moved.
    /// </summary>
    public static int FinishCommit()
    {
        try
        {
            if (StagedIndex.FinishCommit(Application.PersistentDataPath + "/" + DeviceLayout.LuaConfig) > 0)
            {
                Log.Info("------------> the index files of the last commit moved in");
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("The index files of the last commit cannot be moved in (" + e.Message + ").");
        }

        var staging = Application.PersistentDataPath + "/" + DeviceLayout.StagingFolder;
        if (!Directory.Exists(staging))
        {
            return 0;
        }

        var moved = 0;
        foreach (var file in Directory.EnumerateFiles(staging, "*", SearchOption.AllDirectories))
        {
            var relative = Path.GetRelativePath(staging, file).Replace('\\', '/');
            var (kind, key) = relative.StartsWith("Bundles/", StringComparison.Ordinal)
                ? (XmlType.Res, relative["Bundles/".Length..])
                : (XmlType.Lua, relative.EndsWith(DeviceLayout.LuaBundleSuffix, StringComparison.Ordinal) ? relative[..^DeviceLayout.LuaBundleSuffix.Length] : relative);
            try
            {
                if (CommittedEntry(kind, key) is { } entry && IMD5.GetFileMD5(file) == entry.abMD5)
                {
                    var target = InstalledPath(kind, key);
                    Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                    File.Move(file, target, overwrite: true);
                    StagedDownload.Delete(kind, key);
                    moved++;
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error("The staged bundle " + relative + " cannot be moved in (" + e.Message + ").");
            }
        }

        if (moved > 0)
        {
            Log.Info("------------> " + moved + " staged bundles of the last commit moved in");
        }

        return moved;
    }

    /// <summary>
    /// The entries of <paramref name="committed"/> whose installed copy cannot be loaded: a persistent
    /// file that fails its digest (deleted here), or no persistent file and no package copy vouched for by
    /// the package manifest. Reads files; run it off the main thread.
    /// </summary>
    public static List<string> Unsound(XmlType kind, IEnumerable<string> keys, OrderedDictionary<string, XmlClass> committed, OrderedDictionary<string, XmlClass> package)
    {
        var bad = new List<string>();
        foreach (var key in keys)
        {
            if (!committed.TryGetValue(key, out var entry))
            {
                continue;
            }

            var path = InstalledPath(kind, key);
            if (File.Exists(path))
            {
                string digest;
                try
                {
                    digest = IMD5.GetFileMD5(path);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    digest = e.Message;
                }

                if (digest != entry.abMD5)
                {
                    Remove(path, "does not match the committed manifest (" + digest + " || " + entry.abMD5 + ")");
                    bad.Add(key);
                }
            }
            else if (!package.TryGetValue(key, out var shipped) || shipped.abMD5 != entry.abMD5)
            {
                bad.Add(key);
            }
        }

        return bad;
    }

    private static bool AdmitResource(string file, string path, byte[] bytes)
    {
        var persistent = Path.TrimEndingDirectorySeparator(Path.GetFullPath(Application.PersistentDataPath)) + Path.DirectorySeparatorChar;
        if (!Path.GetFullPath(path).StartsWith(persistent, StringComparison.Ordinal))
        {
            return true;
        }

        return Vouches(XmlType.Res, file, bytes);
    }

    private static OrderedDictionary<string, XmlClass> ReadCommitted(XmlType kind) =>
        Read(Application.PersistentDataPath + "/" + (kind == XmlType.Lua ? DeviceLayout.LuaConfig : DeviceLayout.ResConfig), kind);

    private static OrderedDictionary<string, XmlClass> Read(string path, XmlType kind)
    {
        byte[] content;
        try
        {
            content = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Missing (the usual case before the first update) or unreadable: it vouches for nothing.
            return new OrderedDictionary<string, XmlClass>();
        }

        lock (Gate)
        {
            // Keyed by content, not time stamps: a rename keeps the old file's time, and two manifests
            // written in one tick can have equal lengths.
            if (Cache.TryGetValue(path, out var hit) && hit.Content.AsSpan().SequenceEqual(content))
            {
                return hit.Entries;
            }

            // Reading a manifest sets the version the driver reports; a check made on the side must not move it.
            var version = LoadXmlTools.resVersion;
            OrderedDictionary<string, XmlClass> entries;
            try
            {
                entries = LoadXmlTools.GetXmlInfo(path, kind);
            }
            catch (Exception e) when (e is System.Xml.XmlException or IOException or InvalidOperationException or UnauthorizedAccessException)
            {
                Log.Error("The manifest " + path + " cannot be read (" + e.Message + "); it vouches for no bundle.");
                entries = new OrderedDictionary<string, XmlClass>();
            }
            finally
            {
                LoadXmlTools.resVersion = version;
            }

            Cache[path] = (content, entries);
            return entries;
        }
    }

    /// <summary>The scope of <see cref="PinCommittedLua"/>; disposing it puts back what was pinned before.</summary>
    public readonly struct PinnedManifest : IDisposable
    {
        private readonly OrderedDictionary<string, XmlClass>? _outer;

        internal PinnedManifest(OrderedDictionary<string, XmlClass>? outer) => _outer = outer;

        public void Dispose() => _pinnedLua = _outer;
    }
}
