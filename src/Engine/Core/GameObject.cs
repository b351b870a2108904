/*
 * Keeps one scene object's components and activity state, and searches the scene for objects and
 * components. Construction creates the transform and enters it in World.Roots; AddComponent then
 * creates further components and, on an active object, passes behaviours to Lifecycle.Awaken and
 * then Lifecycle.Refresh. SetActive stores the object's own flag and leaves the hierarchy flag of
 * the subtree to Lifecycle.SetActiveInHierarchy, which runs the callbacks. Searches down the tree
 * step through a TreeWalk, started at this object's transform or at the entries of World.Roots,
 * and rely on the hierarchy flags being up to date.
 */
namespace Engine.Core;

/// <summary>
/// A scene object: a name, a tag, an activity flag, a <see cref="Core.Transform"/> (always the
/// first component) and further components. New objects are active roots of the scene.
/// </summary>
public sealed class GameObject : EngineObject
{
    /// <summary>
    /// Slot 0 holds the transform, which ReplaceTransform relies on; the others follow in the order
    /// they were added. Lifecycle and Messages loop over this list by index, as callbacks may add
    /// to it meanwhile.
    /// </summary>
    internal readonly List<Component> _components = new(4);
    internal bool _activeSelf = true;
    /// <summary>
    /// A stored result, not computed on reading: Lifecycle rewrites it down the subtree when an
    /// activity flag changes. It starts true because a new object is an active root.
    /// </summary>
    internal bool _activeInHierarchy = true;
    private Transform _transform;
    private string _tag = "Untagged";

    public GameObject()
        : this("New Game Object")
    {
    }

    public GameObject(string name)
        : this(name, false)
    {
    }

    /// <summary>Creates the object with the given components; a <see cref="RectTransform"/> among them replaces the plain transform.</summary>
    public GameObject(string name, params Type[] components)
        : this(name, Array.IndexOf(components ?? Type.EmptyTypes, typeof(RectTransform)) >= 0)
    {
        // Components are added in array order, and Awake runs during each AddComponent, so an
        // Awake called here finds only the components listed before its own. Transform types are
        // passed over because the chained constructor has already made the transform.
        foreach (var type in components ?? Type.EmptyTypes)
        {
            if (!typeof(Transform).IsAssignableFrom(type))
            {
                AddComponent(type);
            }
        }
    }

    private GameObject(string name, bool rect)
        : base(name)
    {
        _transform = rect ? new RectTransform() : new Transform();
        // The owner is set before the transform enters World.Roots, since the searches read
        // GameObject from the transforms they find there.
        _transform._gameObject = this;
        _components.Add(_transform);
        World.Roots.Add(_transform);
        World.HierarchyVersion++;
    }

    public Transform Transform => _transform;

    public string Tag
    {
        get => _tag;
        // Null and empty both become "Untagged", so the stored tag is never null or empty.
        set => _tag = string.IsNullOrEmpty(value) ? "Untagged" : value;
    }

    public int Layer { get; set; }

    /// <summary>The object's own activity flag; it is active in the hierarchy only when every ancestor is too.</summary>
    public bool ActiveSelf => _activeSelf;

    public bool ActiveInHierarchy => _activeInHierarchy;

    /// <summary>True for objects kept across scene changes (see <see cref="EngineObject.DontDestroyOnLoad"/>).</summary>
    public bool IsPersistent { get; internal set; }

    /// <summary>"Root/Child/Leaf": the names from the root down to this object.</summary>
    public string HierarchyPath
    {
        get
        {
            var t = _transform;
            var path = t.Name;
            // Climbs to the root and prepends each name: "Leaf", then "Child/Leaf", then
            // "Root/Child/Leaf".
            for (var p = t._parent; p is not null; p = p._parent)
            {
                path = p.Name + "/" + path;
            }

            return path;
        }
    }

    public bool CompareTag(string tag) => string.Equals(_tag, tag, StringComparison.Ordinal);

    public void SetActive(bool value)
    {
        if (_activeSelf == value || _destroyed)
        {
            return;
        }

        // Stored before the callbacks run, so that a callback sees the new value and may itself
        // call SetActive again.
        _activeSelf = value;
        World.HierarchyVersion++;
        World.UiVersion++;
        _transform.MarkLayout(true);
        var parent = _transform._parent;
        // Under an inactive parent, SetActive(true) gives false here, which the hierarchy flag
        // already is, so no callback runs. The stored own flag takes effect later, when the parent
        // is activated.
        var inHierarchy = value && (parent is null || parent.GameObject._activeInHierarchy) && !_destroying;
        Lifecycle.SetActiveInHierarchy(this, inHierarchy);
    }

    public T AddComponent<T>()
        where T : Component => (T)AddComponent(typeof(T));

    /// <summary>Adds a component of the type (it needs a public parameterless constructor) and, on an active object, runs Awake and OnEnable.</summary>
    public Component AddComponent(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
        {
            throw new ArgumentException($"{type.FullName} is not a concrete component type.", nameof(type));
        }

        if (_destroyed)
        {
            throw new InvalidOperationException($"Cannot add {type.Name} to the destroyed object \"{Name}\".");
        }

        // An object has exactly one transform, so nothing is appended here. Asking for a
        // RectTransform converts a plain transform in place; any other request returns the present
        // one, even when that is a RectTransform.
        if (typeof(Transform).IsAssignableFrom(type))
        {
            if (type == typeof(RectTransform) && _transform is not RectTransform)
            {
                ReplaceTransform(new RectTransform());
            }

            return _transform;
        }

        Component c;
        try
        {
            // The component's constructor runs here, before its owner is set, so it cannot reach
            // the object; set-up that needs the object belongs in Awake.
            c = (Component)Activator.CreateInstance(type)!;
        }
        catch (MissingMethodException)
        {
            throw new ArgumentException($"{type.FullName} needs a public parameterless constructor to be added as a component.", nameof(type));
        }

        // Owner and list entry come before Awake, which may look up components on this object, its
        // own included.
        c._gameObject = this;
        _components.Add(c);
        if (c is Behaviour b)
        {
            // Must be set before Refresh, which uses the mask to choose the lists the behaviour
            // joins.
            b._lifecycleMask = BehaviourTypeInfo.Get(type).Mask;
            // On an inactive object the behaviour is only stored; Lifecycle awakens it when the
            // object first becomes active in the hierarchy.
            if (_activeInHierarchy)
            {
                Lifecycle.Awaken(b);
                // Awake may have destroyed the component, and then it must not be enabled.
                if (!b._destroyed && !b._destroying)
                {
                    // Refresh reads the flags afresh, so if Awake switched the object or the
                    // behaviour off, OnEnable is not called. Start does not run here: Refresh
                    // queues it in World.PendingStarts.
                    Lifecycle.Refresh(b);
                }
            }
        }

        return c;
    }

    /// <summary>
    /// T may be an interface or a base class. The earliest added match wins, so asking for
    /// Component itself gives the transform.
    /// </summary>
    public T? GetComponent<T>()
        where T : class
    {
        var components = _components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is T t)
            {
                return t;
            }
        }

        return null;
    }

    public Component? GetComponent(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        foreach (var c in _components)
        {
            if (type.IsInstanceOfType(c))
            {
                return c;
            }
        }

        return null;
    }

    public bool TryGetComponent<T>(out T? component)
        where T : class
    {
        component = GetComponent<T>();
        return component is not null;
    }

    public T[] GetComponents<T>()
        where T : class
    {
        var result = new List<T>();
        GetComponents(result);
        return result.ToArray();
    }

    /// <summary>Appends the matching components to <paramref name="results"/> (no allocation of its own).</summary>
    public void GetComponents<T>(List<T> results)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(results);
        foreach (var c in _components)
        {
            if (c is T t)
            {
                results.Add(t);
            }
        }
    }

    /// <summary>The first match on this object or a descendant, depth first; inactive objects only when asked.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false)
        where T : class
    {
        if (!includeInactive && !_activeInHierarchy)
        {
            return null;
        }

        var walk = new TreeWalk(_transform, includeInactive);
        while (walk.Next() is { } go)
        {
            var found = go.GetComponent<T>();
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false)
        where T : class
    {
        var result = new List<T>();
        CollectInChildren(result, includeInactive);
        return result.ToArray();
    }

    /// <summary>The first match on this object or an ancestor.</summary>
    public T? GetComponentInParent<T>()
        where T : class
    {
        // Starts at this object and does not look at activity, so inactive objects can match too.
        for (Transform? t = _transform; t is not null; t = t._parent)
        {
            var found = t.GameObject.GetComponent<T>();
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    public bool SendMessage(string methodName, object? argument = null, bool requireReceiver = true) =>
        Messages.Send(this, methodName, argument, requireReceiver);

    /// <summary>
    /// The first active object with that name, or, when the name holds '/', the first active object
    /// reached by that path (a leading '/' anchors it at a root object).
    /// </summary>
    public static GameObject? Find(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        var slash = name.IndexOf('/');
        if (slash < 0)
        {
            // Each root's subtree is searched to its end before the next root, so a match deep
            // under the first root wins over a second root of that name.
            foreach (var root in World.Roots)
            {
                var found = FindActiveByName(root, name);
                if (found is not null)
                {
                    return found;
                }
            }

            return null;
        }

        if (slash == 0)
        {
            // For "/A/B/C", rest is "A/B/C", first is "A" and root.Find gets "B/C". For "/A" there
            // is no further slash and the root itself is the target. If the path fails under one
            // root, later roots of the same name are still tried.
            var rest = name[1..];
            var cut = rest.IndexOf('/');
            var first = cut < 0 ? rest : rest[..cut];
            foreach (var root in World.Roots)
            {
                if (root.GameObject._activeInHierarchy && root.Name == first)
                {
                    var target = cut < 0 ? root : root.Find(rest[(cut + 1)..]);
                    if (target is not null && target.GameObject._activeInHierarchy)
                    {
                        return target.GameObject;
                    }
                }
            }

            return null;
        }

        // For "A/B/C", head is "A" and tail is "B/C". The head may sit at any depth, while the
        // tail is resolved from the object that matched it.
        var head = name[..slash];
        var tail = name[(slash + 1)..];
        foreach (var root in World.Roots)
        {
            var found = FindActivePath(root, head, tail);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    public static GameObject? FindWithTag(string tag)
    {
        ArgumentNullException.ThrowIfNull(tag);
        foreach (var root in World.Roots)
        {
            var found = FindActiveByTag(root, tag);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    public static GameObject[] FindGameObjectsWithTag(string tag)
    {
        ArgumentNullException.ThrowIfNull(tag);
        var result = new List<GameObject>();
        foreach (var root in World.Roots)
        {
            CollectByTag(root, tag, result);
        }

        return result.ToArray();
    }

    /// <summary>
    /// Swaps a plain transform for the replacement while keeping parent, children, sibling place,
    /// rotation, scale and position. The old transform must be in its parent's child list or,
    /// without a parent, in World.Roots.
    /// </summary>
    private void ReplaceTransform(Transform replacement)
    {
        var old = _transform;
        replacement._gameObject = this;
        replacement._localScale = old._localScale;
        replacement.SetLocalEulerRaw(old._localEuler);
        replacement._parent = old._parent;
        replacement._children.AddRange(old._children);
        // The children must point at the replacement, or walks up from them would still pass
        // through the old transform.
        foreach (var child in replacement._children)
        {
            child._parent = replacement;
        }

        old._children.Clear();
        var siblings = old._parent?._children ?? World.Roots;
        // Written into the same index, not removed and added, so the sibling order stays as it
        // was.
        siblings[siblings.IndexOf(old)] = replacement;
        _components[0] = replacement;
        _transform = replacement;
        old._parent = null;
        // References to the old transform may still be held elsewhere; the flag marks it as dead
        // to them. No lifecycle callback runs for it.
        old._destroyed = true;
        // Needs _parent set above, because a RectTransform turns the position into an offset from
        // its anchors in the parent rectangle. With a parent rectangle from x 0 to 200 and centred
        // anchors, the reference is 100, so a position of 30 is stored as -70 and reads back as
        // 30.
        replacement.LocalPosition = old._localPosition;
        replacement.MarkDirty();
        World.HierarchyVersion++;
    }

    private void CollectInChildren<T>(List<T> result, bool includeInactive)
        where T : class
    {
        var walk = new TreeWalk(_transform, includeInactive);
        while (walk.Next() is { } go)
        {
            // GetComponents appends without clearing, which gathers the whole subtree into one
            // list in walk order.
            go.GetComponents(result);
        }
    }

    private static GameObject? FindActiveByName(Transform t, string name)
    {
        var walk = new TreeWalk(t, includeInactive: false);
        while (walk.Next() is { } go)
        {
            if (go.Name == name)
            {
                return go;
            }
        }

        return null;
    }

    private static GameObject? FindActivePath(Transform t, string head, string tail)
    {
        var walk = new TreeWalk(t, includeInactive: false);
        while (walk.Next() is { } go)
        {
            // A head whose tail leads nowhere, or to an inactive object, does not end the search:
            // with two objects named "Panel", "Panel/Ok" is found under the second if the first
            // has no such child.
            if (go.Name == head && go._transform.Find(tail) is { } target && target.GameObject._activeInHierarchy)
            {
                return target.GameObject;
            }
        }

        return null;
    }

    private static GameObject? FindActiveByTag(Transform t, string tag)
    {
        var walk = new TreeWalk(t, includeInactive: false);
        while (walk.Next() is { } go)
        {
            if (go.CompareTag(tag))
            {
                return go;
            }
        }

        return null;
    }

    private static void CollectByTag(Transform t, string tag, List<GameObject> result)
    {
        var walk = new TreeWalk(t, includeInactive: false);
        while (walk.Next() is { } go)
        {
            if (go.CompareTag(tag))
            {
                result.Add(go);
            }
        }
    }

    /// <summary>
    /// A subtree depth first, parents before children, siblings in order, leaving out the subtrees of
    /// objects inactive in the hierarchy unless asked: an explicit stack, as a hierarchy can be deeper
    /// than the thread's stack. The tree must not change during the walk.
    /// </summary>
    private struct TreeWalk
    {
        private readonly bool _includeInactive;
        /// <summary>
        /// Next changes this struct, so keep the walk in one ordinary local variable: a copy would
        /// have its own _first but share the stack.
        /// </summary>
        private Transform? _first;
        private Stack<Transform>? _pending;

        public TreeWalk(Transform start, bool includeInactive)
        {
            _first = start;
            _includeInactive = includeInactive;
        }

        public GameObject? Next()
        {
            while (true)
            {
                Transform t;
                if (_first is not null)
                {
                    // The start is held outside the stack, so a walk over an object without
                    // children allocates nothing.
                    t = _first;
                    _first = null;
                }
                else if (_pending is null || !_pending.TryPop(out t!))
                {
                    return null;
                }

                var go = t.GameObject;
                // Skipping before the children are pushed drops the whole subtree, which is right
                // because nothing below an inactive object is active in the hierarchy.
                if (!_includeInactive && !go._activeInHierarchy)
                {
                    continue;
                }

                var children = t._children;
                if (children.Count > 0)
                {
                    _pending ??= new Stack<Transform>();
                    // Pushed last to first, so the first child is popped next. With children A, B
                    // and C, A comes out first and its own children land above B, which gives
                    // depth-first order.
                    for (var i = children.Count - 1; i >= 0; i--)
                    {
                        _pending.Push(children[i]);
                    }
                }

                return go;
            }
        }
    }
}
