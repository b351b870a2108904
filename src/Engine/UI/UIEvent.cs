using Engine.Platform;

namespace Engine.UI;

/// <summary>
/// A multicast event without arguments (a button's click). Listeners run in the order they were
/// added; one that throws is logged and the others still run. Adding the same delegate twice
/// calls it twice; removing takes one copy away.
/// </summary>
public class UIEvent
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
