/*
 * Copies a game object tree in passes whose order matters. CopyTree builds the objects and raw
 * component copies, filling a map from each original to its copy and a list of component pairs.
 * Only when the map is complete does RemapFields redirect references, since a field may point at
 * an object copied later. OnCloned then runs on each component, and last the root is parented and
 * activated.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Engine.Core;

/// <summary>
/// Copies a hierarchy for <see cref="EngineObject.Instantiate{T}(T)"/>. The copy is built
/// inactive, fields are copied and remapped, then it is placed and activated, so every Awake
/// sees a complete copy.
/// </summary>
internal static class Cloner
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> FieldCache = new();

    internal static T Instantiate<T>(T original, Transform? parent, bool worldPositionStays)
        where T : EngineObject
    {
        // A component brings its whole game object along; the map lookup at the end picks out the
        // matching copy to return.
        var sourceObject = original switch
        {
            GameObject g => g,
            Component c => c.GameObject,
            _ => throw new ArgumentException($"{original.GetType().Name} cannot be instantiated.", nameof(original)),
        };

        var map = new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
        var copies = new List<(Component Original, Component Copy)>();
        var root = CopyTree(sourceObject, map, copies);
        root.Name = sourceObject.Name + "(Clone)";

        foreach (var (source, copy) in copies)
        {
            RemapFields(copy, map);
        }

        foreach (var (source, copy) in copies)
        {
            // A failing OnCloned is reported and the remaining components still get their call.
            try
            {
                copy.OnCloned(source);
            }
            catch (Exception e)
            {
                Lifecycle.Report(e, copy, "OnCloned");
            }
        }

        if (parent is not null)
        {
            root.Transform.SetParent(parent, worldPositionStays);
        }

        // The source's own flag is kept even under an inactive parent: the root then has
        // _activeSelf true but is not active in the hierarchy.
        root._activeSelf = sourceObject._activeSelf;
        var active = root._activeSelf && (parent is null || parent.GameObject._activeInHierarchy);
        Lifecycle.SetActiveInHierarchy(root, active);
        return (T)map[original];
    }

    // Parents before children, siblings in order (each copy is appended to its parent's children),
    // on an explicit stack: a hierarchy can be deeper than the thread's stack.
    private static GameObject CopyTree(GameObject source, Dictionary<EngineObject, EngineObject> map, List<(Component, Component)> copies)
    {
        var root = CopyObject(source, null, map, copies);
        var pending = new Stack<(Transform Source, GameObject Parent)>();
        PushChildren(pending, source.Transform, root);
        while (pending.TryPop(out var next))
        {
            var copy = CopyObject(next.Source.GameObject, next.Parent, map, copies);
            PushChildren(pending, next.Source, copy);
        }

        return root;
    }

    /// <summary>
    /// Pushes the last child first so that the first is popped first. For children A and B, A comes
    /// off, its own children go on top of B, and A's whole subtree is copied before B.
    /// </summary>
    private static void PushChildren(Stack<(Transform, GameObject)> pending, Transform source, GameObject copy)
    {
        var children = source._children;
        for (var i = children.Count - 1; i >= 0; i--)
        {
            pending.Push((children[i], copy));
        }
    }

    private static GameObject CopyObject(GameObject source, GameObject? parent, Dictionary<EngineObject, EngineObject> map, List<(Component, Component)> copies)
    {
        var copy = source.Transform is RectTransform ? new GameObject(source.Name, typeof(RectTransform)) : new GameObject(source.Name);

        // Inactive until the whole copy exists; the real flag is set when it is placed.
        copy._activeSelf = parent is not null && source._activeSelf;
        copy._activeInHierarchy = false;
        copy.Tag = source.Tag;
        copy.Layer = source.Layer;
        // The object and its transform are mapped here because the component loop below skips
        // transforms.
        map[source] = copy;
        map[source.Transform] = copy.Transform;
        if (parent is not null)
        {
            copy.Transform.SetParent(parent.Transform, false);
        }

        var t = copy.Transform;
        var st = source.Transform;
        t._localScale = st._localScale;
        t.SetLocalEulerRaw(st._localEuler);
        if (t is RectTransform rt && st is RectTransform srt)
        {
            // A RectTransform takes its placement from the layout values, so _localPosition is not
            // copied for it.
            rt.CopyLayoutFrom(srt);
        }
        else
        {
            t._localPosition = st._localPosition;
        }

        // The values above were written past the public setters, so the transform has to be marked
        // as changed by hand.
        t.MarkDirty();
        foreach (var component in source._components)
        {
            if (component is Transform || component._destroyed)
            {
                continue;
            }

            // A memberwise clone runs no constructor and still shares the source's owner, id and
            // collections until ResetEngineState and RemapFields replace them.
            var c = component.CloneRaw();
            ResetEngineState(c, copy);
            copy._components.Add(c);
            map[component] = c;
            copies.Add((component, c));
        }

        return copy;
    }

    /// <summary>
    /// Gives the copy its own identity and a lifecycle that has not begun. _slots must be dropped
    /// because the clone shares the array, and joining a list would overwrite the original's slots.
    /// _enabled and _lifecycleMask carry over, the mask depending only on the type.
    /// </summary>
    private static void ResetEngineState(Component c, GameObject owner)
    {
        c._gameObject = owner;
        c._instanceId = World.NextInstanceId();
        c._destroyed = false;
        c._destroying = false;
        c._destroyQueued = false;
        if (c is Behaviour b)
        {
            b._awoken = false;
            b._started = false;
            b._live = false;
            b._inPendingStart = false;
            b._slots = null;
            b._runningTasks = 0;
        }
    }

    /// <summary>
    /// Reads the fields of the copy, which still hold the original's values, and writes back only
    /// those that change.
    /// </summary>
    private static void RemapFields(Component copy, Dictionary<EngineObject, EngineObject> map)
    {
        // Created at the first ICopiedWithOwner field and reused for later ones, so components
        // without such fields allocate no delegate.
        Func<EngineObject, EngineObject>? remap = null;
        foreach (var field in FieldCache.GetOrAdd(copy.GetType(), CopyableFields))
        {
            var value = field.GetValue(copy);
            if (value is null)
            {
                continue;
            }

            // References inside the copied tree move to the copies and others stay: when A with
            // child B is copied, a field holding B gets B's copy, while one holding an outside C
            // keeps C. Only an exact List<T> is copied as a list; other collections, such as
            // dictionaries, stay shared.
            object? replacement = value switch
            {
                EngineObject obj => map.TryGetValue(obj, out var mapped) ? mapped : obj,
                Delegate => null,
                string => value,
                ICopiedWithOwner owned => owned.CopyFor(remap ??= obj => map.TryGetValue(obj, out var mapped) ? mapped : obj),
                Array array => CopyArray(array, map),
                IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>) => CopyList(list, map),
                _ => value,
            };

            if (!ReferenceEquals(replacement, value))
            {
                field.SetValue(copy, replacement);
            }
        }
    }

    /// <summary>
    /// Shallow copy: engine objects found in the map are swapped, other elements are shared. Arrays
    /// of more than one dimension are cloned without swapping.
    /// </summary>
    private static Array CopyArray(Array array, Dictionary<EngineObject, EngineObject> map)
    {
        var copy = (Array)array.Clone();
        if (array.Rank == 1)
        {
            for (var i = 0; i < copy.Length; i++)
            {
                if (copy.GetValue(i) is EngineObject obj && map.TryGetValue(obj, out var mapped))
                {
                    copy.SetValue(mapped, i);
                }
            }
        }

        return copy;
    }

    private static IList CopyList(IList list, Dictionary<EngineObject, EngineObject> map)
    {
        // The count selects the List<T> capacity constructor, so the copy starts empty with room
        // for all the items.
        var copy = (IList)Activator.CreateInstance(list.GetType(), list.Count)!;
        foreach (var item in list)
        {
            copy.Add(item is EngineObject obj && map.TryGetValue(obj, out var mapped) ? mapped : item);
        }

        return copy;
    }

    // Instance fields declared below the engine's own base classes (their state is reset above).
    private static FieldInfo[] CopyableFields(Type type)
    {
        var fields = new List<FieldInfo>();
        for (var t = type; t is not null && t != typeof(Behaviour) && t != typeof(Component) && t != typeof(EngineObject); t = t.BaseType)
        {
            // Walks up one class at a time because GetFields on a derived type leaves out the
            // private fields of its base classes.
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                // Plain value fields such as int were already duplicated by the memberwise clone.
                // Reference types and generic structs are kept for RemapFields to examine.
                if (!f.FieldType.IsValueType || f.FieldType.IsGenericType)
                {
                    fields.Add(f);
                }
            }
        }

        return fields.ToArray();
    }
}
