using System.Text;
using Engine.Assets;
using Hotfix;
using Packer.Bundles;
using Packer.Output;
using Packer.Source;

namespace Packer;

/// <summary>
/// <c>orvane-pack build</c>: a game folder in, a CDN folder and a package folder out. The same
/// input always gives the same bundles and manifests, byte for byte.
/// </summary>
public static class PackBuilder
{
    /// <summary>The writers used when none are given.</summary>
    public static IBundleWriter DefaultBundleWriter { get; } = new EngineBundleWriter();

    public static IResourceTableWriter DefaultResourceTableWriter { get; } = new EngineResourceTableWriter();

    public static PackResult Build(PackOptions options, IBundleWriter? bundles = null, IResourceTableWriter? table = null)
    {
        ArgumentNullException.ThrowIfNull(options);
        bundles ??= DefaultBundleWriter;
        table ??= DefaultResourceTableWriter;
        var source = GameSource.Read(options.GameDir);
        var identity = source.Identity;
        var layout = new PackLayout(identity, options.Platform);

        var keyPath = options.KeyFile ?? SigningKey.DefaultPath(options.GameDir);
        CheckFolders(options, keyPath);
        using var key = SigningKey.Load(keyPath, createIfMissing: options.KeyFile == null);
        var publicKeyPem = key.ExportSubjectPublicKeyInfoPem() + "\n";

        // Everything is built in memory first: a refusal half-way leaves the output folder as it was.
        var luaFiles = new SortedDictionary<string, byte[]>(StringComparer.Ordinal);
        var luaEntries = new List<XmlClass>();
        foreach (var script in source.Scripts)
        {
            var bundle = bundles.Write([new BundleAsset(script.File.AssetName, AssetKind.Bytes, script.File.Bytes)]);
            Scramble(bundle, identity.ScrambleKey);
            luaFiles.Add(LuaBundleNames.BundleFileName(script.Line), bundle);
            luaEntries.Add(ManifestXml.EntryFor(LuaBundleNames.ManifestKey(script.Line), bundle));
        }

        var resFiles = new SortedDictionary<string, byte[]>(StringComparer.Ordinal);
        var assetToBundle = new SortedDictionary<string, string>(StringComparer.Ordinal);
        foreach (var resource in source.ResourceBundles)
        {
            resFiles.Add(resource.BundleFile, bundles.Write([.. resource.Files.Select(f => new BundleAsset(f.AssetName, BundleAsset.KindOf(f.RelativePath), f.Bytes))]));
            foreach (var file in resource.Files)
            {
                assetToBundle.Add(file.AssetName, resource.BundleFile);
            }
        }

        if (source.Protos.Count > 0)
        {
            var compiler = ProtoCompiler.Locate(options.ProtocPath, Path.Combine(options.GameDir, source.Protos[0].RelativePath));
            var protoRoot = Path.Combine(options.GameDir, GameSource.ProtoFolder);
            var sets = new List<BundleAsset>();
            foreach (var proto in source.Protos)
            {
                var inside = proto.RelativePath[(GameSource.ProtoFolder.Length + 1)..];
                sets.Add(new BundleAsset(proto.AssetName, AssetKind.Bytes, compiler.Compile(protoRoot, inside, Path.Combine(options.GameDir, proto.RelativePath))));
                assetToBundle.Add(proto.AssetName, GameSource.ProtoBundleFile);
            }

            resFiles.Add(GameSource.ProtoBundleFile, bundles.Write(sets));
        }

        var resEntries = resFiles.Select(f => ManifestXml.EntryFor(f.Key, f.Value)).ToList();
        var luaConfig = ManifestXml.Write(XmlType.Lua, identity.ResVersion, luaEntries, options.RollbackFrom);
        var resConfig = ManifestXml.Write(XmlType.Res, identity.ResVersion, resEntries, options.RollbackFrom);
        var luaManifest = Encoding.UTF8.GetBytes(string.Concat(source.Scripts.Select(s => s.Line).Order(StringComparer.Ordinal).Select(l => l + "\n")));
        var resManifest = table.Write(assetToBundle);

        var output = new OutputWriter(options.OutDir, key, publicKeyPem);
        output.Put(layout.BootstrapReply, Encoding.UTF8.GetBytes(identity.BootstrapReplyJson()));
        output.PutSigned(layout.CdnLuaConfig, luaConfig);
        output.PutSigned(layout.CdnResConfig, resConfig);
        output.PutSigned(layout.CdnLuaManifest, luaManifest);
        output.PutSigned(layout.CdnResManifest, resManifest);
        foreach (var (name, bytes) in luaFiles)
        {
            output.Put(layout.CdnLuaRoot + "/" + LuaBundleNames.LuaFolder + "/" + name, bytes);
        }

        foreach (var (name, bytes) in resFiles)
        {
            output.Put(layout.CdnResRoot + "/" + name, bytes);
        }

        output.PutSigned(layout.PackageLuaConfig, options.Thin ? ManifestXml.Write(XmlType.Lua, identity.ResVersion, []) : luaConfig);
        output.PutSigned(layout.PackageResConfig, options.Thin ? ManifestXml.Write(XmlType.Res, identity.ResVersion, []) : resConfig);
        output.PutSigned(layout.PackageLuaManifest, luaManifest);
        output.PutSigned(layout.PackageResManifest, resManifest);
        foreach (var (name, bytes) in luaFiles)
        {
            output.Put(layout.PackageLuaFolder + "/" + name, bytes);
        }

        output.Put(layout.PackageHotfixTexture, bundles.Write([.. source.HotfixFiles.Select(f => new BundleAsset(f.AssetName, BundleAsset.KindOf(f.RelativePath), f.Bytes))]));
        if (source.HotfixUiFiles.Count > 0)
        {
            output.Put(layout.PackageHotfixUi, bundles.Write([.. source.HotfixUiFiles.Select(f => new BundleAsset(f.AssetName, BundleAsset.KindOf(f.RelativePath), f.Bytes))]));
        }

        output.Put(layout.PackagePublicKey, Encoding.ASCII.GetBytes(publicKeyPem));
        output.Put(layout.PackageIdentity, Encoding.UTF8.GetBytes(identity.ToJson()));

        // Only the bundle trees belong to the packer alone; other files in OUT_DIR are left alone.
        output.RemoveStale(layout.CdnLuaRoot + "/" + LuaBundleNames.LuaFolder);
        output.RemoveStale(layout.CdnResRoot);
        output.RemoveStale(layout.PackageLuaFolder);
        output.RemoveStale(layout.PackageHotfixFolder);

        return new PackResult(output.Written, output.Unchanged, output.Removed, luaFiles.Count, resFiles.Count, publicKeyPem);
    }

    private static void CheckFolders(PackOptions options, string keyPath)
    {
        var outFull = Path.TrimEndingDirectorySeparator(Path.GetFullPath(options.OutDir)) + Path.DirectorySeparatorChar;
        if (Path.GetFullPath(keyPath).StartsWith(outFull, StringComparison.Ordinal))
        {
            throw new PackException(keyPath, "the private signing key must not lie inside the output folder, which ships");
        }

        foreach (var input in new[] { GameSource.LuaFolder, GameSource.ResFolder, GameSource.HotfixFolder, GameSource.ProtoFolder })
        {
            var inputFull = Path.TrimEndingDirectorySeparator(Path.GetFullPath(Path.Combine(options.GameDir, input))) + Path.DirectorySeparatorChar;
            if (outFull.StartsWith(inputFull, StringComparison.Ordinal) || inputFull.StartsWith(outFull, StringComparison.Ordinal))
            {
                throw new PackException(options.OutDir, $"the output folder must not overlap the game's {input}/ folder");
            }
        }
    }

    /// <summary>Combines every byte with the key by XOR; applying it twice gives the original.</summary>
    public static void Scramble(Span<byte> bytes, byte key)
    {
        for (var i = 0; i < bytes.Length; i++)
        {
            bytes[i] ^= key;
        }
    }
}
