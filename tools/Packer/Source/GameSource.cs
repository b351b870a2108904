/*
 * Turns a game folder into checked lists of input files, stopping at the first fault. Read is the
 * way in: it loads the build configuration on a pool thread while the calling thread walks lua,
 * proto, res and hotfix through one GameFolder, then joins the two. Protos are read before
 * resources because both draw on one set of asset names. The lists hold paths and names, not
 * contents; CheckPicture is the step that opens an input, and the caller has to invoke it
 * separately.
 */
using System.Runtime.ExceptionServices;
using System.Text.RegularExpressions;
using Hotfix;

namespace Packer.Source;

/// <summary>
/// Everything the packer reads from a game folder, checked: see the packer's README for the layout.
/// Every refusal is a <see cref="PackException"/> that names the file at fault.
/// </summary>
public sealed partial class GameSource
{
    /// <summary>
    /// The readers cut these prefixes off relative paths by length plus one for the "/", so the
    /// constants must carry no trailing slash.
    /// </summary>
    public const string LuaFolder = "lua";
    public const string ResFolder = "res";
    public const string HotfixFolder = "hotfix";
    /// <summary>
    /// Lies inside HotfixFolder, so its files turn up in the walk of hotfix/ and ReadHotfix sorts
    /// them out.
    /// </summary>
    public const string HotfixUiFolder = "hotfix/ui";
    public const string ProtoFolder = "proto";

    /// <summary>Resource bundle that carries the compiled descriptor sets of proto/.</summary>
    public const string ProtoBundleFile = "proto.ab";

    private GameSource(string root, BuildIdentity identity)
    {
        Root = root;
        Identity = identity;
    }

    /// <summary>
    /// Kept as the caller gave it, not made absolute, so that Display shows paths in the form the
    /// user typed.
    /// </summary>
    public string Root { get; }

    public BuildIdentity Identity { get; }

    /// <summary>
    /// In ordinal order of the relative paths, whatever order the file system lists them in,
    /// because GameFolder.Files sorts.
    /// </summary>
    public IReadOnlyList<LuaScript> Scripts { get; private init; } = [];

    /// <summary>
    /// Ordered by folder name before lower-casing: folders "B" and "a" come out as the bundles for
    /// b, then a. The proto bundle is not listed here; its inputs are in Protos.
    /// </summary>
    public IReadOnlyList<ResourceBundleSource> ResourceBundles { get; private init; } = [];

    /// <summary>The update screen's background pictures and texts (hotfixtexture.ab).</summary>
    public IReadOnlyList<SourceFile> HotfixFiles { get; private init; } = [];

    /// <summary>The update screen's own pieces, such as the bar (hotfixui.ab).</summary>
    public IReadOnlyList<SourceFile> HotfixUiFiles { get; private init; } = [];

    /// <summary>.proto files; <see cref="SourceFile.AssetName"/> is the descriptor set's asset name.</summary>
    public IReadOnlyList<SourceFile> Protos { get; private init; } = [];

    /// <summary>
    /// Throws before any work starts when the root or its configuration file is absent. The
    /// sub-folders are optional: GameFolder.Files gives an empty list for one that does not exist.
    /// </summary>
    public static GameSource Read(string root)
    {
        ArgumentNullException.ThrowIfNull(root);
        if (!Directory.Exists(root))
        {
            throw new PackException(root, "is not a folder");
        }

        var configPath = Path.Combine(root, BuildIdentity.FileName);
        if (!File.Exists(configPath))
        {
            throw new PackException(configPath, "is missing; a game folder needs its build configuration");
        }

        // The configuration's first read in a process costs more than walking the folders (the JSON reader starts
        // up): the two run side by side, and a configuration fault is still the one reported when both have one.
        var identityLoad = Task.Run(() => LoadIdentity(configPath));
        var folder = new GameFolder(root);
        List<LuaScript>? scripts = null;
        List<SourceFile>? protos = null;
        List<ResourceBundleSource>? resources = null;
        (List<SourceFile> Textures, List<SourceFile> Ui) hotfix = default;
        // Holds a fault of the walk instead of letting it escape, so that the configuration task
        // is still awaited and its fault can take precedence.
        ExceptionDispatchInfo? walkFault = null;
        try
        {
            scripts = ReadScripts(folder);
            protos = ReadProtos(folder);
            // Needs the finished proto list, to reserve the proto bundle's file name and asset
            // names before any resource can take them.
            resources = ReadResources(folder, protos);
            hotfix = ReadHotfix(folder);
        }
        catch (Exception e)
        {
            walkFault = ExceptionDispatchInfo.Capture(e);
        }

        // GetResult rethrows the task's own exception; Wait or Result would wrap it in an
        // AggregateException and hide the PackException from callers.
        var identity = identityLoad.GetAwaiter().GetResult();
        // Rethrows with the stack trace of the walk. Past this line the walk has succeeded, which
        // is why the null-forgiving marks below hold.
        walkFault?.Throw();
        return new GameSource(root, identity)
        {
            Scripts = scripts!,
            Protos = protos!,
            ResourceBundles = resources!,
            HotfixFiles = hotfix.Textures!,
            HotfixUiFiles = hotfix.Ui!,
        };
    }

    /// <summary>
    /// Turns only InvalidDataException into a PackException; other exceptions pass through
    /// unchanged.
    /// </summary>
    private static BuildIdentity LoadIdentity(string configPath)
    {
        try
        {
            return BuildIdentity.Load(configPath);
        }
        catch (InvalidDataException e)
        {
            // The path is handed over on its own, so a leading "path: " is cut from the message to
            // avoid naming it twice; the 2 covers the colon and the space.
            throw new PackException(configPath, e.Message.StartsWith(configPath + ": ", StringComparison.Ordinal) ? e.Message[(configPath.Length + 2)..] : e.Message, e);
        }
    }

    private static List<LuaScript> ReadScripts(GameFolder folder)
    {
        var scripts = new List<LuaScript>();
        // Maps each bundle file name to the display path of the script that took it, so that a
        // clash can name both scripts.
        var byBundle = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var relative in folder.Files(LuaFolder))
        {
            var display = folder.Display(relative);
            // "lua/Common/Util.lua" becomes "Common/Util.lua"; module and bundle names are built
            // from this part alone.
            var inside = relative[(LuaFolder.Length + 1)..];
            CheckName(inside, display);
            if (!inside.EndsWith(".lua", StringComparison.Ordinal))
            {
                throw new PackException(display, "only .lua scripts belong under lua/");
            }

            // The extension goes first, since its dot would fail the pattern. "Common/Util.lua"
            // gives "Common" and "Util", which pass; "a.b.lua" leaves "a.b", which is refused.
            var pieces = inside[..^".lua".Length].Split('/');
            if (!pieces.All(p => ScriptPiecePattern().IsMatch(p)))
            {
                throw new PackException(display, "script and folder names may hold only letters, digits and \"_\" (a \".\" would split the module name)");
            }

            var line = LuaBundleNames.LineFromScriptPath(inside);
            var bundle = LuaBundleNames.BundleFileName(line);
            if (byBundle.TryGetValue(bundle, out var other))
            {
                throw new PackException(display, $"duplicate name: gives the bundle file {bundle}, as {other} does");
            }

            byBundle.Add(bundle, display);
            scripts.Add(new LuaScript(line, new SourceFile(relative, LuaBundleNames.AssetName(line), folder.FullPath(relative))));
        }

        return scripts;
    }

    private static List<SourceFile> ReadProtos(GameFolder folder)
    {
        var protos = new List<SourceFile>();
        foreach (var relative in folder.Files(ProtoFolder))
        {
            var display = folder.Display(relative);
            CheckName(relative, display);
            if (!relative.EndsWith(".proto", StringComparison.Ordinal))
            {
                throw new PackException(display, "only .proto files belong under proto/");
            }

            // The asset name drops folders: "proto/net/login.proto" gives "login". Two files with
            // the same bare name pass here and are refused when ReadResources claims their names.
            protos.Add(new SourceFile(relative, Path.GetFileNameWithoutExtension(relative), folder.FullPath(relative)));
        }

        return protos;
    }

    private static List<ResourceBundleSource> ReadResources(GameFolder folder, IReadOnlyList<SourceFile> protos)
    {
        foreach (var relative in folder.Files(ResFolder))
        {
            // One slash means a file directly in res/, such as "res/a.png"; "res/ui/a.png" has
            // two. This needs its own pass because the loop below visits only folders and would
            // silently leave such a file out.
            if (relative.Count(c => c == '/') == 1)
            {
                throw new PackException(folder.Display(relative), "resources belong in a bundle folder, res/<bundle>/");
            }
        }

        var bundles = new List<ResourceBundleSource>();
        var bundleOwners = new Dictionary<string, string>(StringComparer.Ordinal);
        // Shared by all bundles, so an asset name must be unique across the whole game, not just
        // within its bundle. The comparison is ordinal: "Ok" and "ok" are different assets.
        var assetOwners = new Dictionary<string, string>(StringComparer.Ordinal);
        // The proto bundle's name is reserved only when there are .proto files; without them a
        // folder res/proto is an ordinary bundle.
        if (protos.Count > 0)
        {
            bundleOwners.Add(ProtoBundleFile, folder.Display(ProtoFolder));
            foreach (var proto in protos)
            {
                Claim(assetOwners, proto.AssetName, folder.Display(proto.RelativePath));
            }
        }

        foreach (var bundleFolder in folder.Folders(ResFolder))
        {
            var display = folder.Display(bundleFolder);
            var name = bundleFolder[(ResFolder.Length + 1)..];
            if (!BundleNamePattern().IsMatch(name))
            {
                throw new PackException(display, "bundle folder names may hold only letters, digits, \"_\" and \"-\"");
            }

            // Lower-casing can make two folders meet: on a case-sensitive file system "UI" and
            // "ui" give the same bundle file, and the second is refused.
            var bundleFile = name.ToLowerInvariant() + LuaBundleNames.BundleSuffix;
            if (!bundleOwners.TryAdd(bundleFile, display))
            {
                throw new PackException(display, $"duplicate name: gives the bundle {bundleFile}, as {bundleOwners[bundleFile]} does");
            }

            var files = new List<SourceFile>();
            foreach (var relative in folder.Files(bundleFolder))
            {
                var fileDisplay = folder.Display(relative);
                CheckName(relative, fileDisplay);

                // The asset loader finds assets by bare name, so folders and extensions are dropped.
                var asset = Path.GetFileNameWithoutExtension(relative[(relative.LastIndexOf('/') + 1)..]);
                if (asset.Length == 0)
                {
                    throw new PackException(fileDisplay, "has no name before its extension");
                }

                // "res/ui/icons/ok.png" claims "ok", so a later "res/misc/ok.txt" is refused
                // although its bundle, folder and extension all differ.
                Claim(assetOwners, asset, fileDisplay);
                files.Add(ReadChecked(folder, relative, asset));
            }

            // Hidden files are not listed, so a folder holding only those, or only empty
            // sub-folders, counts as empty too.
            if (files.Count == 0)
            {
                throw new PackException(display, "is an empty bundle folder");
            }

            bundles.Add(new ResourceBundleSource(bundleFile, files));
        }

        return bundles;
    }

    /// <summary>
    /// Asset names keep their extension here, unlike in ReadResources: "hotfix/bg.png" gives
    /// "bg.png" and "hotfix/ui/bar.png" gives "bar.png". Each list draws on a single folder, so its
    /// names cannot clash and no Claim is needed.
    /// </summary>
    private static (List<SourceFile> Textures, List<SourceFile> Ui) ReadHotfix(GameFolder folder)
    {
        var textures = new List<SourceFile>();
        var ui = new List<SourceFile>();
        foreach (var relative in folder.Files(HotfixFolder))
        {
            var display = folder.Display(relative);
            CheckName(relative, display);
            var inside = relative[(HotfixFolder.Length + 1)..];
            if (!inside.Contains('/'))
            {
                textures.Add(ReadChecked(folder, relative, inside));
            }
            else if (relative.StartsWith(HotfixUiFolder + "/", StringComparison.Ordinal) && relative.Count(c => c == '/') == 2)
            {
                ui.Add(ReadChecked(folder, relative, relative[(HotfixUiFolder.Length + 1)..]));
            }
            else
            {
                // Reached by files in any other sub-folder and by files deeper than hotfix/ui/,
                // such as "hotfix/ui/x/y.png" with its three slashes.
                throw new PackException(display, "hotfix/ holds the screen's pictures and texts, and hotfix/ui/ its own pieces; no other folders");
            }
        }

        return (textures, ui);
    }

    // Contents are not read here: the builder streams each file once, and only when it changed.
    private static SourceFile ReadChecked(GameFolder folder, string relative, string asset) => new(relative, asset, folder.FullPath(relative));

    /// <summary>Refuses a .png input whose first bytes are not a PNG signature (called before anything is written).</summary>
    public static void CheckPicture(SourceFile file, string display)
    {
        ArgumentNullException.ThrowIfNull(file);
        // Goes by the extension in any letter case; files with another extension are accepted
        // without being opened.
        if (!file.RelativePath.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
        {
            return;
        }

        Span<byte> head = stackalloc byte[8];
        int read;
        try
        {
            // Sharing ReadWrite lets the check work while another program has the picture open for
            // writing. A buffer size of 1 turns off the stream's buffering, which eight bytes do
            // not need.
            using var stream = new FileStream(file.FullPath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1);
            // A single Read may return fewer bytes than asked for, so ReadAtLeast repeats it. A
            // file shorter than eight bytes gives a small count instead of an exception and is
            // refused below as not a picture.
            read = stream.ReadAtLeast(head, head.Length, throwOnEndOfStream: false);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new PackException(display, $"cannot be read ({e.Message})", e);
        }

        if (read < head.Length || !head.SequenceEqual((ReadOnlySpan<byte>)[0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]))
        {
            throw new PackException(display, "is not a PNG picture");
        }
    }

    /// <summary>The path to show the user for an input of this game folder.</summary>
    public string Display(SourceFile file)
    {
        ArgumentNullException.ThrowIfNull(file);
        return Path.Combine(Root, file.RelativePath.Replace('/', Path.DirectorySeparatorChar));
    }

    /// <summary>
    /// The first claimant keeps the name; the error is reported against the later file and names
    /// the earlier one.
    /// </summary>
    private static void Claim(Dictionary<string, string> owners, string asset, string display)
    {
        if (!owners.TryAdd(asset, display))
        {
            throw new PackException(display, $"duplicate name: the asset name \"{asset}\" is taken by {owners[asset]}");
        }
    }

    private static void CheckName(string name, string display) => PackException.CheckEntryName(name, display);

    /// <summary>
    /// Plain ASCII only, and the + refuses an empty piece.
    /// </summary>
    [GeneratedRegex("^[A-Za-z0-9_]+$")]
    private static partial Regex ScriptPiecePattern();

    /// <summary>
    /// The hyphen stands last in the brackets so that it means itself and not a range.
    /// </summary>
    [GeneratedRegex("^[A-Za-z0-9_-]+$")]
    private static partial Regex BundleNamePattern();
}
