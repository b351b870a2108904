using System.Reflection;
using Engine.Core;
using Engine.Platform;

/// <summary>
/// How start-up, the update driver and the Lua loader talk to the update screen ("HotFixUI" under
/// "HotFixCanvas"): by operation name through the engine's message dispatch, so they need no compile-time
/// knowledge of the screen's component. Numbers go as <see cref="float"/>, the bar's own type.
/// </summary>
public sealed class UpdateScreen
{
    private const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;

    public UpdateScreen(GameObject? screenObject) => GameObject = screenObject;

    /// <summary>The screen's object; none when the scene has no update screen.</summary>
    public GameObject? GameObject { get; }

    /// <summary>The child "HotFixUI" of the object "HotFixCanvas", or none.</summary>
    public static GameObject? FindScreenObject() => GameObject.Find("HotFixCanvas")?.Transform.Find("HotFixUI")?.GameObject;

    public void UpdateLabelProgress(string text) => Send("UpdateLabelProgress", text, true);

    public void SetProgressMax(float max) => Send("SetProgressMax", max, true);

    public void SetProgressPrecent(float precent, bool requireReceiver = true) => Send("SetProgressPrecent", precent, requireReceiver);

    public void ResetProgress(float max) => Send("ResetProgress", max, true);

    public void StartCheck(string value) => Send("StartCheck", value, true);

    public void InitHotfixUI() => Send("InitHotfixUI", null, true);

    /// <summary>
    /// Shows the one-button tips panel; <paramref name="callback"/> runs when the player presses its button.
    /// The screen's operation takes two arguments, which the by-name dispatch cannot carry, so it is found
    /// on the screen's components by name and given the callback as its own parameterless delegate type.
    /// </summary>
    public bool ShowTipsPanel(string tips, Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (!EngineObject.IsAlive(GameObject))
        {
            Log.Error("ShowTipsPanel: there is no update screen; the player cannot retry.");
            return false;
        }

        foreach (var component in GameObject.GetComponents<Component>())
        {
            var method = component.GetType().GetMethods(Flags).FirstOrDefault(m =>
                m.Name == "ShowTipsPanel" && m.GetParameters() is { Length: 2 } ps && ps[0].ParameterType == typeof(string)
                && typeof(Delegate).IsAssignableFrom(ps[1].ParameterType));
            if (method == null)
            {
                continue;
            }

            var delegateType = method.GetParameters()[1].ParameterType;
            var handler = delegateType == typeof(Action) ? callback : Delegate.CreateDelegate(delegateType, callback.Target, callback.Method);
            method.Invoke(component, [tips, handler]);
            return true;
        }

        Log.Error("ShowTipsPanel: no component of \"" + GameObject.Name + "\" shows the tips panel; the player cannot retry.");
        return false;
    }

    /// <summary>Sends to the screen's object; without an update screen nothing happens.</summary>
    public bool Send(string operation, object? argument, bool requireReceiver) =>
        EngineObject.IsAlive(GameObject) && Messages.Send(GameObject, operation, argument, requireReceiver);
}
