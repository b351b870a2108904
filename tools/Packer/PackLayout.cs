using Engine.Assets;
using Hotfix;

namespace Packer;

/// <summary>Where each output file goes, relative to OUT_DIR. Mirrors the paths the update driver and the loaders use.</summary>
public sealed class PackLayout(BuildIdentity identity, string platform)
{
    public const string Cdn = "cdn";
    public const string Package = "package";

    /// <summary>The folder names in the CDN's and the driver's bundle paths are "Android" on every platform.</summary>
    public const string CdnPlatformFolder = DeviceLayout.PlatformFolder;

    public string BootstrapReply => $"{Cdn}/ServerPathJson/{identity.Channel}.txt";

    /// <summary>The hot-update folder: sub-channel twice.</summary>
    public string HotfixFolder => $"{Cdn}/{identity.SubChannel}/{identity.SubChannel}";

    public string CdnLuaConfig => HotfixFolder + "/" + DeviceLayout.LuaConfig;

    public string CdnResConfig => HotfixFolder + "/" + DeviceLayout.ResConfig;

    public string CdnLuaManifest => HotfixFolder + "/" + DeviceLayout.LuaManifest;

    public string CdnResManifest => HotfixFolder + "/" + DeviceLayout.ResManifest;

    /// <summary>Folder of the Lua bundles on the CDN; a LuaConfig key k is the file k + ".ab" below it.</summary>
    public string CdnLuaRoot => HotfixFolder + "/" + DeviceLayout.LuaBundleFolder;

    /// <summary>Folder of the resource bundles on the CDN; a ResConfig key k is the file k below it.</summary>
    public string CdnResRoot => HotfixFolder + "/" + DeviceLayout.ResBundleFolder;

    public string PackageLuaConfig => Package + "/" + DeviceLayout.LuaConfig;

    public string PackageResConfig => Package + "/" + DeviceLayout.ResConfig;

    public string PackageLuaManifest => Package + "/" + DeviceLayout.LuaManifest;

    public string PackageResManifest => Package + "/" + DeviceLayout.ResManifest;

    /// <summary>The package's Lua bundle folder: package + "/AssetBundles/" + platform + "/lua/".</summary>
    public string PackageLuaFolder => $"{Package}/{DeviceLayout.BundleRoot}/{platform}/{DeviceLayout.LuaScriptFolder}";

    public string PackageHotfixFolder => $"{Package}/hotfixchannel/{identity.ChannelStr}";

    public string PackageHotfixTexture => PackageHotfixFolder + "/hotfixtexture.ab";

    public string PackageHotfixUi => PackageHotfixFolder + "/hotfixui.ab";

    public string PackagePublicKey => Package + "/" + ManifestSignature.PublicKeyFileName;

    public string PackageIdentity => Package + "/" + BuildIdentity.PackageFileName;
}
