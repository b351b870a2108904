using Engine.Audio;
using Engine.Core;
using Engine.Platform;
using Engine.Rendering;
using Engine.Tasks;

namespace Engine.Assets.Loader;

/// <summary>
/// Several queued loads of one loader watched together, as a loading screen does: add them, start
/// them, and hear <see cref="OnProgress"/> after each one completes (the fraction done) and
/// <see cref="OnComplete"/> once when the last one has. A task can wait on it. Loads that fail count
/// as done; <see cref="FailedCount"/> tells them apart.
/// </summary>
public sealed class AssetLoadBatch : IAsyncOperation
{
    private readonly AssetLoader _loader;
    private readonly List<ResourceHandle> _handles = new();
    private bool _started;

    public AssetLoadBatch(AssetLoader loader)
    {
        ArgumentNullException.ThrowIfNull(loader);
        _loader = loader;
    }

    public AssetLoader Loader => _loader;

    public IReadOnlyList<ResourceHandle> Handles => _handles;

    public int Count => _handles.Count;

    public int DoneCount { get; private set; }

    public int FailedCount { get; private set; }

    public bool IsStarted => _started;

    /// <summary>True once started and every load has completed (at once for an empty batch).</summary>
    public bool IsDone => _started && DoneCount == _handles.Count;

    public float Progress => _handles.Count == 0 ? (_started ? 1f : 0f) : (float)DoneCount / _handles.Count;

    /// <summary>Called with <see cref="Progress"/> after each load completes.</summary>
    public Action<float>? OnProgress { get; set; }

    /// <summary>Called once, after the last load (and its progress call).</summary>
    public Action<AssetLoadBatch>? OnComplete { get; set; }

    /// <summary>Queues a load on the loader; the handle holds the asset once done.</summary>
    public ResourceHandle Add(string assetName, AssetLoadKind kind)
    {
        ArgumentNullException.ThrowIfNull(assetName);
        if (_started)
        {
            throw new InvalidOperationException("This batch has started; make a new batch for more loads.");
        }

        var handle = _loader.QueueLoad(assetName, TypeOf(kind), Completed);
        _handles.Add(handle);
        return handle;
    }

    /// <summary>Starts every load of the batch (and any other load queued on the loader).</summary>
    public void Start()
    {
        if (_started)
        {
            return;
        }

        _started = true;
        if (_handles.Count == 0)
        {
            Finish();
            return;
        }

        _loader.StartQueuedLoads();
    }

    /// <summary>The asset type a kind stands for.</summary>
    public static Type TypeOf(AssetLoadKind kind) => kind switch
    {
        AssetLoadKind.Sprite => typeof(Sprite),
        AssetLoadKind.Texture => typeof(Texture2D),
        AssetLoadKind.Material => typeof(Material),
        AssetLoadKind.AudioClip => typeof(AudioClip),
        AssetLoadKind.Prefab => typeof(GameObject),
        AssetLoadKind.Text => typeof(TextAsset),
        _ => throw new ArgumentOutOfRangeException(nameof(kind), kind, "Not a kind of asset."),
    };

    private void Completed(bool success, ResourceHandle handle)
    {
        DoneCount++;
        if (!success)
        {
            FailedCount++;
        }

        Call(() => OnProgress?.Invoke(Progress));
        if (DoneCount == _handles.Count)
        {
            Finish();
        }
    }

    private void Finish() => Call(() => OnComplete?.Invoke(this));

    // Listeners are the caller's code: one that throws must not stop the batch from counting.
    private static void Call(Action call)
    {
        try
        {
            call();
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }
}
