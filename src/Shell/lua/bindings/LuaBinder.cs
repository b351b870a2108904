using Engine.Core;
using LuaBinding;
using LuaBinding.EngineModules;

/// <summary>
/// Registers the classes scripts can reach in a new Lua state: the engine's modules, then the shell's
/// exposed classes. Runs once per state, before the call bridge's Init.
/// </summary>
public static class LuaBinder
{
    public static void Bind(LuaState state)
    {
        ArgumentNullException.ThrowIfNull(state);
        AllEngineModules.Register(state);
        ProviderBinding.Register(state);
        IResourcesManagerBinding.Register(state);
        AccountSwitchBinding.Register(state);
        SaveChatBinding.Register(state);
        GameSessionBinding.Register(state);
        WidgetBindings.Register(state);
        EffectBindings.Register(state);
        LayoutBindings.Register(state);
        BootHealthBinding.Register(state);
        ControlBindings.Register(state);

        // Every Lua state gets the aggregator bridge's classes, whichever platform the build logs in through.
        TarsinControllerBinding.Register(state);
        PublisherBridgeBinding.Register(state);
    }

    /// <summary>
    /// <see cref="Bind"/> once on a state of its own on a pool thread, closed after: a start with other work to
    /// wait for pays the registration's first-time cost there (see <see cref="LuaState.WarmUp"/>).
    /// </summary>
    public static Task WarmUp() => LuaState.WarmUp(Bind);

    /// <summary>Readies the state's Lua-function-to-delegate converters.</summary>
    public static void InitDelegateConverters(LuaState state) => LuaDelegates.Init(state);

    /// <summary>The script-side task helpers (coroutine.start, step, wait, www, stop), resumed by tasks of <paramref name="runner"/>.</summary>
    public static void RegisterTaskHelpers(LuaState state, Behaviour runner) => LuaTasks.Register(state, runner);
}
