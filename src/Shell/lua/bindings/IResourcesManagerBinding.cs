/*
 * Hands scripts the resource manager, from loading and instantiating assets to casting and
 * releasing them. Calls are forwarded to the manager unchanged, and results come back either as
 * return values or through a callback. Types marked with ? may be nil, which covers the callbacks,
 * so a script can start a load without one.
 */
using Engine.Assets;
using Engine.Assets.Loader;
using Engine.Audio;
using Engine.Core;
using Engine.Rendering;
using LuaBinding;

/// <summary>Lua face of <see cref="IResourcesManager"/>, with the names, arities and access scripts rely on.</summary>
internal static class IResourcesManagerBinding
{
    /// <summary>
    /// Instance is read through a lambda at each access, so registration does not need the manager
    /// to exist yet, and scripts see one that is assigned later. Lua can assign it too.
    /// </summary>
    public static void Register(LuaState state)
    {
        // The As... casts are static in C# but bound as instance methods that ignore the manager,
        // so scripts call mgr:AsSprite(obj) with a colon. The lambda shows whether the last type
        // argument is a result: LoadPrefabSync takes two strings and returns a GameObject, while
        // LoadSpriteSync takes two strings and a callback and, despite its name, delivers the
        // sprite through that callback. ReStartRelease takes nothing and returns a bool.
        state.Class<IResourcesManager>("IResourcesManager")
            .StaticProperty("Instance", () => IResourcesManager.Instance, v => IResourcesManager.Instance = v)
            .StaticMethod<string, AssetBundle?>("LoadLuaCode", IResourcesManager.LoadLuaCode)
            .Method<object?, Sprite?>("AsSprite", (_, o) => IResourcesManager.AsSprite(o))
            .Method<object?, Texture2D?>("AsTexture", (_, o) => IResourcesManager.AsTexture(o))
            .Method<object?, GameObject?>("AsGameObject", (_, o) => IResourcesManager.AsGameObject(o))
            .Method<object?, AudioClip?>("AsAudioClip", (_, o) => IResourcesManager.AsAudioClip(o))
            .Method("InitResMgr", m => m.InitResMgr())
            .Method<string?, string, Action<Sprite?>?>("LoadSpriteSync", (m, c, p, cb) => m.LoadSpriteSync(c, p, cb))
            .Method<string?, string, Action<Texture2D?>?>("LoadTextureSync", (m, c, p, cb) => m.LoadTextureSync(c, p, cb))
            .Method<string?, string, Action<Texture2D?>?>("LoadTextureAsync", (m, c, p, cb) => m.LoadTextureAsync(c, p, cb))
            .Method<string, Material?>("LoadMaterialSync", (m, p) => m.LoadMaterialSync(p))
            .Method<string, Action<Material?>?>("LoadMaterialAsync", (m, p, cb) => m.LoadMaterialAsync(p, cb))
            .Method<string, AudioClip?>("LoadAudioClipSync", (m, p) => m.LoadAudioClipSync(p))
            .Method<string, Action<AudioClip?>?>("LoadAudioClipAsync", (m, p, cb) => m.LoadAudioClipAsync(p, cb))
            .Method<string?, string, GameObject?>("LoadPrefabSync", (m, c, p) => m.LoadPrefabSync(c, p))
            .Method<string?, string, GameObject?>("InstantiateLoad", (m, c, p) => m.InstantiateLoad(c, p))
            .Method<string?, string, Action<GameObject?>?>("LoadPrefabAsync", (m, c, p, cb) => m.LoadPrefabAsync(c, p, cb))
            .Method<string?, string, Action<GameObject?>?>("InstantiateLoadAsync", (m, c, p, cb) => m.InstantiateLoadAsync(c, p, cb))
            .Method<string?>("ReleaseUI", (m, c) => m.ReleaseUI(c))
            .Method("ReleaseBattle", m => m.ReleaseBattle())
            .Method("ReleaseAll", m => m.ReleaseAll())
            .Method("ReleaseChangeScreen", m => m.ReleaseChangeScreen())
            .Method<string?, AssetLoader>("ReturnResLoader", (m, c) => m.ReturnResLoader(c))
            .Method<string?, string?, EngineObject?, bool>("SaveObj", (m, c, n, o) => m.SaveObj(c, n, o))
            .Method<string?, string?, bool>("RemoveObj", (m, c, n) => m.RemoveObj(c, n))
            .Method<string?, bool>("RemoveAllObj", (m, c) => m.RemoveAllObj(c))
            .Method<bool>("ReStartRelease", m => m.ReStartRelease())
            .Register();
    }
}
