using Engine.Platform;

namespace Engine.Loop;

/// <summary>
/// Handlers of one frame stage, called in the order they were added, each guarded so one failure
/// does not skip the others. Unlike a multicast delegate, invoking it allocates nothing.
/// </summary>
internal sealed class FrameHook
{
    private readonly string _stage;
    private Action[] _handlers = Array.Empty<Action>();

    public FrameHook(string stage) => _stage = stage;

    public void Add(Action? handler)
    {
        if (handler is not null)
        {
            _handlers = [.. _handlers, handler];
        }
    }

    public void Remove(Action? handler)
    {
        if (handler is null)
        {
            return;
        }

        var i = Array.LastIndexOf(_handlers, handler);
        if (i >= 0)
        {
            var list = _handlers.ToList();
            list.RemoveAt(i);
            _handlers = list.ToArray();
        }
    }

    public void Invoke()
    {
        // Copy-on-write array: handlers added or removed meanwhile take effect next time.
        var handlers = _handlers;
        for (var i = 0; i < handlers.Length; i++)
        {
            try
            {
                handlers[i]();
            }
            catch (Exception e)
            {
                Log.Exception(e, "frame stage " + _stage);
            }
        }
    }

    public void Clear() => _handlers = Array.Empty<Action>();
}
