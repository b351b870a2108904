using Engine.Loop;
using Engine.Platform;
using Engine.Tasks;

namespace Engine.Core;

/// <summary>
/// The scene world of the current <see cref="EngineContext"/>: root objects, lifecycle lists,
/// pending starts and the destroy queue. Each loop has its own, so a new loop starts from nothing.
/// </summary>
internal static class World
{
    private static int _nextInstanceId;

    /// <summary>Bumped on every change of parent, sibling order or activity (draw-order caches key on it), across worlds.</summary>
    internal static int HierarchyVersion;

    /// <summary>Bumped when something the UI walk reads changes (a transform, a behaviour's live state, a group's alpha): the UI lays out and rebuilds its drawing list only then.</summary>
    internal static int UiVersion;

    internal static List<Transform> Roots => S.Roots;

    internal static List<Behaviour> PendingStarts => S.PendingStarts;

    internal static List<EngineObject> DestroyQueue => S.DestroyQueue;

    internal static List<(EngineObject Target, double Due)> DelayedDestroys => S.DelayedDestroys;

    internal static BehaviourList[] Lists => S.Lists;

    internal static Scene ActiveScene
    {
        get => S.ActiveScene;
        set => S.ActiveScene = value;
    }

    private static WorldState S => EngineContext.Current.World;

    internal static int NextInstanceId() => Interlocked.Increment(ref _nextInstanceId);

    internal static void QueueDestroy(EngineObject obj)
    {
        if (obj._destroyQueued)
        {
            return;
        }

        obj._destroyQueued = true;
        DestroyQueue.Add(obj);
    }

    /// <summary>The end of a frame: due delayed destroys join the queue, then the queue is emptied.</summary>
    internal static void FlushDestroyQueue()
    {
        if (DelayedDestroys.Count > 0)
        {
            var now = Time.ScaledTime;
            for (var i = DelayedDestroys.Count - 1; i >= 0; i--)
            {
                if (DelayedDestroys[i].Due <= now)
                {
                    var target = DelayedDestroys[i].Target;
                    DelayedDestroys.RemoveAt(i);
                    if (!target._destroyed)
                    {
                        QueueDestroy(target);
                    }
                }
            }
        }

        // OnDestroy may destroy more; those are handled in this same pass.
        var queue = DestroyQueue;
        for (var i = 0; i < queue.Count; i++)
        {
            DestroyNow(queue[i]);
        }

        queue.Clear();
    }

    internal static void DestroyNow(EngineObject obj)
    {
        switch (obj)
        {
            case GameObject go:
                DestroyGameObject(go);
                break;
            case Transform t:
                if (!t._destroyed)
                {
                    Log.Error($"Destroying the Transform of \"{t.Name}\" is not allowed; destroy the game object instead.");
                }

                break;
            case Component c:
                DestroyComponent(c);
                break;
            default:
                obj._destroyed = true;
                obj.OnDestroyed();
                break;
        }
    }

    private static void DestroyComponent(Component c)
    {
        if (c._destroyed || c._destroying)
        {
            return;
        }

        c._destroying = true;
        if (c is Behaviour b)
        {
            Lifecycle.Refresh(b);
            FrameTaskScheduler.StopAll(b);
            SendOnDestroy(b);
        }

        c._gameObject?._components.Remove(c);
        c._destroyed = true;
    }

    private static void DestroyGameObject(GameObject go)
    {
        if (go._destroyed || go._destroying)
        {
            return;
        }

        MarkDestroying(go);
        if (go._activeInHierarchy)
        {
            Lifecycle.SetActiveInHierarchy(go, false);
        }

        CallOnDestroy(go);
        var t = go.Transform;
        if (t._parent is { } parent)
        {
            parent._children.Remove(t);
            parent.MarkLayout(false);
            UiVersion++;
        }
        else
        {
            Roots.Remove(t);
        }

        t._parent = null;
        HierarchyVersion++;
        MarkDestroyed(go);
    }

    // The walks over a subtree below use an explicit stack: a hierarchy can be deeper than the thread's stack.
    private static void MarkDestroying(GameObject go)
    {
        var pending = new Stack<Transform>();
        pending.Push(go.Transform);
        while (pending.TryPop(out var t))
        {
            var o = t.GameObject;
            o._destroying = true;
            foreach (var c in o._components)
            {
                c._destroying = true;
            }

            foreach (var child in t._children)
            {
                pending.Push(child);
            }
        }
    }

    // Parents before children, siblings in order; a callback may change a children list, so each
    // level keeps its list and reads its count afresh, as a recursive walk would.
    private static void CallOnDestroy(GameObject go)
    {
        var levels = new Stack<(List<Transform> Children, int Next)>();
        var current = go;
        while (true)
        {
            var components = current._components;
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is Behaviour b)
                {
                    // Stopped even when the object was inactive: a destroyed runner runs nothing.
                    if (b._runningTasks > 0)
                    {
                        FrameTaskScheduler.StopAll(b);
                    }

                    SendOnDestroy(b);
                }
            }

            levels.Push((current.Transform._children, 0));
            GameObject? next = null;
            while (next is null && levels.TryPop(out var level))
            {
                if (level.Next < level.Children.Count)
                {
                    next = level.Children[level.Next].GameObject;
                    levels.Push((level.Children, level.Next + 1));
                }
            }

            if (next is null)
            {
                return;
            }

            current = next;
        }
    }

    // Only a behaviour that woke gets OnDestroy.
    private static void SendOnDestroy(Behaviour b)
    {
        if (!b._awoken)
        {
            return;
        }

        try
        {
            b.OnDestroy();
        }
        catch (Exception e)
        {
            Lifecycle.Report(e, b, "OnDestroy");
        }
    }

    private static void MarkDestroyed(GameObject go)
    {
        var pending = new Stack<Transform>();
        pending.Push(go.Transform);
        while (pending.TryPop(out var t))
        {
            var o = t.GameObject;
            o._destroyed = true;
            foreach (var c in o._components)
            {
                c._destroyed = true;
            }

            foreach (var child in t._children)
            {
                pending.Push(child);
            }
        }
    }

    /// <summary>Destroys every object now, with OnDisable/OnDestroy (the end of a world).</summary>
    internal static void DestroyAll()
    {
        while (Roots.Count > 0)
        {
            var root = Roots[^1];
            DestroyGameObject(root.GameObject);
            if (Roots.Count > 0 && ReferenceEquals(Roots[^1], root))
            {
                Roots.RemoveAt(Roots.Count - 1);
            }
        }
    }

    /// <summary>Ends a world without callbacks: objects still referenced read as destroyed.</summary>
    internal static void Forget(WorldState world)
    {
        foreach (var root in world.Roots)
        {
            MarkDestroyed(root.GameObject);
        }

        world.Roots.Clear();
        world.PendingStarts.Clear();
        world.DestroyQueue.Clear();
        world.DelayedDestroys.Clear();
        foreach (var list in world.Lists)
        {
            list.Clear();
        }

        world.Loaded = null;
        HierarchyVersion++;
    }

    internal static BehaviourList[] CreateLists()
    {
        var lists = new BehaviourList[(int)LifecycleKind.Count];
        for (var k = 0; k < lists.Length; k++)
        {
            lists[k] = new BehaviourList((LifecycleKind)k);
        }

        return lists;
    }
}

/// <summary>The objects of one world (what <see cref="World"/> and <see cref="Scene"/> read).</summary>
internal sealed class WorldState
{
    internal readonly List<Transform> Roots = new();
    internal readonly List<Behaviour> PendingStarts = new();
    internal readonly List<EngineObject> DestroyQueue = new();
    internal readonly List<(EngineObject Target, double Due)> DelayedDestroys = new();
    internal readonly BehaviourList[] Lists = World.CreateLists();
    internal Scene ActiveScene = new("Main");

    /// <summary>The handlers of <see cref="Scene.Loaded"/> in this world.</summary>
    internal Action<Scene>? Loaded;
}
