using Engine.Assets;

namespace Hotfix;

/// <summary>
/// The one naming rule that ties a <c>LuaManifest.txt</c> line to its bundle file, its manifest key
/// and the script asset inside it. The packer writes by it, the update driver and the Lua loader read by it.
/// For the line "Common.Util": bundle file "common/util.lua.bytes.ab" in the Lua bundle folder,
/// manifest key "lua/common/util.lua.bytes" (the driver appends ".ab" below "AssetBundles/Android/"),
/// script asset "Common.Util.lua.bytes", which is where the script loader looks when the scripts
/// require "Common.Util" (file "Common.Util.lua": bundle "Common.Util", asset after the last "/").
/// </summary>
public static class LuaBundleNames
{
    /// <summary>Bundle file suffix.</summary>
    public const string BundleSuffix = DeviceLayout.LuaBundleSuffix;

    /// <summary>Sub-folder of the platform's bundle folder that holds the Lua bundles.</summary>
    public const string LuaFolder = DeviceLayout.LuaScriptFolder;

    /// <summary>Lua bundle file name below the Lua bundle folder: lower case, "." to "/", ".lua.bytes.ab".</summary>
    public static string BundleFileName(string line) => BundleStem(line) + BundleSuffix;

    /// <summary>"ResourceName" of the line's entry in LuaConfig.xml.</summary>
    public static string ManifestKey(string line) => LuaFolder + "/" + BundleStem(line);

    /// <summary>
    /// Name of the script asset inside the line's bundle, taken from the script loader's own lookup
    /// rule so the two can never drift apart: "Common.Util" gives "Common.Util.lua.bytes".
    /// </summary>
    public static string AssetName(string line)
    {
        ArgumentException.ThrowIfNullOrEmpty(line);
        var file = LuaBinding.ScriptLoader.FileNameOfModule(line);
        if (LuaBinding.ScriptLoader.BundleNameOf(file) != line)
        {
            throw new ArgumentException($"\"{line}\" cannot be found by the script loader under its own name.", nameof(line));
        }

        return LuaBinding.ScriptLoader.AssetNameOf(file);
    }

    /// <summary>The manifest line of a script at a relative path such as "Common/Util.lua".</summary>
    public static string LineFromScriptPath(string relativePath)
    {
        ArgumentException.ThrowIfNullOrEmpty(relativePath);
        if (!relativePath.EndsWith(".lua", StringComparison.Ordinal))
        {
            throw new ArgumentException($"\"{relativePath}\" is not a .lua script.", nameof(relativePath));
        }

        return relativePath[..^".lua".Length].Replace('/', '.');
    }

    private static string BundleStem(string line)
    {
        ArgumentException.ThrowIfNullOrEmpty(line);
        return line.ToLowerInvariant().Replace('.', '/') + ".lua.bytes";
    }
}
