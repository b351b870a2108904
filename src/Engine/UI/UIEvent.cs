using Engine.Core;
using Engine.Platform;

namespace Engine.UI;

/// <summary>
/// A multicast event without arguments (a button's click). Listeners run in the order they were
/// added; one that throws is logged and the others still run. Adding the same delegate twice
/// calls it twice; removing takes one copy away. A copy of the owning component (Instantiate) gets
/// an event of its own holding only the prefab-bound listeners, pointed at the copy's components.
/// </summary>
public class UIEvent : ICopiedWithOwner
{
    private Action[] _listeners = Array.Empty<Action>();

    public int ListenerCount => _listeners.Length;

    public void AddListener(Action call)
    {
        ArgumentNullException.ThrowIfNull(call);
        _listeners = [.. _listeners, call];
    }

    public void RemoveListener(Action call)
    {
        var i = Array.LastIndexOf(_listeners, call);
        if (i >= 0)
        {
            _listeners = [.. _listeners[..i], .. _listeners[(i + 1)..]];
        }
    }

    public void RemoveAllListeners() => _listeners = Array.Empty<Action>();

    object ICopiedWithOwner.CopyFor(Func<EngineObject, EngineObject> remap)
    {
        // MemberwiseClone keeps the event's own type (controls declare subclasses) and their fields.
        var copy = (UIEvent)MemberwiseClone();
        copy._listeners = DescribedListeners.CopyFor(_listeners, remap);
        return copy;
    }

    public void Invoke()
    {
        // A snapshot: listeners added or removed by a listener take effect from the next call.
        foreach (var call in _listeners)
        {
            try
            {
                call();
            }
            catch (Exception e)
            {
                Log.Exception(e, "a UI event listener");
            }
        }
    }
}
