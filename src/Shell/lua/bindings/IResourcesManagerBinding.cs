using Engine.Assets;
using LuaBinding;

/// <summary>Lua face of <see cref="IResourcesManager"/> (the members built so far).</summary>
internal static class IResourcesManagerBinding
{
    public static void Register(LuaState state)
    {
        state.Class<IResourcesManager>("IResourcesManager")
            .StaticProperty("Instance", () => IResourcesManager.Instance, v => IResourcesManager.Instance = v)
            .Method("InitResMgr", m => m.InitResMgr())
            .Method<bool>("ReStartRelease", m => m.ReStartRelease())
            .StaticMethod<string, AssetBundle?>("LoadLuaCode", IResourcesManager.LoadLuaCode)
            .Register();
    }
}
