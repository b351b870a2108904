using System.Runtime.ExceptionServices;
using System.Security.Cryptography;
using System.Text;
using Engine.Assets;
using Hotfix;
using Packer.Bundles;
using Packer.Output;
using Packer.Source;

namespace Packer;

/// <summary>
/// <c>orvane-pack build</c>: a game folder in, a CDN folder and a package folder out. The same
/// input always gives the same bundles and manifests, byte for byte. Bundles are streamed from the
/// input files to disk, so memory does not grow with the game; with <see cref="PackOptions.Incremental"/>
/// unchanged inputs are not read and unchanged bundles not written again.
/// </summary>
public static class PackBuilder
{
    /// <summary>The writers used when none are given.</summary>
    public static IBundleWriter DefaultBundleWriter { get; } = new EngineBundleWriter();

    public static IResourceTableWriter DefaultResourceTableWriter { get; } = new EngineResourceTableWriter();

    public static PackResult Build(PackOptions options, IBundleWriter? bundles = null, IResourceTableWriter? table = null)
    {
        ArgumentNullException.ThrowIfNull(options);
        table ??= DefaultResourceTableWriter;

        // The cache only reads one file of OUT and never fails: it loads while the game folder is walked.
        var cacheLoad = options.Incremental ? Task.Run(() => PackCache.Load(options.OutDir)) : null;
        var source = GameSource.Read(options.GameDir);
        var identity = source.Identity;
        var layout = new PackLayout(identity, options.Platform);

        var keyPath = options.KeyFile ?? SigningKey.DefaultPath(options.GameDir);
        CheckFolders(options, keyPath);
        CheckRollback(options, identity);

        // Reading the key (a PEM import, a new key on a first build) needs nothing else and nothing before
        // writing needs it: it loads beside the checks. Its fault still comes first, as when it loaded first.
        var keyLoad = Task.Run(() => SigningKey.Load(keyPath, createIfMissing: options.KeyFile == null));
        var cache = cacheLoad?.GetAwaiter().GetResult() ?? PackCache.None();
        var outExisted = Directory.Exists(options.OutDir);
        using var produced = new BundleOutputs(options.OutDir, cache, bundles is null || ReferenceEquals(bundles, DefaultBundleWriter) ? null : bundles);
        var jobs = Jobs(source, layout);
        var protoTarget = layout.CdnResRoot + "/" + GameSource.ProtoBundleFile;
        string? protoKey;
        List<BundleInput>? compiledProtos;
        try
        {
            // Refusals come before anything is written: changed inputs are checked, protos compiled.
            CheckPictures(jobs, produced);

            protoKey = source.Protos.Count > 0 ? ProtoKey(source, cache) : null;
            compiledProtos = protoKey != null && !produced.CanKeep(protoTarget, protoKey) ? CompileProtos(source, options, protoKey) : null;
        }
        catch
        {
            // The key's own fault, when it has one, is the one reported; else the key is not needed.
            keyLoad.GetAwaiter().GetResult().Dispose();
            throw;
        }

        using var key = keyLoad.GetAwaiter().GetResult();
        var publicKeyPem = key.ExportSubjectPublicKeyInfoPem() + "\n";
        var output = new OutputWriter(options.OutDir, key, publicKeyPem);
        var keptProto = protoKey != null && compiledProtos == null ? produced.KeepKnown(protoTarget, protoKey, output) : null;
        var protoBytes = protoKey != null && keptProto == null ? compiledProtos ?? CompileProtos(source, options, protoKey) : null;

        try
        {
            var luaEntries = new List<XmlClass>();
            var resEntries = new List<XmlClass>();
            var assetToBundle = new SortedDictionary<string, string>(StringComparer.Ordinal);
            produced.Prepare(jobs);
            foreach (var job in jobs)
            {
                var (md5, length) = produced.Produce(job, output);
                if (job.Name.StartsWith(GameSource.LuaFolder + "/", StringComparison.Ordinal))
                {
                    luaEntries.Add(ManifestXml.EntryFor(job.Name, md5, length));
                }
                else if (job.Targets[0].StartsWith(layout.CdnResRoot + "/", StringComparison.Ordinal))
                {
                    resEntries.Add(ManifestXml.EntryFor(job.Name, md5, length));
                    foreach (var input in job.Inputs)
                    {
                        assetToBundle.Add(input.Name, job.Name);
                    }
                }
            }

            if (protoKey != null)
            {
                var (md5, length) = keptProto ?? produced.Produce(new BundleJob(GameSource.ProtoBundleFile, [protoTarget], protoBytes!, null) { Relative = new Dictionary<string, string>(), Key = protoKey }, output);
                resEntries.Add(ManifestXml.EntryFor(GameSource.ProtoBundleFile, md5, length));
                foreach (var proto in source.Protos)
                {
                    assetToBundle.Add(proto.AssetName, GameSource.ProtoBundleFile);
                }
            }

            var luaConfig = ManifestXml.Write(XmlType.Lua, identity.ResVersion, luaEntries, options.RollbackFrom);
            var resConfig = ManifestXml.Write(XmlType.Res, identity.ResVersion, resEntries, options.RollbackFrom);
            var luaManifest = Encoding.UTF8.GetBytes(string.Concat(source.Scripts.Select(s => s.Line).Order(StringComparer.Ordinal).Select(l => l + "\n")));
            var resManifest = table.Write(assetToBundle);

            produced.Commit(output);
            output.Put(layout.BootstrapReply, Encoding.UTF8.GetBytes(identity.BootstrapReplyJson()));
            output.PutSigned(layout.CdnLuaConfig, luaConfig);
            output.PutSigned(layout.CdnResConfig, resConfig);
            output.PutSigned(layout.CdnLuaManifest, luaManifest);
            output.PutSigned(layout.CdnResManifest, resManifest);
            output.PutSigned(layout.PackageLuaConfig, options.Thin ? ManifestXml.Write(XmlType.Lua, identity.ResVersion, []) : luaConfig);
            output.PutSigned(layout.PackageResConfig, options.Thin ? ManifestXml.Write(XmlType.Res, identity.ResVersion, []) : resConfig);
            output.PutSigned(layout.PackageLuaManifest, luaManifest);
            output.PutSigned(layout.PackageResManifest, resManifest);
            output.Put(layout.PackagePublicKey, Encoding.ASCII.GetBytes(publicKeyPem));
            output.Put(layout.PackageIdentity, Encoding.UTF8.GetBytes(identity.ToJson()));
        }
        catch (PackException) when (!outExisted)
        {
            produced.Dispose();
            if (Directory.Exists(options.OutDir) && !Directory.EnumerateFileSystemEntries(options.OutDir).Any())
            {
                Directory.Delete(options.OutDir);
            }

            throw;
        }

        // Only the bundle trees belong to the packer alone; other files in OUT_DIR are left alone.
        output.RemoveStale(layout.CdnLuaRoot + "/" + LuaBundleNames.LuaFolder);
        output.RemoveStale(layout.CdnResRoot);
        output.RemoveStale(layout.PackageLuaFolder);
        output.RemoveStale(layout.PackageHotfixFolder);
        cache.Save(options.OutDir);

        return new PackResult(output.Written, output.Unchanged, output.Removed, source.Scripts.Count, resEntriesCount(source), publicKeyPem)
        {
            Read = [.. cache.Read],
            ChangedInputs = cache.ChangedInputs(),
            Repacked = produced.Repacked,
        };

        static int resEntriesCount(GameSource s) => s.ResourceBundles.Count + (s.Protos.Count > 0 ? 1 : 0);
    }

    /// <summary>Combines every byte with the key by XOR; applying it twice gives the original.</summary>
    public static void Scramble(Span<byte> bytes, byte key)
    {
        for (var i = 0; i < bytes.Length; i++)
        {
            bytes[i] ^= key;
        }
    }

    // Lua bundles first (sorted by file), then resource bundles, then the update screen's own: the order of the old in-memory build.
    private static List<BundleJob> Jobs(GameSource source, PackLayout layout)
    {
        var jobs = new List<BundleJob>();
        foreach (var script in source.Scripts.OrderBy(s => LuaBundleNames.BundleFileName(s.Line), StringComparer.Ordinal))
        {
            var name = LuaBundleNames.BundleFileName(script.Line);
            jobs.Add(Job(LuaBundleNames.ManifestKey(script.Line), [layout.CdnLuaRoot + "/" + LuaBundleNames.LuaFolder + "/" + name, layout.PackageLuaFolder + "/" + name], [script.File], _ => AssetKind.Bytes, source.Identity.ScrambleKey));
        }

        foreach (var resource in source.ResourceBundles.OrderBy(r => r.BundleFile, StringComparer.Ordinal))
        {
            jobs.Add(Job(resource.BundleFile, [layout.CdnResRoot + "/" + resource.BundleFile], resource.Files, KindOf, null));
        }

        jobs.Add(Job(layout.PackageHotfixTexture, [layout.PackageHotfixTexture], source.HotfixFiles, KindOf, null));
        if (source.HotfixUiFiles.Count > 0)
        {
            jobs.Add(Job(layout.PackageHotfixUi, [layout.PackageHotfixUi], source.HotfixUiFiles, KindOf, null));
        }

        return jobs;
    }

    private static AssetKind KindOf(SourceFile file) => BundleAsset.KindOf(file.RelativePath);

    // Plain lists and delegates rather than tuples: a generic list over a tuple of these types has no precompiled
    // code, and compiling it on the spot was a visible share of a fresh process's pack.
    private static BundleJob Job(string name, IReadOnlyList<string> targets, IReadOnlyList<SourceFile> files, Func<SourceFile, AssetKind> kindOf, byte? scramble)
    {
        var inputs = new List<BundleInput>(files.Count);
        var relative = new Dictionary<string, string>(files.Count, StringComparer.Ordinal);
        var stats = new Dictionary<string, FileInfo>(files.Count, StringComparer.Ordinal);
        foreach (var file in files)
        {
            var kind = kindOf(file);
            var info = new FileInfo(file.FullPath);
            long length;
            try
            {
                length = info.Length;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                throw new PackException(file.FullPath, $"cannot be read ({e.Message})", e);
            }

            inputs.Add(BundleInput.FromFile(file.AssetName, kind, file.FullPath, length));
            relative[file.FullPath] = file.RelativePath;
            stats[file.FullPath] = info;
        }

        return new BundleJob(name, targets, inputs, scramble) { Relative = relative, Stats = stats };
    }

    // Pictures to be read are opened a few at a time; the refusal reported is the first in build order, as before.
    private static void CheckPictures(List<BundleJob> jobs, BundleOutputs produced)
    {
        var pictures = new List<(SourceFile File, string Display)>();
        foreach (var job in jobs)
        {
            foreach (var input in job.Inputs)
            {
                if (input.File != null && job.Relative[input.File].EndsWith(".png", StringComparison.OrdinalIgnoreCase) && produced.Known(input, job) == null)
                {
                    pictures.Add((new SourceFile(job.Relative[input.File], input.Name, input.File), input.File));
                }
            }
        }

        var faults = new ExceptionDispatchInfo?[pictures.Count];
        SideBySide.For(pictures.Count, i =>
        {
            try
            {
                GameSource.CheckPicture(pictures[i].File, pictures[i].Display);
            }
            catch (Exception e)
            {
                faults[i] = ExceptionDispatchInfo.Capture(e);
            }
        });

        Array.Find(faults, f => f is not null)?.Throw();
    }

    // Protos compile together (imports), so the bundle's key is that of every .proto source.
    private static string ProtoKey(GameSource source, PackCache cache)
    {
        var text = new StringBuilder("orvane-pack protos 1\n");
        foreach (var proto in source.Protos)
        {
            var info = new FileInfo(proto.FullPath);
            var digest = cache.KnownDigest(proto.RelativePath, info);
            if (digest == null)
            {
                try
                {
                    using var stream = File.OpenRead(proto.FullPath);
                    digest = Convert.ToHexStringLower(SHA256.HashData(stream));
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    throw new PackException(proto.FullPath, $"cannot be read ({e.Message})", e);
                }

                cache.Read.Add(proto.RelativePath);
            }

            cache.RecordInput(proto.RelativePath, info, digest);
            text.Append(proto.RelativePath).Append('\0').Append(proto.AssetName).Append('\0').Append(digest).Append('\n');
        }

        return Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(text.ToString())));
    }

    private static List<BundleInput> CompileProtos(GameSource source, PackOptions options, string protoKey)
    {
        var compiler = ProtoCompiler.Locate(options.ProtocPath, Path.Combine(options.GameDir, source.Protos[0].RelativePath));
        var protoRoot = Path.Combine(options.GameDir, GameSource.ProtoFolder);
        var sets = new List<BundleInput>();
        foreach (var proto in source.Protos)
        {
            var inside = proto.RelativePath[(GameSource.ProtoFolder.Length + 1)..];
            var cacheKey = options.ProtoCacheDir is null ? null : ProtoCache.Key(protoKey, inside, compiler);
            var set = cacheKey is null ? null : ProtoCache.Find(options.ProtoCacheDir!, cacheKey);
            if (set is null)
            {
                set = compiler.Compile(protoRoot, inside, Path.Combine(options.GameDir, proto.RelativePath));
                if (cacheKey is not null)
                {
                    ProtoCache.Keep(options.ProtoCacheDir!, cacheKey, set);
                }
            }

            sets.Add(BundleInput.FromBytes(proto.AssetName, AssetKind.Bytes, set));
        }

        return sets;
    }

    // A marker no newer than the set's own version lets no device take anything it would not take anyway:
    // almost always the two numbers were swapped, and the publisher believes a rollback was signed.
    private static void CheckRollback(PackOptions options, BuildIdentity identity)
    {
        if (options.RollbackFrom is not { } from)
        {
            return;
        }

        if (from.Length == 0 || !from.All(char.IsAsciiDigit))
        {
            throw new ArgumentException($"The rollback version \"{from}\" is not a whole number.", nameof(options));
        }

        var version = System.Numerics.BigInteger.Parse(identity.ResVersion, System.Globalization.CultureInfo.InvariantCulture);
        if (System.Numerics.BigInteger.Parse(from, System.Globalization.CultureInfo.InvariantCulture) <= version)
        {
            throw new PackException(
                Path.Combine(options.GameDir, BuildIdentity.FileName),
                $"resVersion {identity.ResVersion} is not older than the rollback version {from}: a rollback publishes an older resVersion for devices that committed a newer one up to {from}");
        }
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
}
