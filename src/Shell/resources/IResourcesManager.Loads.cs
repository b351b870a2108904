using Engine.Assets.Loader;
using Engine.Audio;
using Engine.Core;
using Engine.Platform;
using Engine.Rendering;

public sealed partial class IResourcesManager
{
    /// <summary>The category used when a script names none.</summary>
    public const string DefaultCategory = "other";

    private static readonly Lazy<AssetLoader> MaterialLoader = new(AssetLoaderService.AllocLoader);
    private static readonly Lazy<AssetLoader> ClipLoader = new(AssetLoaderService.AllocLoader);

    private readonly Dictionary<string, AssetLoader> _resLoaders = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<EngineObject>> _objDic = new(StringComparer.Ordinal);

    /// <summary>Shared loader of every material load; never released.</summary>
    public static AssetLoader material_ResLoader => MaterialLoader.Value;

    /// <summary>Shared loader of every audio clip load; never released.</summary>
    public static AssetLoader clip_ResLoader => ClipLoader.Value;

    /// <summary>The categories that have a loader now.</summary>
    public IReadOnlyCollection<string> Categories => _resLoaders.Keys;

    /// <summary>The instances recorded under a category (none when there is no record).</summary>
    public IReadOnlyList<EngineObject>? RecordedUnder(string className) => _objDic.TryGetValue(className, out var list) ? list : null;

    public static Sprite? AsSprite(object? obj) => obj as Sprite;

    public static Texture2D? AsTexture(object? obj) => obj as Texture2D;

    public static GameObject? AsGameObject(object? obj) => obj as GameObject;

    public static AudioClip? AsAudioClip(object? obj) => obj as AudioClip;

    public void LoadSpriteSync(string? className, string filePath, Action<Sprite?>? callback) =>
        callback?.Invoke(ReturnResLoader(className).LoadSprite(AssetName(filePath)));

    public void LoadTextureSync(string? className, string filePath, Action<Texture2D?>? callback) =>
        callback?.Invoke(ReturnResLoader(className).LoadTexture(AssetName(filePath)));

    public void LoadTextureAsync(string? className, string filePath, Action<Texture2D?>? callback)
    {
        var name = AssetName(filePath);
        Queue(ReturnResLoader(className), name, typeof(Texture2D), asset => callback?.Invoke(AsTexture(asset)), "-----------> Error Load Texture: " + name);
    }

    public Material? LoadMaterialSync(string filePath) => material_ResLoader.LoadMaterial(AssetName(filePath));

    public void LoadMaterialAsync(string filePath, Action<Material?>? callback)
    {
        var name = AssetName(filePath);
        Queue(material_ResLoader, name, typeof(Material), asset => callback?.Invoke(asset as Material), "-----------> Error Load Material: " + name);
    }

    public AudioClip? LoadAudioClipSync(string filePath) => clip_ResLoader.LoadAudioClip(AssetName(filePath));

    public void LoadAudioClipAsync(string filePath, Action<AudioClip?>? callback)
    {
        var name = AssetName(filePath);
        Queue(clip_ResLoader, name, typeof(AudioClip), asset => callback?.Invoke(AsAudioClip(asset)), "-----------> Error Load AudioClip: " + name);
    }

    /// <summary>The template of a prefab (a scene object in no scene), or none.</summary>
    public GameObject? LoadPrefabSync(string? className, string filePath) => ReturnResLoader(className).LoadPrefab(AssetName(filePath));

    public void LoadPrefabAsync(string? className, string filePath, Action<GameObject?>? callback) =>
        LoadPrefabAsync(className, filePath, callback, reportFailure: false);

    /// <summary>As the script form; with <paramref name="reportFailure"/> a failed load also calls back, with none.</summary>
    internal void LoadPrefabAsync(string? className, string filePath, Action<GameObject?>? callback, bool reportFailure)
    {
        var name = AssetName(filePath);
        Queue(ReturnResLoader(className), name, typeof(GameObject), asset => callback?.Invoke(AsGameObject(asset)), "-----------> Error Load GameObject: " + name,
            reportFailure ? () => callback?.Invoke(null) : null);
    }

    /// <summary>A new instance of the template placed in the scene, recorded under <paramref name="className"/>.</summary>
    public GameObject? InstantiateLoad(string? className, string filePath)
    {
        var template = LoadPrefabSync(className, filePath);
        if (template == null)
        {
            return null;
        }

        var instance = Instantiate(template);
        SaveObj(className, null, instance);
        return instance;
    }

    public void InstantiateLoadAsync(string? className, string filePath, Action<GameObject?>? callback)
    {
        var name = AssetName(filePath);
        Queue(ReturnResLoader(className), name, typeof(GameObject), asset =>
        {
            if (asset is GameObject template)
            {
                var instance = Instantiate(template);
                SaveObj(className, null, instance);
                callback?.Invoke(instance);
            }
        }, "-----------> Error Load GameObject: " + name);
    }

    /// <summary>The category's loader, allocated and stored on first use.</summary>
    public AssetLoader ReturnResLoader(string? className)
    {
        var key = CategoryKey(className);
        if (!_resLoaders.TryGetValue(key, out var loader))
        {
            loader = AssetLoaderService.AllocLoader();
            _resLoaders[key] = loader;
        }

        return loader;
    }

    /// <summary>Records a scene object under the category (the name is not used); true.</summary>
    public bool SaveObj(string? className, string? name, EngineObject? obj)
    {
        // An instance made without a category still needs a record it can be released by.
        var key = className ?? DefaultCategory;
        if (!_objDic.TryGetValue(key, out var list))
        {
            list = new List<EngineObject>();
            _objDic[key] = list;
        }

        if (obj is GameObject)
        {
            list.Add(obj);
        }

        return true;
    }

    public bool RemoveObj(string? className, string? name) => true;

    /// <summary>
    /// Without a category: every recorded instance is marked for destruction at the end of the frame and
    /// the records stay. With one: its instances are destroyed at once and the record is removed; false
    /// when there is no record.
    /// </summary>
    public bool RemoveAllObj(string? className)
    {
        if (className == null)
        {
            foreach (var list in _objDic.Values)
            {
                foreach (var obj in list)
                {
                    Destroy(obj);
                }
            }

            return true;
        }

        if (!_objDic.Remove(className, out var recorded))
        {
            return false;
        }

        foreach (var obj in recorded)
        {
            if (IsAlive(obj))
            {
                DestroyImmediate(obj);
            }
        }

        return true;
    }

    /// <summary>Folders in a path are ignored: the asset name is the part after the last "/".</summary>
    internal static string AssetName(string filePath)
    {
        ArgumentNullException.ThrowIfNull(filePath);
        var slash = filePath.LastIndexOf('/');
        return slash < 0 ? filePath : filePath[(slash + 1)..];
    }

    private static string CategoryKey(string? className) => string.IsNullOrEmpty(className) ? DefaultCategory : className;

    private static void Queue(AssetLoader loader, string name, Type type, Action<object?> onSuccess, string failure, Action? onFailure = null)
    {
        loader.QueueLoad(name, type, (success, handle) =>
        {
            if (success)
            {
                onSuccess(handle.Asset);
            }
            else
            {
                Log.Error(failure);
                onFailure?.Invoke();
            }
        });
        loader.StartQueuedLoads();
    }
}
