using Engine.Assets;
using Engine.Assets.Loader;
using Engine.Core;
using Engine.Platform;
using Engine.Web;

/// <summary>
/// The scripts' asset API on the object "IResMgr": loads by asset name through one asset loader per
/// category, instances recorded per category, releases by category. This part holds what the Lua boot
/// needs: the Lua bundle folders, <see cref="InitResMgr"/> and <see cref="LoadLuaCode"/>.
/// </summary>
public sealed partial class IResourcesManager : Behaviour
{
    public static IResourcesManager? Instance;

    /// <summary>The Lua bundle folder in the package folder.</summary>
    public static string? streamPath;

    /// <summary>The Lua bundle folder in the persistent data folder.</summary>
    public static string? persPath;

    public readonly string[] cantDelete = ["mainuibehavior", "uirootbehavior", "uilayoutbehavior", "heroteamuibehavior", "chatuibehavior"];

    /// <summary>
    /// The platform folder of the Lua bundles. On Android it is the platform's name, as the update driver's
    /// download folder is. Elsewhere the platform's name would point the loader at a folder nothing ever
    /// writes to (downloads always go below "AssetBundles/Android/"), so the download folder wins there too.
    /// </summary>
    public static string LuaBundlePlatformFolder => DeviceLayout.PlatformFolder;

    public override void Awake()
    {
        Instance = this;
        streamPath = PackageLuaFolder();
        persPath = PersistentLuaFolder();
    }

    /// <summary>Initialises the asset loader service; called once per boot by the Lua loader.</summary>
    public void InitResMgr()
    {
        Hotfix.BundleTrust.Install();
        try
        {
            AssetLoaderService.Init();
        }
        catch (ResourceTableFormatException e)
        {
            // The scripts still boot; every asset load then finds nothing and says so.
            Log.Error(e.Message);
        }
    }

    /// <summary>
    /// Reads one Lua bundle: the persistent copy when it exists, else the package copy; every byte is
    /// combined with the scramble key, and the result is opened as a bundle (none when it is not one).
    /// </summary>
    public static AssetBundle? LoadLuaCode(string name)
    {
        ArgumentNullException.ThrowIfNull(name);

        // Bundle names come from the downloaded index: they must stay inside the Lua bundle folder.
        if (!IsInsideFolder(name))
        {
            Log.Error($"LoadLuaCode: \"{name}\" is not a bundle name inside the Lua bundle folder.");
            return null;
        }

        byte[]? bytes = null;
        var persistent = (persPath ?? PersistentLuaFolder()) + name;
        if (File.Exists(persistent))
        {
            // A downloaded copy runs only when the committed (signed) manifest vouches for its bytes;
            // otherwise it goes, and the package copy is taken as if it had never been downloaded.
            var read = File.ReadAllBytes(persistent);
            if (Hotfix.BundleTrust.LuaKeyOf(name) is { } entryKey && Hotfix.BundleTrust.Vouches(XmlType.Lua, entryKey, read))
            {
                bytes = read;
            }
            else if (!Hotfix.BundleTrust.Remove(persistent, "is not vouched for by the committed Lua manifest"))
            {
                return null;
            }
        }

        if (bytes == null)
        {
            using var request = new WebRequest((streamPath ?? PackageLuaFolder()) + name);
            request.WaitBlocking();
            bytes = request.bytes;
            if (request.error != null)
            {
                Log.Warning($"LoadLuaCode: {name}: {request.error}");
            }
        }

        if (bytes.Length == 0)
        {
            return null;
        }

        var key = BuildSettings.ScrambleKey;
        for (var i = 0; i < bytes.Length; i++)
        {
            bytes[i] ^= key;
        }

        return AssetBundle.LoadFromMemory(bytes, name);
    }

    internal static string PackageLuaFolder() => Application.StreamingAssetsPath + "/" + DeviceLayout.BundleRoot + "/" + LuaBundlePlatformFolder + "/" + DeviceLayout.LuaScriptFolder + "/";

    internal static string PersistentLuaFolder() => Application.PersistentDataPath + "/" + DeviceLayout.BundleRoot + "/" + LuaBundlePlatformFolder + "/" + DeviceLayout.LuaScriptFolder + "/";

    private static bool IsInsideFolder(string name) =>
        name.Length > 0 && !Path.IsPathRooted(name) && name.IndexOfAny(['\\', ':', '\0']) < 0
        && !name.Split('/').Any(piece => piece is "." or "..");
}
