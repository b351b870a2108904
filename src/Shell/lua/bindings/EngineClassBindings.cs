using LuaBinding;

/// <summary>
/// The engine classes scripts use to build and drive screens, under the "Engine" table (UI controls
/// under "Engine.UI"). Base classes are registered before the classes derived from them, so a derived
/// class sees its base's members. Components are asked for by type name (<c>go:GetComponent("Text")</c>).
/// </summary>
internal static class EngineClassBindings
{
    public static void Register(LuaState state)
    {
        ArgumentNullException.ThrowIfNull(state);
        state.Register(new EngineValueBindings());
        EngineObjectBindings.Register(state);
        EngineUIBindings.Register(state);
        EnginePlatformBindings.Register(state);
        EngineTweenBindings.Register(state);
    }
}
