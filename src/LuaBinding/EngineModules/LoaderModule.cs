/*
 * Binds the static loader service, the loaders it allocates, the handles that queued loads return,
 * and batches of loads. A script initialises the service, allocates a loader, and then loads
 * directly, queues single loads with an optional listener, or groups them in a batch. Queued work
 * has a separate start call, on the loader or on the batch, and a loader is handed back with
 * Recycle.
 */
using Engine.Assets.Loader;
using Engine.Core;

namespace LuaBinding.EngineModules;

/// <summary>
/// The asset loader service as scripts see it: the service, its loaders, the handle of a queued load,
/// batches with progress and completion callbacks, the kinds of asset and the completion listener.
/// </summary>
public static class LoaderModule
{
    public static void Register(LuaState state)
    {
        ArgumentNullException.ThrowIfNull(state);
        // The service members are registered as statics on the facade's table, so scripts call
        // them without an instance.
        state.Class<LoaderServiceFacade>("Engine.AssetLoaderService")
            .StaticProperty("IsInitialized", () => AssetLoaderService.IsInitialized)
            .StaticMethod("Init", () => AssetLoaderService.Init())
            .StaticMethod("AllocLoader", AssetLoaderService.AllocLoader)
            .StaticMethod<AssetLoader?>("Recycle", l =>
            {
                // Recycling nil does nothing, so a script's cleanup can run even if it never
                // obtained a loader.
                if (l is not null)
                {
                    AssetLoaderService.Recycle(l);
                }
            })
            .StaticMethod<string, int>("HolderCount", f => AssetLoaderService.HolderCount(f ?? string.Empty))
            .Register();

        state.RegisterEnum<AssetLoadKind>("Engine.AssetLoadKind");

        // The Callback entry names the delegate type that QueueLoad takes as its optional third
        // argument. The Load methods return their result at once, whereas QueueLoad returns a
        // ResourceHandle to be polled or listened to.
        state.Class<AssetLoader>("Engine.AssetLoader")
            .Callback<AssetLoadListener>("AssetLoadListener")
            .Property("QueuedCount", l => l.QueuedCount)
            .Property("RunningCount", l => l.RunningCount)
            .Property("IsAllocated", l => l.IsAllocated)
            .Method<string, AssetLoadKind, object?>("Load", (l, name, kind) => l.Load(name, kind))
            .Method<string, object?>("LoadSprite", (l, name) => l.LoadSprite(name))
            .Method<string, object?>("LoadTexture", (l, name) => l.LoadTexture(name))
            .Method<string, object?>("LoadMaterial", (l, name) => l.LoadMaterial(name))
            .Method<string, object?>("LoadAudioClip", (l, name) => l.LoadAudioClip(name))
            .Method<string, GameObject?>("LoadPrefab", (l, name) => l.LoadPrefab(name))
            .Method<string, AssetLoadKind, AssetLoadListener?, ResourceHandle>("QueueLoad", (l, name, kind, listener) => l.QueueLoad(name, kind, listener))
            .Method("StartQueuedLoads", l => l.StartQueuedLoads())
            .Method("Recycle", l => l.Recycle())
            .Register();

        // All getters: a script watches a load through its handle and can't alter the outcome.
        // Check isDone before reading success, error or asset.
        state.Class<ResourceHandle>("Engine.ResourceHandle")
            .Property("assetName", h => h.AssetName)
            .Property("asset", h => h.Asset)
            .Property("isDone", h => h.IsDone)
            .Property("success", h => h.Success)
            .Property("error", h => h.Error)
            .Property("progress", h => h.Progress)
            .Register();

        // GetHandle passes its index to the C# indexer unshifted, so the first handle is 0 and not
        // Lua's customary 1. Both callbacks are plain settable properties, so assigning a new
        // function replaces the previous value.
        state.Class<AssetLoadBatch>("Engine.AssetLoadBatch")
            .Constructor<AssetLoader>(loader => new AssetLoadBatch(loader))
            .Property("loader", b => b.Loader)
            .Property("Count", b => b.Count)
            .Property("doneCount", b => b.DoneCount)
            .Property("failedCount", b => b.FailedCount)
            .Property("isDone", b => b.IsDone)
            .Property("progress", b => b.Progress)
            .Property("onProgress", b => b.OnProgress, (b, v) => b.OnProgress = v)
            .Property("onComplete", b => b.OnComplete, (b, v) => b.OnComplete = v)
            .Method<string, AssetLoadKind, ResourceHandle>("Add", (b, name, kind) => b.Add(name, kind))
            .Method<int, ResourceHandle>("GetHandle", (b, i) => b.Handles[i])
            .Method("Start", b => b.Start())
            .Register();
    }

    // AssetLoaderService is a static class; this empty type gives its class table a C# owner.
    private sealed class LoaderServiceFacade;
}
