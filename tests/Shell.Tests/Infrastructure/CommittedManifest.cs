using System.Security;
using Engine.Platform;

namespace Shell.Tests.Infrastructure;

/// <summary>Writes the committed manifest entry that vouches for a bundle a test puts in the persistent folder, as a commit would.</summary>
public static class CommittedManifest
{
    public static void Vouch(XmlType kind, string key, byte[] bundleFile)
    {
        var (file, root) = kind == XmlType.Lua ? ("LuaConfig.xml", "LuaConfig") : ("ResConfig.xml", "ResConfig");
        var path = Application.PersistentDataPath + "/" + file;
        var existing = File.Exists(path) ? File.ReadAllText(path) : $"<{root}></{root}>";
        var digest = global::Hotfix.BundleTrust.Digest(bundleFile);
        var entry = $"<File ResourceType=\"Android\" ResourceName=\"{SecurityElement.Escape(key)}\" ResourceMD5=\"{digest.ToLowerInvariant()}\" ResourceSize=\"{bundleFile.Length}\" AssetBundleMD5=\"{digest}\" />";
        Directory.CreateDirectory(Application.PersistentDataPath);
        File.WriteAllText(path, existing.Replace($"</{root}>", entry + $"</{root}>", StringComparison.Ordinal));
    }
}
