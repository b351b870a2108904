using Engine.Core;
using Engine.Platform;

namespace Engine.UI;

/// <summary>Delivers an event to the handlers of an object, or of its nearest ancestor that has one.</summary>
public static class ExecuteEvents
{
    /// <summary>Calls every live, enabled handler of type <typeparamref name="T"/> on <paramref name="target"/>; true when there was one.</summary>
    public static bool Execute<T>(GameObject? target, PointerEventData data, Action<T, PointerEventData> call)
        where T : class, IEventSystemHandler
    {
        ArgumentNullException.ThrowIfNull(data);
        ArgumentNullException.ThrowIfNull(call);
        if (!CanHandle<T>(target))
        {
            return false;
        }

        foreach (var handler in target!.GetComponents<T>())
        {
            if (handler is Behaviour { IsActiveAndEnabled: false })
            {
                continue;
            }

            try
            {
                call(handler, data);
            }
            catch (Exception e)
            {
                Log.Exception(e, $"the {typeof(T).Name} of \"{target.HierarchyPath}\"");
            }
        }

        return true;
    }

    /// <summary>Executes on the first object, from <paramref name="root"/> up through its parents, that handles <typeparamref name="T"/>.</summary>
    public static GameObject? ExecuteHierarchy<T>(GameObject? root, PointerEventData data, Action<T, PointerEventData> call)
        where T : class, IEventSystemHandler
    {
        var handler = GetEventHandler<T>(root);
        if (handler is not null)
        {
            Execute(handler, data, call);
        }

        return handler;
    }

    /// <summary>The nearest object, from <paramref name="root"/> up, with an enabled handler of <typeparamref name="T"/>.</summary>
    public static GameObject? GetEventHandler<T>(GameObject? root)
        where T : class, IEventSystemHandler
    {
        for (var t = root?.Transform; t is not null; t = t.Parent)
        {
            if (CanHandle<T>(t.GameObject))
            {
                return t.GameObject;
            }
        }

        return null;
    }

    public static bool CanHandle<T>(GameObject? target)
        where T : class, IEventSystemHandler
    {
        if (!EngineObject.IsAlive(target) || !target.ActiveInHierarchy)
        {
            return false;
        }

        foreach (var handler in target.GetComponents<T>())
        {
            if (handler is not Behaviour b || b.IsActiveAndEnabled)
            {
                return true;
            }
        }

        return false;
    }
}
