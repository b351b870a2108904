using Engine.Core;

namespace Hotfix;

/// <summary>
/// The screen operation with two arguments, <c>UpdateCheck</c>(count, isJudgeFile), which the by-name
/// message dispatch (one argument) cannot carry: it is called on the screen's component directly.
/// </summary>
public static class UpdateScreenCalls
{
    /// <summary>Calls <c>UpdateCheck</c> on the screen; false when the screen object has no update screen component.</summary>
    public static bool UpdateCheck(UpdateScreen screen, int count, bool isJudgeFile)
    {
        ArgumentNullException.ThrowIfNull(screen);
        if (!EngineObject.IsAlive(screen.GameObject) || screen.GameObject.GetComponent<HotFixUIBehavior>() is not { } behaviour)
        {
            return false;
        }

        behaviour.UpdateCheck(count, isJudgeFile);
        return true;
    }
}
