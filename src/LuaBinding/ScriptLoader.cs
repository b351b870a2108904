using Engine.Platform;

namespace LuaBinding;

/// <summary>
/// Finds script text for a state: in bundle mode from the bundles registered by name, otherwise from
/// the search folders. One loader per <see cref="LuaState"/>; disposing the state clears it.
/// </summary>
public sealed class ScriptLoader
{
    private readonly Dictionary<string, IScriptBundle?> _bundles = new(StringComparer.Ordinal);
    private readonly List<string> _searchPaths = new();

    /// <summary>When true, scripts come only from registered bundles.</summary>
    public bool BundleMode { get; set; }

    public IReadOnlyList<string> SearchPaths => _searchPaths;

    public int BundleCount => _bundles.Count;

    /// <summary>Registers a bundle under its name; a null bundle registers the name as missing.</summary>
    public void AddBundle(string bundleName, IScriptBundle? bundle)
    {
        ArgumentNullException.ThrowIfNull(bundleName);
        if (_bundles.TryGetValue(bundleName, out var old) && old != null && !ReferenceEquals(old, bundle))
        {
            old.Unload();
        }

        _bundles[bundleName] = bundle;
    }

    /// <summary>Registers an engine asset bundle; null (a bundle that could not be opened) registers the name as missing.</summary>
    public void AddBundle(string bundleName, Engine.Assets.AssetBundle? bundle) =>
        AddBundle(bundleName, bundle == null ? null : new AssetBundleScripts(bundle));

    public bool HasBundle(string bundleName) => _bundles.TryGetValue(bundleName, out var b) && b != null;

    public void AddSearchPath(string folder)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        var full = Path.GetFullPath(folder);
        if (!_searchPaths.Contains(full))
        {
            _searchPaths.Add(full);
        }
    }

    /// <summary>The bundle name of a script file name: the name up to its last "." (all of it without one).</summary>
    public static string BundleNameOf(string fileName)
    {
        var dot = fileName.LastIndexOf('.');
        return dot < 0 ? fileName : fileName[..dot];
    }

    /// <summary>The asset name of a script file name: the part after its last "/", ".lua" ensured, then ".bytes".</summary>
    public static string AssetNameOf(string fileName)
    {
        var slash = fileName.LastIndexOf('/');
        var asset = slash < 0 ? fileName : fileName[(slash + 1)..];
        if (!asset.EndsWith(".lua", StringComparison.Ordinal))
        {
            asset += ".lua";
        }

        return asset + ".bytes";
    }

    /// <summary>The file name a module name stands for: "a.b" is the script file "a.b.lua" (see README).</summary>
    public static string FileNameOfModule(string moduleName) =>
        moduleName.EndsWith(".lua", StringComparison.Ordinal) ? moduleName : moduleName + ".lua";

    /// <summary>Text of the script file (e.g. "Init.lua"), or null when no bundle or folder has it.</summary>
    public byte[]? ReadFile(string fileName)
    {
        ArgumentNullException.ThrowIfNull(fileName);
        if (BundleMode)
        {
            return ReadFromBundle(fileName);
        }

        var relative = fileName.EndsWith(".lua", StringComparison.Ordinal) ? fileName : fileName + ".lua";
        return ReadFromFolders(relative);
    }

    /// <summary>Text of a required module, or null. Outside bundle mode "a.b" is the file a/b.lua of a search folder.</summary>
    public byte[]? ReadModule(string moduleName)
    {
        ArgumentNullException.ThrowIfNull(moduleName);
        if (BundleMode)
        {
            return ReadFromBundle(FileNameOfModule(moduleName));
        }

        var name = moduleName.EndsWith(".lua", StringComparison.Ordinal) ? moduleName[..^4] : moduleName;
        return ReadFromFolders(name.Replace('.', '/') + ".lua");
    }

    /// <summary>Where a module would be looked for, for require's error message.</summary>
    public string DescribeLookup(string moduleName)
    {
        if (BundleMode)
        {
            var file = FileNameOfModule(moduleName);
            var bundle = BundleNameOf(file);
            return _bundles.TryGetValue(bundle, out var b)
                ? b == null
                    ? $"\n\tbundle '{bundle}' is registered as missing"
                    : $"\n\tno asset '{AssetNameOf(file)}' in bundle '{bundle}'"
                : $"\n\tno bundle '{bundle}'";
        }

        var name = moduleName.EndsWith(".lua", StringComparison.Ordinal) ? moduleName[..^4] : moduleName;
        var rel = name.Replace('.', '/') + ".lua";
        return _searchPaths.Count == 0
            ? $"\n\tno search folder for '{rel}'"
            : string.Concat(_searchPaths.Select(p => $"\n\tno file '{Path.Combine(p, rel)}'"));
    }

    /// <summary>Unloads every bundle and forgets bundles and search folders.</summary>
    public void Clear()
    {
        foreach (var bundle in _bundles.Values)
        {
            if (bundle == null)
            {
                continue;
            }

            try
            {
                bundle.Unload();
            }
            catch (Exception e)
            {
                // One faulty bundle must not keep the others loaded.
                Log.Exception(e);
            }
        }

        _bundles.Clear();
        _searchPaths.Clear();
    }

    private byte[]? ReadFromBundle(string fileName)
    {
        if (!_bundles.TryGetValue(BundleNameOf(fileName), out var bundle) || bundle == null)
        {
            return null;
        }

        return bundle.TryLoadText(AssetNameOf(fileName), out var bytes) ? bytes : null;
    }

    private byte[]? ReadFromFolders(string relative)
    {
        // Script names must stay inside the search folders.
        if (Path.IsPathRooted(relative) || relative.Split('/', '\\').Any(p => p == ".."))
        {
            return null;
        }

        foreach (var folder in _searchPaths)
        {
            var path = Path.Combine(folder, relative);
            if (File.Exists(path))
            {
                return File.ReadAllBytes(path);
            }
        }

        return null;
    }
}
