using LuaBinding.Binding;

namespace LuaBinding;

/// <summary>
/// Converters from Lua functions to delegates. Delegates of up to four parameters (Action, Func and any
/// custom delegate type of such a shape) convert without registration; register a factory for others.
/// </summary>
public static class LuaDelegates
{
    /// <summary>Registers how a Lua function becomes a <typeparamref name="TDelegate"/> (process-wide).</summary>
    public static void Register<TDelegate>(Func<LuaFunction, TDelegate> factory)
        where TDelegate : Delegate => DelegateFactory.Register(factory);

    /// <summary>The boot step that readies a state's converters; the cache is per state and starts empty.</summary>
    public static void Init(LuaState state)
    {
        ArgumentNullException.ThrowIfNull(state);
        state.ThrowIfDisposed();
        state.Delegates.Clear();
    }

    /// <summary>Number of delegates cached in the state (one per Lua function and delegate type).</summary>
    public static int CachedCount(LuaState state) => state?.Delegates.CachedCount ?? 0;
}
