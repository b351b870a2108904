using Engine.Assets.Loader;
using Engine.Core;
using Engine.Platform;

namespace SG;

/// <summary>
/// The process-wide owner of the object pools. Templates come through the script resource manager's
/// "pool" category; everything idle hangs below the inactive, persistent object "ResourceManager",
/// so it stays hidden until it is handed out and reparented.
/// </summary>
public sealed class ResourceManager
{
    public const string PoolCategory = "pool";

    private static ResourceManager? _instance;

    private readonly Dictionary<string, Pool> _str2Pool = new(StringComparer.Ordinal);
    private readonly Dictionary<string, bool> _str2PoolRecord = new(StringComparer.Ordinal);
    private readonly Dictionary<string, bool> _str2load = new(StringComparer.Ordinal);
    private readonly Dictionary<string, bool> _str2dontDestory = new(StringComparer.Ordinal);
    private readonly GameObject _root;

    // Holds the bundles of kept pools' templates, so that releasing the "pool" category does not
    // take their art with it. Kept pools live for the process; so does this loader.
    private AssetLoader? _keptLoader;

    private ResourceManager()
    {
        _root = new GameObject("ResourceManager");
        EngineObject.DontDestroyOnLoad(_root);
        _root.SetActive(false);
    }

    /// <summary>The manager, made on first use (and again once the world that held its root has ended).</summary>
    public static ResourceManager Instance
    {
        get
        {
            if (_instance == null || !EngineObject.IsAlive(_instance._root))
            {
                _instance = new ResourceManager();
            }

            return _instance;
        }
    }

    /// <summary>True when a manager with a live root exists (releasing pools must not make one).</summary>
    internal static bool Exists => _instance != null && EngineObject.IsAlive(_instance._root);

    public GameObject Root => _root;

    /// <summary>The live pools by name.</summary>
    public IReadOnlyDictionary<string, Pool> Pools => _str2Pool;

    /// <summary>Names whose template is being loaded asynchronously.</summary>
    public IReadOnlyCollection<string> Loading => _str2load.Keys;

    public bool InitPool(string name, int size, PoolInflationType type, bool dontDestory)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (!_str2Pool.ContainsKey(name))
        {
            var template = Resources()?.LoadPrefabSync(PoolCategory, name);
            if (template == null)
            {
                Log.Error("InitPoo-l failed, cause cannot find prefab :" + name);
                return false;
            }

            Create(name, template, size, type);
        }

        if (dontDestory)
        {
            Keep(name);
        }

        return true;
    }

    public bool InitIncreamentPool(string name, int size) => InitPool(name, size, PoolInflationType.INCREMENT, false);

    public void InitPoolAsync(string name, int size, Action? onFinish, PoolInflationType type)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (_str2load.ContainsKey(name))
        {
            // A load is under way; this caller is not heard.
            return;
        }

        if (_str2Pool.ContainsKey(name))
        {
            onFinish?.Invoke();
            return;
        }

        var resources = Resources();
        if (resources == null)
        {
            Log.Error("InitPool failed, cause cannot find prefab :" + name);
            return;
        }

        _str2load[name] = true;

        // The failure is heard too: a name left in the loading set would silence every later call for it.
        resources.LoadPrefabAsync(PoolCategory, name, template =>
        {
            _str2load.Remove(name);
            if (template == null)
            {
                Log.Error("InitPool failed, cause cannot find prefab :" + name);
                return;
            }

            if (!_str2Pool.ContainsKey(name))
            {
                Create(name, template, size, type);
            }

            onFinish?.Invoke();
        }, reportFailure: true);
    }

    public GameObject? GetObjectFromPool(string name, bool autoActive, int autoCreate)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (autoCreate > 0 && !_str2Pool.ContainsKey(name))
        {
            InitPool(name, autoCreate, PoolInflationType.INCREMENT, false);
        }

        return _str2Pool.TryGetValue(name, out var pool) ? pool.Pop(autoActive) : null;
    }

    public void GetObjectFromPoolAsync(string name, bool autoActive, int autoCreate, Action<GameObject?>? onFinish)
    {
        ArgumentNullException.ThrowIfNull(name);
        void Take()
        {
            var obj = _str2Pool.TryGetValue(name, out var pool) ? pool.Pop(autoActive) : null;
            onFinish?.Invoke(obj);
        }

        if (_str2Pool.ContainsKey(name))
        {
            Take();
        }
        else if (autoCreate > 0)
        {
            InitPoolAsync(name, autoCreate, Take, PoolInflationType.INCREMENT);
        }
    }

    public bool IsPoolExist(string name) => name != null && _str2Pool.ContainsKey(name);

    public bool Collect(GameObject? obj)
    {
        if (obj is null)
        {
            throw new ArgumentException("GameObject to collect cannot be null.");
        }

        if (_str2Pool.TryGetValue(obj.Name, out var pool))
        {
            pool.Push(obj);
            return true;
        }

        if (!_str2PoolRecord.ContainsKey(obj.Name) || _str2dontDestory.ContainsKey(obj.Name))
        {
            return false;
        }

        EngineObject.Destroy(obj);
        return true;
    }

    public bool Collect(Transform? transform)
    {
        if (transform is null)
        {
            throw new ArgumentException("Transform to collect cannot be null.");
        }

        transform.LocalScale = Vector3.One;
        transform.GameObject.SetActive(false);
        transform.SetParent(null, false);
        return Collect(transform.GameObject);
    }

    public void ClearPool()
    {
        var cleared = new List<string>();
        foreach (var (name, pool) in _str2Pool)
        {
            if (_str2dontDestory.ContainsKey(name))
            {
                continue;
            }

            pool.Clear();
            cleared.Add(name);
        }

        foreach (var name in cleared)
        {
            _str2Pool.Remove(name);
        }

        Resources()?.ReleaseUI(PoolCategory);
    }

    /// <summary>Forgets the manager (tests start many worlds in one process).</summary>
    internal static void ResetForTests()
    {
        _instance?._keptLoader?.Recycle();
        _instance = null;
    }

    private static IResourcesManager? Resources()
    {
        var resources = IResourcesManager.Instance;
        if (resources == null)
        {
            Log.Error("The object pools have no resource manager to load templates through.");
        }

        return resources;
    }

    private void Create(string name, GameObject template, int size, PoolInflationType type)
    {
        _str2Pool[name] = new Pool(name, template, _root, size, type);
        _str2PoolRecord[name] = true;
        if (_str2dontDestory.ContainsKey(name))
        {
            HoldTemplate(name);
        }
    }

    private void Keep(string name)
    {
        if (_str2dontDestory.TryAdd(name, true) && _str2Pool.ContainsKey(name))
        {
            HoldTemplate(name);
        }
    }

    private void HoldTemplate(string name)
    {
        if (_keptLoader is not { IsAllocated: true })
        {
            _keptLoader = AssetLoaderService.AllocLoader();
        }

        // Loading through a loader of our own adds a holder on the template's bundle.
        _keptLoader.LoadPrefab(IResourcesManager.AssetName(name));
    }
}
