using Engine.Platform;
using Engine.Tasks;

namespace Engine.Core;

/// <summary>The lifecycle rules: awakening, enabling, starting, and running one list per phase.</summary>
internal static class Lifecycle
{
    /// <summary>Calls Awake once, when the behaviour's object is active in the hierarchy.</summary>
    internal static void Awaken(Behaviour b)
    {
        if (b._awoken)
        {
            return;
        }

        b._awoken = true;
        try
        {
            b.Awake();
        }
        catch (Exception e)
        {
            Report(e, b, "Awake");
        }
    }

    /// <summary>Brings the behaviour's live state in line with its flags, calling OnEnable or OnDisable.</summary>
    internal static void Refresh(Behaviour b)
    {
        var go = b._gameObject!;
        var should = b.Enabled && b._awoken && go._activeInHierarchy && !b._destroying && !b._destroyed;
        if (should == b._live)
        {
            return;
        }

        b._live = should;
        World.UiVersion++;
        go.Transform.MarkLayout(false);
        if (should)
        {
            if (b._started)
            {
                Register(b, b._lifecycleMask);
            }
            else
            {
                Register(b, b._lifecycleMask & ~BehaviourTypeInfo.FrameKinds);
                if (!b._inPendingStart)
                {
                    b._inPendingStart = true;
                    World.PendingStarts.Add(b);
                }
            }

            try
            {
                b.OnEnable();
            }
            catch (Exception e)
            {
                Report(e, b, "OnEnable");
            }
        }
        else
        {
            Unregister(b);
            try
            {
                b.OnDisable();
            }
            catch (Exception e)
            {
                Report(e, b, "OnDisable");
            }
        }
    }

    /// <summary>Sets activeInHierarchy for a subtree and runs Awake/OnEnable or OnDisable as it changes.</summary>
    internal static void SetActiveInHierarchy(GameObject go, bool active)
    {
        if (!SetActiveInHierarchyOwn(go, active) || go.Transform._children.Count == 0)
        {
            return;
        }

        // Depth first, parents before children, as a recursive walk would go, but on an explicit
        // stack: a hierarchy can be deeper than the thread's stack. Each level keeps its children
        // list and reads its count afresh, since callbacks may add or remove children.
        var levels = new Stack<(List<Transform> Children, int Next)>();
        levels.Push((go.Transform._children, 0));
        while (levels.TryPop(out var level))
        {
            if (level.Next >= level.Children.Count)
            {
                continue;
            }

            levels.Push((level.Children, level.Next + 1));
            var child = level.Children[level.Next].GameObject;
            if (child._activeSelf && SetActiveInHierarchyOwn(child, active))
            {
                levels.Push((child.Transform._children, 0));
            }
        }
    }

    // One object's flag and behaviours; false when its children are to be left as they are
    // (already in that state, or a callback switched the object back).
    private static bool SetActiveInHierarchyOwn(GameObject go, bool active)
    {
        if (go._activeInHierarchy == active)
        {
            return false;
        }

        go._activeInHierarchy = active;
        var components = go._components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is not Behaviour b)
            {
                continue;
            }

            if (active)
            {
                Awaken(b);
            }

            Refresh(b);
            if (!active && b._runningTasks > 0)
            {
                FrameTaskScheduler.StopAll(b);
            }

            // A callback may have deactivated the object again; the rest then stay as they are.
            if (go._activeInHierarchy != active)
            {
                return false;
            }
        }

        return true;
    }

    internal static void RunPendingStarts()
    {
        var pending = World.PendingStarts;
        if (pending.Count == 0)
        {
            return;
        }

        // Starts may add more behaviours; those are started in this same pass.
        for (var i = 0; i < pending.Count; i++)
        {
            var b = pending[i];
            b._inPendingStart = false;
            if (!b._live || b._started)
            {
                continue;
            }

            b._started = true;
            try
            {
                b.Start();
            }
            catch (Exception e)
            {
                Report(e, b, "Start");
            }

            if (b._live)
            {
                Register(b, b._lifecycleMask & BehaviourTypeInfo.FrameKinds);
            }
        }

        pending.Clear();
    }

    /// <summary>Runs one call on every behaviour in a list; behaviours added meanwhile wait for the next run.</summary>
    internal static void Run<TCall>(LifecycleKind kind, TCall call = default)
        where TCall : struct, IBehaviourCall
    {
        var list = World.Lists[(int)kind];
        list.Compact();
        var n = list.Count;
        for (var i = 0; i < n; i++)
        {
            var b = list[i];
            if (b is null)
            {
                continue;
            }

            try
            {
                call.Call(b);
            }
            catch (Exception e)
            {
                Report(e, b, call.Name);
            }
        }
    }

    internal static void RunWithFlag(LifecycleKind kind, bool value) => Run(kind, new BehaviourCalls.ApplicationFlag(kind, value));

    internal static void Report(Exception e, Component c, string method)
    {
        var path = c._gameObject is { } go ? go.HierarchyPath : "(detached)";
        Log.Exception(e, $"{c.GetType().Name}.{method} on \"{path}\"");
    }

    private static void Register(Behaviour b, int mask)
    {
        if (mask == 0)
        {
            return;
        }

        b._slots ??= NewSlots();
        for (var k = 0; k < (int)LifecycleKind.Count; k++)
        {
            if ((mask & (1 << k)) != 0 && b._slots[k] < 0)
            {
                World.Lists[k].Add(b);
            }
        }
    }

    private static void Unregister(Behaviour b)
    {
        if (b._slots is null)
        {
            return;
        }

        for (var k = 0; k < (int)LifecycleKind.Count; k++)
        {
            if (b._slots[k] >= 0)
            {
                World.Lists[k].Remove(b);
            }
        }
    }

    private static int[] NewSlots()
    {
        var slots = new int[(int)LifecycleKind.Count];
        Array.Fill(slots, -1);
        return slots;
    }
}
