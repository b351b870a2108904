using Engine.Core;
using LuaBinding;

/// <summary>Lua face of <see cref="Provider"/>: "New", "Provide", the static properties (of the writers only Channel) and "RepairHotfix".</summary>
internal static class ProviderBinding
{
    public static void Register(LuaState state)
    {
        state.Class<Provider>("Provider")
            .Constructor(() => new Provider())
            .StaticMethod("Provide", [typeof(GameObject), typeof(GameObject), typeof(GameObject), typeof(Main), typeof(IResourcesManager)], c =>
            {
                Provider.Provide(c.Arg<GameObject?>(1), c.Arg<GameObject?>(2), c.Arg<GameObject?>(3), c.Arg<Main?>(4), c.Arg<IResourcesManager?>(5));
                return 0;
            })
            .StaticProperty("CoroutineStarter", () => Provider.CoroutineStarter)
            .StaticProperty("IResMgr", () => Provider.IResMgr)
            .StaticProperty("ScriptRoot", () => Provider.ScriptRoot)
            .StaticProperty("SDKControl", () => Provider.SDKControl)
            .StaticProperty("IResObj", () => Provider.IResObj)
            .StaticProperty("Platform", () => Provider.Platform)
            .StaticProperty("Channel", () => Provider.Channel, v => Provider.Channel = v)
            .StaticProperty("SubChannel", () => Provider.SubChannel)
            .StaticProperty("Platform_channel", () => Provider.Platform_channel)
            .StaticProperty("AppId", () => Provider.AppId)
            .StaticProperty("BundleId", () => Provider.BundleId)
            .StaticProperty("GameVersion", () => Provider.GameVersion)
            .StaticProperty("GameResVersion", () => Provider.GameResVersion)
            .StaticProperty("IP", () => Provider.IP)
            .StaticProperty("GetServerType", () => Provider.GetServerType)
            .StaticProperty("GetServerIP", () => Provider.GetServerIP)
            .StaticProperty("IsWhiteList", () => Provider.IsWhiteList)
            .StaticProperty("IsEditor", () => Provider.IsEditor)
            .StaticProperty("IsOpenHotFix", () => Provider.IsOpenHotFix)
            .StaticMethod("RepairHotfix", () =>
            {
                // The scripts' "check my files": the Lua world is torn down as for a hot-update restart, and
                // the update run that follows is a repair. The switch holds no state of its own for this.
                HotFixManager.RequestRepair();
                new AccountSwitchManager().SwitchHotFixStart();
            })
            .Register();
    }
}
