using LuaBinding;

/// <summary>Lua face of the boot health: "Main.MarkBootHealthy()" tells the shell the scripts' set works.</summary>
internal static class BootHealthBinding
{
    public static void Register(LuaState state)
    {
        ArgumentNullException.ThrowIfNull(state);
        state.Class<Main>("Main")
            .StaticMethod("MarkBootHealthy", Main.MarkBootHealthy)
            .Register();
    }
}
