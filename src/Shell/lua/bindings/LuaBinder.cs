using Engine.Core;
using LuaBinding;

/// <summary>
/// Registers the classes scripts can reach in a new Lua state: the shell's exposed classes and the
/// engine classes scripts need. Runs once per state, before the call bridge's Init.
/// </summary>
public static class LuaBinder
{
    /// <summary>Further registrations (other parts of the shell add theirs here as they are built).</summary>
    private static readonly List<Action<LuaState>> Extra = new();

    public static void Bind(LuaState state)
    {
        ArgumentNullException.ThrowIfNull(state);
        EngineClassBindings.Register(state);
        ProviderBinding.Register(state);
        IResourcesManagerBinding.Register(state);
        AccountSwitchBinding.Register(state);
        Action<LuaState>[] extra;
        lock (Extra)
        {
            extra = Extra.ToArray();
        }

        foreach (var register in extra)
        {
            register(state);
        }
    }

    /// <summary>Adds a registration that runs in every new state after the built-in ones.</summary>
    public static void AddRegistration(Action<LuaState> register)
    {
        ArgumentNullException.ThrowIfNull(register);
        lock (Extra)
        {
            if (!Extra.Contains(register))
            {
                Extra.Add(register);
            }
        }
    }

    /// <summary>Readies the state's Lua-function-to-delegate converters.</summary>
    public static void InitDelegateConverters(LuaState state) => LuaDelegates.Init(state);

    /// <summary>The script-side task helpers (coroutine.start, step, wait, www, stop), resumed by tasks of <paramref name="runner"/>.</summary>
    public static void RegisterTaskHelpers(LuaState state, Behaviour runner) => LuaTasks.Register(state, runner);
}
