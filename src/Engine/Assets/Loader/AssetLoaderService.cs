using Engine.Assets.Prefabs;
using Engine.Core;
using Engine.Loop;
using Engine.Platform;
using Engine.Rendering;

namespace Engine.Assets.Loader;

/// <summary>
/// The asset loader service: a resource table (<c>ResManifest.bin</c>: asset name → bundle file),
/// the bundles open now with the number of their holders, and a pool of loaders. The table and
/// the bundles are looked for in the persistent data folder first (where the hot update puts
/// newer copies), then in the package folder. Main thread only.
/// </summary>
public static class AssetLoaderService
{
    /// <summary>Where the table lies below the persistent data folder and the package folder.</summary>
    public const string ManifestRelativePath = DeviceLayout.ResManifest;

    /// <summary>The folder of the resource bundles below either folder; the table's bundle files are relative to it.</summary>
    public const string BundleFolder = DeviceLayout.ResBundleFolder;

    private static readonly Dictionary<string, LoadedBundle> Open = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, Task<AssetBundle?>> Opening = new(StringComparer.Ordinal);
    private static readonly Stack<AssetLoader> Pool = new();
    private static readonly List<AssetLoader> Allocated = new();
    private static readonly List<AssetLoader> Pumped = new();
    private static ResourceTable _table = new();
    private static string[] _roots = [];
    private static GameObject? _templateHolder;
    private static EngineLoop? _world;
    private static bool _dispatcherPumpPosted;

    public static bool IsInitialized { get; private set; }

    /// <summary>
    /// Asked before a bundle file is opened, with its table name, path and bytes: false refuses the file,
    /// which is then deleted when it lies in the first (writable) folder, and the next folder is tried.
    /// The engine cannot know which copies are vouched for; the shell can. Called on pool threads too.
    /// </summary>
    public static Func<string, string, byte[], bool>? AdmitBundle { get; set; }

    public static ResourceTable Table => _table;

    /// <summary>The table file read by the last <see cref="Init()"/>; null when there was none.</summary>
    public static string? ManifestPath { get; private set; }

    /// <summary>Bundle files open now.</summary>
    public static IReadOnlyCollection<string> OpenBundles => Open.Keys;

    /// <summary>Initialises from the application's persistent data folder, then its package folder.</summary>
    public static void Init() => Init(Application.PersistentDataPath, Application.StreamingAssetsPath);

    /// <summary>
    /// Reads the resource table from the first folder that has one. A table that cannot be read
    /// is an error (<see cref="ResourceTableFormatException"/> naming the file); no table at all
    /// leaves the service with an empty one and a warning, so every load then finds nothing.
    /// Bundles that are open stay open for the loaders holding them.
    /// </summary>
    public static void Init(params string[] roots)
    {
        ArgumentNullException.ThrowIfNull(roots);
        ResetIfWorldChanged();
        ResourceTable? table = null;
        string? found = null;
        foreach (var root in roots)
        {
            var path = Path.Combine(root, ManifestRelativePath);
            if (File.Exists(path))
            {
                try
                {
                    table = ResourceTable.Load(path);
                }
                catch (ResourceTableFormatException e)
                {
                    throw new ResourceTableFormatException($"The resource table cannot be read, no asset can be loaded: {e.Message}", e);
                }

                found = path;
                break;
            }
        }

        if (table is null)
        {
            Log.Warning($"Asset loader: no {ResourceTable.FileName} in the persistent data folder or the package folder; no bundle asset can be loaded.");
        }

        _table = table ?? new ResourceTable();
        _roots = [.. roots];
        ManifestPath = found;
        IsInitialized = true;
    }

    /// <summary>A loader from the pool (or a new one). Loading before <see cref="Init()"/> finds nothing.</summary>
    public static AssetLoader AllocLoader()
    {
        ResetIfWorldChanged();
        var loader = Pool.Count > 0 ? Pool.Pop() : new AssetLoader();
        loader.IsAllocated = true;
        Allocated.Add(loader);
        return loader;
    }

    /// <summary>Releases what the loader holds (a bundle is unloaded when its last holder lets go) and pools it.</summary>
    public static void Recycle(AssetLoader loader)
    {
        ArgumentNullException.ThrowIfNull(loader);
        if (!loader.IsAllocated)
        {
            return;
        }

        loader.IsAllocated = false;
        Allocated.Remove(loader);
        Pumped.Remove(loader);
        var held = loader.Held.ToArray();
        loader.Forget();
        foreach (var file in held)
        {
            Release(file);
        }

        Pool.Push(loader);
    }

    /// <summary>Holders of an open bundle (0 when it is not open).</summary>
    public static int HolderCount(string bundleFile) => Open.TryGetValue(bundleFile, out var b) ? b.Holders : 0;

    /// <summary>Unloads every bundle and empties every loader (they stay allocated); the table is kept.</summary>
    public static void UnloadAll()
    {
        foreach (var bundle in Open.Values.ToArray())
        {
            bundle.Destroy();
        }

        Open.Clear();
        Opening.Clear();
        Pumped.Clear();
        foreach (var loader in Allocated)
        {
            loader.Forget();
        }
    }

    internal static object? LoadNow(AssetLoader loader, string assetName, Type type, out string? error)
    {
        ResetIfWorldChanged();
        if (!IsInitialized)
        {
            error = $"Asset loader: cannot load '{assetName}': the service is not initialised.";
            Log.Error(error);
            return null;
        }

        if (!_table.TryGetBundle(assetName, out var file))
        {
            error = $"Asset loader: no asset named '{assetName}' in the resource table.";
            Log.Warning(error);
            return null;
        }

        var bundle = Acquire(loader.Held, file);
        if (bundle is null)
        {
            error = $"Asset loader: the bundle '{file}' of '{assetName}' cannot be opened.";
            return null;
        }

        var result = Extract(bundle, assetName, type);
        error = result is null ? $"Asset loader: '{assetName}' in '{file}' is not a {type.Name}." : null;
        return result;
    }

    internal static void BeginAsync(QueuedLoad load)
    {
        if (!IsInitialized || !_table.TryGetBundle(load.Handle.AssetName, out var file))
        {
            return;
        }

        load.BundleFile = file;
        if (Open.ContainsKey(file) || Opening.ContainsKey(file))
        {
            return;
        }

        var path = Locate(file);
        if (path is not null)
        {
            // Reading and checking the file is the slow part; it needs no engine state.
            Opening[file] = Task.Run(() => OpenAdmitted(file));
        }
    }

    /// <summary>Completes the load when its bundle is ready; false while the file is still being read.</summary>
    internal static bool TryFinishAsync(AssetLoader loader, QueuedLoad load)
    {
        if (load.BundleFile is { } file && !Open.ContainsKey(file) && Opening.TryGetValue(file, out var task))
        {
            if (!task.IsCompleted)
            {
                return false;
            }

            Opening.Remove(file);
            if (task.IsCompletedSuccessfully && task.Result is { } opened)
            {
                Open[file] = new LoadedBundle(file, opened);
            }
        }

        var handle = load.Handle;
        handle.Asset = LoadNow(loader, handle.AssetName, handle.AssetType, out var error);
        handle.Error = error;
        handle.IsDone = true;
        return true;
    }

    internal static void WantPump(AssetLoader loader)
    {
        if (!Pumped.Contains(loader))
        {
            Pumped.Add(loader);
        }

        // A running loop pumps at its "asset pump" stage.
        if (EngineLoop.Current is null && !_dispatcherPumpPosted)
        {
            // Without a frame loop the main-thread queue is what gets drained once per frame.
            _dispatcherPumpPosted = true;
            MainThreadDispatcher.Post(PumpFromDispatcher);
        }
    }

    private static void PumpFromDispatcher()
    {
        _dispatcherPumpPosted = false;
        Pump();
        if (Pumped.Count > 0 && EngineLoop.Current is null)
        {
            _dispatcherPumpPosted = true;
            MainThreadDispatcher.Post(PumpFromDispatcher);
        }
    }

    internal static void Pump()
    {
        // Loaders left from an older world wait for this world's first use of the service, which drops them.
        if (Pumped.Count == 0 || !ReferenceEquals(EngineLoop.Current, _world))
        {
            return;
        }

        foreach (var loader in Pumped.ToArray())
        {
            if (!loader.Pump())
            {
                Pumped.Remove(loader);
            }
        }
    }

    private static LoadedBundle? Acquire(HashSet<string> held, string file)
    {
        if (held.Contains(file) && Open.TryGetValue(file, out var mine))
        {
            return mine;
        }

        if (!Open.TryGetValue(file, out var bundle))
        {
            var path = Locate(file);
            if (path is null)
            {
                Log.Error($"Asset loader: the bundle file '{file}' is in neither the persistent data folder nor the package folder.");
                return null;
            }

            var opened = OpenAdmitted(file);
            if (opened is null)
            {
                return null;
            }

            Open[file] = bundle = new LoadedBundle(file, opened);
        }

        bundle.Holders++;
        held.Add(file);
        return bundle;
    }

    private static void Release(string file)
    {
        if (!Open.TryGetValue(file, out var bundle))
        {
            return;
        }

        if (--bundle.Holders > 0)
        {
            return;
        }

        Open.Remove(file);
        var dependencies = bundle.Held.ToArray();
        bundle.Held.Clear();
        bundle.Destroy();
        foreach (var dependency in dependencies)
        {
            Release(dependency);
        }
    }

    private static object? Extract(LoadedBundle bundle, string assetName, Type type)
    {
        if (type == typeof(GameObject))
        {
            return Template(bundle, assetName);
        }

        var asset = bundle.Bundle.LoadAsset(assetName);
        if (asset is null)
        {
            return null;
        }

        if (type == typeof(Texture2D) && asset is Sprite sprite)
        {
            return sprite.Texture;
        }

        if (type == typeof(Sprite) && asset is Texture2D texture)
        {
            if (!bundle.Sprites.TryGetValue(assetName, out var whole) || whole.IsDestroyed)
            {
                bundle.Sprites[assetName] = whole = Sprite.Create(assetName, texture);
            }

            return whole;
        }

        return type.IsInstanceOfType(asset) ? asset : null;
    }

    private static GameObject? Template(LoadedBundle bundle, string assetName)
    {
        if (bundle.Templates.TryGetValue(assetName, out var existing) && EngineObject.IsAlive(existing))
        {
            return existing;
        }

        if (bundle.Bundle.LoadAsset(assetName) is not PrefabAsset prefab)
        {
            return null;
        }

        var options = new PrefabOptions
        {
            // The prefab's own bundle first, then any bundle of the table; those are held by this
            // bundle, so the template's assets live exactly as long as the template.
            ResolveAsset = (name, type) => ResolveForTemplate(bundle, name, type),
        };

        GameObject template;
        try
        {
            template = Prefab.Instantiate(prefab, TemplateHolder().Transform, options);
        }
        catch (PrefabException e)
        {
            Log.Error($"Asset loader: the prefab '{assetName}' cannot be built: {e.Message}");
            return null;
        }

        bundle.Templates[assetName] = template;
        return template;
    }

    private static Asset? ResolveForTemplate(LoadedBundle owner, string name, Type type)
    {
        if (owner.Bundle.Contains(name))
        {
            return Extract(owner, name, type) as Asset;
        }

        if (!_table.TryGetBundle(name, out var file) || file == owner.File)
        {
            return null;
        }

        var dependency = Acquire(owner.Held, file);
        return dependency is null ? null : Extract(dependency, name, type) as Asset;
    }

    /// <summary>An inactive root kept across scenes: templates below it are in no scene's view and never wake.</summary>
    private static GameObject TemplateHolder()
    {
        if (!EngineObject.IsAlive(_templateHolder))
        {
            _templateHolder = new GameObject("[Prefab templates]");
            _templateHolder.SetActive(false);
            EngineObject.DontDestroyOnLoad(_templateHolder);
        }

        return _templateHolder;
    }

    /// <summary>
    /// Opens the first copy of <paramref name="file"/> that <see cref="AdmitBundle"/> accepts (every copy
    /// without a check). A refused copy in the first folder is deleted so that it is fetched again.
    /// </summary>
    private static AssetBundle? OpenAdmitted(string file)
    {
        var admit = AdmitBundle;
        var roots = _roots;
        for (var i = 0; i < roots.Length; i++)
        {
            var path = Path.Combine(roots[i], BundleFolder, file);
            if (!File.Exists(path))
            {
                continue;
            }

            if (admit == null)
            {
                return AssetBundle.LoadFromFile(path);
            }

            byte[] bytes;
            try
            {
                bytes = File.ReadAllBytes(path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error($"Asset loader: cannot read '{path}': {e.Message}");
                continue;
            }

            if (admit(file, path, bytes))
            {
                return AssetBundle.Open(Path.GetFileName(path), bytes, copy: false);
            }

            Log.Error($"Asset loader: the bundle file '{file}' at {path} is not vouched for by a verified manifest; it is not loaded.");
            if (i == 0)
            {
                try
                {
                    File.Delete(path);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    Log.Warning($"Asset loader: the refused file {path} cannot be removed: {e.Message}");
                }
            }
        }

        return null;
    }

    private static string? Locate(string file)
    {
        foreach (var root in _roots)
        {
            var path = Path.Combine(root, BundleFolder, file);
            if (File.Exists(path))
            {
                return path;
            }
        }

        return null;
    }

    /// <summary>A new frame loop is a new world: what was open belonged to the old one.</summary>
    private static void ResetIfWorldChanged()
    {
        var current = EngineLoop.Current;
        if (ReferenceEquals(current, _world))
        {
            return;
        }

        _world = current;
        UnloadAll();
        _templateHolder = null;
    }
}
