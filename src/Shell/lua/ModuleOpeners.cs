using System.Reflection;
using Engine.Platform;
using LuaBinding;

/// <summary>
/// Opens the binding layer's native modules (protobuf, JSON) in a state. They are found by name in the
/// binding layer so that the boot does not depend on the build in which they first appear; a state
/// without them still boots, and scripts that require them get Lua's own "module not found" error.
/// </summary>
internal static class ModuleOpeners
{
    private static readonly Type? Modules = typeof(LuaState).Assembly.GetType("LuaBinding.LuaModules", throwOnError: false);

    public static void OpenPb(LuaState state) => Open("OpenPb", state);

    public static void OpenCJson(LuaState state) => Open("OpenCJson", state);

    private static void Open(string opener, LuaState state)
    {
        var method = Modules?.GetMethod(opener, BindingFlags.Public | BindingFlags.Static, [typeof(LuaState)]);
        if (method == null)
        {
            Log.Warning($"The Lua binding layer has no {opener}; scripts cannot use that module.");
            return;
        }

        try
        {
            method.Invoke(null, [state]);
        }
        catch (TargetInvocationException e) when (e.InnerException != null)
        {
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e.InnerException).Throw();
        }
    }
}
