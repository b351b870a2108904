namespace Engine.Assets;

/// <summary>
/// The folder layout the update files share on the CDN's hot-update folder, in the package folder
/// and in the persistent data folder of a device: the packer writes it, the dev CDN serves it, the
/// update driver downloads into it and the loaders read from it. Paths are relative and "/"-separated.
/// </summary>
public static class DeviceLayout
{
    /// <summary>The Lua manifest (entry names are Lua bundle keys).</summary>
    public const string LuaConfig = "LuaConfig.xml";

    /// <summary>The resource manifest (entry names are resource bundle files).</summary>
    public const string ResConfig = "ResConfig.xml";

    /// <summary>Where the update driver keeps a freshly fetched Lua manifest until the round commits.</summary>
    public const string LuaConfigNew = "LuaConfigNew.xml";

    /// <summary>Where the update driver keeps a freshly fetched resource manifest until the round commits.</summary>
    public const string ResConfigNew = "ResConfigNew.xml";

    /// <summary>The folder of every bundle and both index files.</summary>
    public const string BundleRoot = "AssetBundles";

    /// <summary>The platform folder of the bundles: "Android" on every platform, as the downloads have always gone there.</summary>
    public const string PlatformFolder = "Android";

    /// <summary>The Lua bundles' folder: a LuaConfig key k is the file k + <see cref="LuaBundleSuffix"/> below it.</summary>
    public const string LuaBundleFolder = BundleRoot + "/" + PlatformFolder;

    /// <summary>The sub-folder of the Lua bundle folder the scripts' bundles live in.</summary>
    public const string LuaScriptFolder = "lua";

    public const string LuaBundleSuffix = ".ab";

    /// <summary>The resource bundles' folder: a ResConfig key (and a resource table's bundle file) k is the file k below it.</summary>
    public const string ResBundleFolder = LuaBundleFolder + "/Bundles";

    /// <summary>The Lua index: one script line per bundle.</summary>
    public const string LuaManifest = BundleRoot + "/LuaManifest.txt";

    /// <summary>The resource table: which bundle holds each asset.</summary>
    public const string ResManifest = BundleRoot + "/" + ResourceTable.FileName;

    /// <summary>
    /// Where the update driver writes bundles while they download and until the commit, mirroring their
    /// place below <see cref="LuaBundleFolder"/>. Nothing loads from here, so a half-written or unverified
    /// file never stands where a loader would take it, and the installed file stays until the commit.
    /// </summary>
    public const string StagingFolder = BundleRoot + "/Staging";

    /// <summary>
    /// Where the update driver keeps the two index files of a fetched set until that set commits, with the
    /// commit's note of which index files belong to it. Nothing loads from here.
    /// </summary>
    public const string IncomingFolder = BundleRoot + "/Incoming";

    /// <summary>
    /// What the update driver knows of each staged download (the digest and size it must reach, the server's
    /// validator), mirroring <see cref="StagingFolder"/>, so that a partial one can be resumed.
    /// </summary>
    public const string ResumeFolder = BundleRoot + "/Resume";

    /// <summary>The staging place of a file below <see cref="LuaBundleFolder"/> (<paramref name="bundlePath"/> relative to that folder).</summary>
    public static string Staged(string bundlePath) => StagingFolder + "/" + bundlePath;

    public static string LuaBundle(string key) => LuaBundleFolder + "/" + key + LuaBundleSuffix;

    public static string ResBundle(string key) => ResBundleFolder + "/" + key;
}
