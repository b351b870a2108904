using System.Collections.Concurrent;
using System.Reflection;
using Engine.Core;

namespace Hotfix;

/// <summary>
/// The screen operation with two arguments, <c>UpdateCheck</c>(count, isJudgeFile), which the by-name
/// message dispatch cannot carry: it is found by name on the screen object's components (once per type).
/// </summary>
public static class UpdateScreenCalls
{
    private static readonly ConcurrentDictionary<Type, MethodInfo?> UpdateCheckByType = new();

    /// <summary>Calls <c>UpdateCheck</c> on the screen; false when no component of the screen has it.</summary>
    public static bool UpdateCheck(UpdateScreen screen, int count, bool isJudgeFile)
    {
        ArgumentNullException.ThrowIfNull(screen);
        if (!EngineObject.IsAlive(screen.GameObject))
        {
            return false;
        }

        foreach (var component in screen.GameObject.GetComponents<Component>())
        {
            var method = UpdateCheckByType.GetOrAdd(component.GetType(), static t => t.GetMethod(
                "UpdateCheck", BindingFlags.Instance | BindingFlags.Public, [typeof(int), typeof(bool)]));
            if (method != null)
            {
                method.Invoke(component, [count, isJudgeFile]);
                return true;
            }
        }

        return false;
    }
}
