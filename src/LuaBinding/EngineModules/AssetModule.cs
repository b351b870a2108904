using Engine.Assets;
using Engine.Assets.Prefabs;
using Engine.Core;

namespace LuaBinding.EngineModules;

/// <summary>Assets, text assets, asset bundles and prefab instantiation (the loader service has its own module).</summary>
public static class AssetModule
{
    public static void Register(LuaState state)
    {
        ArgumentNullException.ThrowIfNull(state);
        state.Class<Asset>("Engine.Asset")
            .Property("name", a => a.name)
            .Register();

        state.Class<TextAsset>("Engine.TextAsset")
            .Property("text", t => t.text)
            .Property("bytes", t => t.bytes)
            .Register();

        state.Class<AssetBundle>("Engine.AssetBundle")
            .StaticMethod<string, AssetBundle?>("LoadFromFile", AssetBundle.LoadFromFile)
            .StaticMethod<byte[], AssetBundle?>("LoadFromMemory", b => AssetBundle.LoadFromMemory(b))
            .Property("name", b => b.name)
            .Method<string, Asset?>("LoadAsset", (b, n) => b.LoadAsset(n))
            .Method<string[]>("GetAllAssetNames", b => b.GetAllAssetNames())
            .Method<bool>("Unload", (b, all) => b.Unload(all))
            .Register();

        state.Class<PrefabFacade>("Engine.Prefab")
            .StaticMethod<Asset?, GameObject?>("Instantiate", asset => asset is PrefabAsset p ? Prefab.Instantiate(p) : null)
            .StaticMethod<Asset?, Transform?, GameObject?>("Instantiate", (asset, parent) => asset is PrefabAsset p ? Prefab.Instantiate(p, parent) : null)
            .Register();
    }

    // Prefab is a static class; this empty type gives its class table a C# owner.
    private sealed class PrefabFacade;
}
