/*
 * Passes a value to its listeners, held in an array that adding and removing replace and never
 * edit. Invoke therefore finishes over the array it started with, even when a listener changes the
 * list. CopyFor gives a copied owner a separate event.
 */
using Engine.Core;
using Engine.Platform;

namespace Engine.UI;

/// <summary>A multicast event with one argument (a slider's value, a toggle's state); see <see cref="UIEvent"/>.</summary>
public class UIEvent<T> : ICopiedWithOwner
{
    private Action<T>[] _listeners = Array.Empty<Action<T>>();

    public int ListenerCount => _listeners.Length;

    public void AddListener(Action<T> call)
    {
        ArgumentNullException.ThrowIfNull(call);
        _listeners = [.. _listeners, call];
    }

    public void RemoveListener(Action<T> call)
    {
        // The last match goes: removing A from [A, B, A] leaves [A, B].
        var i = Array.LastIndexOf(_listeners, call);
        if (i >= 0)
        {
            _listeners = [.. _listeners[..i], .. _listeners[(i + 1)..]];
        }
    }

    public void RemoveAllListeners() => _listeners = Array.Empty<Action<T>>();

    object ICopiedWithOwner.CopyFor(Func<EngineObject, EngineObject> remap)
    {
        // The clone keeps a subclass's type but shares the listener array until the next line
        // replaces it.
        var copy = (UIEvent<T>)MemberwiseClone();
        copy._listeners = DescribedListeners.CopyFor(_listeners, remap);
        return copy;
    }

    public void Invoke(T value)
    {
        foreach (var call in _listeners)
        {
            try
            {
                call(value);
            }
            catch (Exception e)
            {
                Log.Exception(e, "a UI event listener");
            }
        }
    }
}
