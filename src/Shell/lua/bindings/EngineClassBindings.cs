using LuaBinding;

/// <summary>The engine classes scripts use to build and drive screens.</summary>
internal static class EngineClassBindings
{
    public static void Register(LuaState state)
    {
        ArgumentNullException.ThrowIfNull(state);
    }
}
