using Engine.Audio;
using Engine.Core;
using Engine.Loop;
using Engine.Platform;
using Engine.Rendering;

namespace Engine.Assets.Loader;

/// <summary>
/// A loader of the <see cref="AssetLoaderService"/>: loads assets by name (the resource table
/// says which bundle holds each), holds a reference on every bundle it loaded from, and lets go
/// of all of them when recycled. Bundles are shared: an asset stays alive while any loader still
/// holds its bundle. Main thread only; queued loads complete on the main thread in a later frame.
/// </summary>
public sealed class AssetLoader
{
    private readonly List<QueuedLoad> _queued = new();
    private readonly List<QueuedLoad> _running = new();

    internal AssetLoader()
    {
    }

    /// <summary>True between <see cref="AssetLoaderService.AllocLoader"/> and <see cref="Recycle"/>.</summary>
    public bool IsAllocated { get; internal set; }

    /// <summary>The bundle files this loader holds.</summary>
    public IReadOnlyCollection<string> Bundles => Held;

    /// <summary>Loads queued and not yet started.</summary>
    public int QueuedCount => _queued.Count;

    /// <summary>Loads started and not yet completed.</summary>
    public int RunningCount => _running.Count;

    internal HashSet<string> Held { get; } = new(StringComparer.Ordinal);

    /// <summary>
    /// Loads an asset by name: <see cref="Sprite"/>, <see cref="Texture2D"/>, <see cref="Material"/>,
    /// <see cref="AudioClip"/>, <see cref="TextAsset"/>, <see cref="PrefabAsset"/>, or
    /// <see cref="GameObject"/> for a prefab's template (a scene object in no scene; instantiate it
    /// to place a copy). A texture asked for as a sprite gives a sprite of the whole texture, a
    /// sprite asked for as a texture gives its texture. Null (with a log line) when not found.
    /// </summary>
    public object? Load(string assetName, Type type)
    {
        ArgumentNullException.ThrowIfNull(assetName);
        ArgumentNullException.ThrowIfNull(type);
        ThrowIfRecycled();
        return AssetLoaderService.LoadNow(this, assetName, type, out _);
    }

    public T? Load<T>(string assetName)
        where T : class => Load(assetName, typeof(T)) as T;

    public Sprite? LoadSprite(string assetName) => Load<Sprite>(assetName);

    public Texture2D? LoadTexture(string assetName) => Load<Texture2D>(assetName);

    public Material? LoadMaterial(string assetName) => Load<Material>(assetName);

    public AudioClip? LoadAudioClip(string assetName) => Load<AudioClip>(assetName);

    /// <summary>The template of a prefab: a scene object that is in no scene and never wakes.</summary>
    public GameObject? LoadPrefab(string assetName) => Load<GameObject>(assetName);

    /// <summary>Loads an asset of the kind by name (see <see cref="Load(string, Type)"/>).</summary>
    public object? Load(string assetName, AssetLoadKind kind) => Load(assetName, AssetLoadBatch.TypeOf(kind));

    /// <summary>Queues a load of the kind (see <see cref="QueueLoad(string, Type, AssetLoadListener?)"/>).</summary>
    public ResourceHandle QueueLoad(string assetName, AssetLoadKind kind, AssetLoadListener? listener) =>
        QueueLoad(assetName, AssetLoadBatch.TypeOf(kind), listener);

    /// <summary>Queues a load behind the others; it runs once <see cref="StartQueuedLoads"/> is called.</summary>
    public ResourceHandle QueueLoad(string assetName, Type type, AssetLoadListener? listener)
    {
        ArgumentNullException.ThrowIfNull(assetName);
        ArgumentNullException.ThrowIfNull(type);
        ThrowIfRecycled();
        var handle = new ResourceHandle(assetName, type);
        _queued.Add(new QueuedLoad(handle, listener));
        return handle;
    }

    /// <summary>
    /// Starts every queued load. Bundle files are read off the main thread; each load completes,
    /// in queue order, at the start of a later frame, where its listener is called.
    /// </summary>
    public void StartQueuedLoads()
    {
        ThrowIfRecycled();
        if (_queued.Count == 0)
        {
            return;
        }

        foreach (var load in _queued)
        {
            load.StartFrame = Time.FrameCount;
            AssetLoaderService.BeginAsync(load);
            _running.Add(load);
        }

        _queued.Clear();
        AssetLoaderService.WantPump(this);
    }

    /// <summary>Releases every bundle this loader holds and returns it to the service; queued and running loads are dropped unheard.</summary>
    public void Recycle() => AssetLoaderService.Recycle(this);

    /// <summary>Completes the running loads that are ready, in order; true while some remain.</summary>
    internal bool Pump()
    {
        while (_running.Count > 0 && IsAllocated)
        {
            var load = _running[0];
            if (Time.FrameCount <= load.StartFrame && EngineLoop.Current is not null)
            {
                break;
            }

            if (!AssetLoaderService.TryFinishAsync(this, load))
            {
                break;
            }

            _running.RemoveAt(0);
            var handle = load.Handle;
            try
            {
                load.Listener?.Invoke(handle.Success, handle);
            }
            catch (Exception e)
            {
                // The listener is the caller's code: report it and go on with the other loads.
                Log.Exception(e);
            }
        }

        return _running.Count > 0 && IsAllocated;
    }

    internal void Forget()
    {
        _queued.Clear();
        _running.Clear();
        Held.Clear();
    }

    private void ThrowIfRecycled()
    {
        if (!IsAllocated)
        {
            throw new InvalidOperationException("This asset loader was recycled; allocate a new one from the asset loader service.");
        }
    }
}
