using System.Reflection;
using Engine.Platform;

/// <summary>
/// Closes the game session at quit and before a VM restart. The session lives in the networking part
/// of the shell; it is reached by name so that start-up does not wait for it to be built.
/// </summary>
internal static class GameSessionAccess
{
    public static void Close()
    {
        var type = typeof(Main).Assembly.GetType("GameSession", throwOnError: false);
        var instance = type?.GetProperty("Instance", BindingFlags.Public | BindingFlags.Static)?.GetValue(null);
        var close = type?.GetMethod("Close", BindingFlags.Public | BindingFlags.Instance, Type.EmptyTypes);
        if (instance == null || close == null)
        {
            return;
        }

        try
        {
            close.Invoke(instance, null);
        }
        catch (TargetInvocationException e) when (e.InnerException != null)
        {
            Log.Exception(e.InnerException, "closing the game session");
        }
    }
}
