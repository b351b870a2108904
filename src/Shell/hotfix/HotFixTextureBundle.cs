using Engine.Assets;
using Engine.Platform;

/// <summary>
/// Opens the update screen's bundles of the build's channel: the persistent copy when one was put
/// there, else the one shipped in the package. Both hold nothing but pictures and short texts, so
/// they are read whole and unloaded right after, keeping the loaded assets.
/// </summary>
public static class HotFixTextureBundle
{
    /// <summary>Pictures of the background and the tip lines.</summary>
    public const string TextureBundleName = "hotfixtexture.ab";

    /// <summary>The bar's own pictures, kept apart so they never join the background rotation.</summary>
    public const string UiBundleName = "hotfixui.ab";

    /// <summary>"/hotfixchannel/" + channel word + "/" + file name.</summary>
    public static string RelativePath(string fileName) => "/hotfixchannel/" + GlobalDefine.ChannelStr + "/" + fileName;

    /// <summary>The file to open: the persistent one if it exists, else the package one (which may be missing too).</summary>
    public static string PathOf(string fileName)
    {
        var relative = RelativePath(fileName);
        var persistent = Application.PersistentDataPath + relative;
        return File.Exists(persistent) ? persistent : Application.StreamingAssetsPath + relative;
    }

    /// <summary>The opened bundle, or none when neither copy exists or the file is not a bundle.</summary>
    public static AssetBundle? Open(string fileName = TextureBundleName)
    {
        var path = PathOf(fileName);
        if (!File.Exists(path))
        {
            Log.Warning("The update screen's bundle " + RelativePath(fileName) + " is neither downloaded nor in the package; the screen keeps its own pictures.");
            return null;
        }

        return AssetBundle.LoadFromFile(path);
    }
}
