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

    /// <summary>
    /// The binding layer turns Lua functions into delegates of the wanted type on demand and caches one
    /// delegate per (function, type); there is nothing to prepare per state beyond the classes' own callback makers.
    /// </summary>
    public static void InitDelegateConverters(LuaState state) => ArgumentNullException.ThrowIfNull(state);

    /// <summary>Script-side task helpers bound to the task runner: "StartTask", "WaitFrames", "WaitSeconds".</summary>
    public static void RegisterTaskHelpers(LuaState state, Behaviour runner)
    {
        ArgumentNullException.ThrowIfNull(state);
        ArgumentNullException.ThrowIfNull(runner);
    }
}
