/*
 * Keeps the list of enabled colliders in step with a bounding-box tree, where a collider's _proxy
 * is both its list index and its tree item. Adding or removing only edits the list and marks the
 * structure dirty; the tree is rebuilt when BroadPhase is next read or SyncAll runs, while shape
 * changes wait in Pending for a cheaper update. Simulate moves the bodies, syncs all shapes,
 * pushes dynamic bodies out of solids and then works out trigger contacts, and each stage relies
 * on the one before. The working lists are shared and unlocked, so calls must come from one
 * thread.
 */
using Engine.Core;

namespace Engine.Physics;

/// <summary>
/// The colliders and bodies of the scene, the broad phase over them and the trigger contacts.
/// Colliders join while enabled; world shapes are brought up to date in bulk at each step or sync,
/// and one by one for colliders marked pending (just enabled, reshaped, or moved by their body).
/// </summary>
internal static class PhysicsWorld2D
{
    /// <summary>
    /// Filled and read within one Collider2D.SyncShape call, which clears it first; nothing may
    /// rely on its contents afterwards.
    /// </summary>
    internal static readonly List<Vector2> Scratch = new(8);
    internal static readonly List<Collider2D> Colliders = new();
    private static readonly List<Rigidbody2D> Bodies = new();

    // A body's step may add or remove bodies; the step walks a copy kept here so the fixed step allocates nothing.
    private static readonly List<Rigidbody2D> Stepping = new();
    private static readonly List<Collider2D> Pending = new();
    private static readonly AabbTree Tree = new();
    /// <summary>
    /// Holds a pair from the step it first overlaps until the step that reports its exit.
    /// </summary>
    private static readonly Dictionary<long, Contact> Contacts = new();
    private static readonly List<Contact> Events = new();
    private static readonly List<int> Candidates = new();
    private static readonly List<(Collider2D Collider, Rigidbody2D Body)> Moving = new();
    private static Aabb[] _boxes = new Aabb[16];
    /// <summary>
    /// Set when list indices may no longer match the tree's items; only a rebuild or a reset clears
    /// it.
    /// </summary>
    private static bool _structureDirty;
    private static int _stepIndex;

    public static AabbTree BroadPhase
    {
        get
        {
            Flush();
            return Tree;
        }
    }

    public static void Add(Collider2D c)
    {
        if (c._proxy >= 0)
        {
            return;
        }

        // No shape work is needed here, since the rebuild syncs every collider in the list.
        c._proxy = Colliders.Count;
        Colliders.Add(c);
        _structureDirty = true;
    }

    public static void Remove(Collider2D c)
    {
        var i = c._proxy;
        if (i < 0)
        {
            return;
        }

        // The last collider fills the hole, so nothing else shifts: removing b from [a, b, c]
        // leaves [a, c] with c at index 1. List order is therefore not creation order.
        var last = Colliders[^1];
        Colliders[i] = last;
        last._proxy = i;
        Colliders.RemoveAt(Colliders.Count - 1);
        // Must come after the move above: when c is itself the last entry, that step has just
        // written its old index back.
        c._proxy = -1;
        _structureDirty = true;
    }

    public static void Add(Rigidbody2D b)
    {
        if (!b._registered)
        {
            b._registered = true;
            Bodies.Add(b);
        }
    }

    public static void Remove(Rigidbody2D b)
    {
        if (b._registered)
        {
            b._registered = false;
            Bodies.Remove(b);
        }
    }

    public static void MarkPending(Collider2D c)
    {
        if (!c._pending)
        {
            c._pending = true;
            Pending.Add(c);
        }
    }

    /// <summary>A body was moved by hand: its colliders follow before the next query.</summary>
    public static void BodyMoved(Rigidbody2D body)
    {
        foreach (var c in body.GetComponentsInChildren<Collider2D>())
        {
            if (c._proxy >= 0)
            {
                MarkPending(c);
            }
        }
    }

    /// <summary>Makes the broad phase current for colliders that came, went or changed since.</summary>
    public static void Flush()
    {
        // A rebuild syncs and clears everything pending too, so it replaces the loop below. The
        // refit limit is 64 for up to 64 colliders and the collider count beyond that.
        if (_structureDirty || Tree.Refits > Math.Max(64, Colliders.Count))
        {
            Rebuild();
            return;
        }

        if (Pending.Count == 0)
        {
            return;
        }

        foreach (var c in Pending)
        {
            c._pending = false;
            // A collider may have been destroyed while it waited in the queue.
            if (c._proxy >= 0 && !c._destroyed)
            {
                c.SyncShape();
                Tree.Update(c._proxy, c._box);
            }
        }

        Pending.Clear();
    }

    /// <summary>Every collider's world shape follows its transform as it is now.</summary>
    public static void SyncAll()
    {
        // Pruning goes first because removing a destroyed collider sets the dirty flag tested
        // next.
        Prune();
        if (_structureDirty)
        {
            Rebuild();
            return;
        }

        foreach (var c in Colliders)
        {
            // A pending collider may already have synced its own shape, for instance through
            // Bounds; SyncShape then reports no change although the tree still holds the old box.
            if (c.SyncShape() || c._pending)
            {
                Tree.Update(c._proxy, c._box);
            }

            c._pending = false;
        }

        Pending.Clear();
        if (Tree.Refits > Math.Max(64, Colliders.Count))
        {
            Rebuild();
        }
    }

    public static bool Simulate(float dt)
    {
        // Written as a negation so that NaN is refused along with zero and negative steps.
        if (!(dt > 0f) || !float.IsFinite(dt))
        {
            return false;
        }

        for (var i = Bodies.Count - 1; i >= 0; i--)
        {
            if (Bodies[i]._destroyed)
            {
                Bodies[i]._registered = false;
                Bodies.RemoveAt(i);
            }
        }

        var gravity = Physics2D.Gravity;
        Stepping.Clear();
        Stepping.AddRange(Bodies);
        foreach (var b in Stepping)
        {
            // Checked at each body's turn, because an earlier body's step may have switched this
            // one off.
            if (b.IsActiveAndEnabled)
            {
                b.Step(dt, gravity);
            }
        }

        Stepping.Clear();

        // The bodies have just moved their transforms, so shapes and tree must catch up before
        // contacts are tested. Triggers come last so that they see positions after the push-out.
        SyncAll();
        ResolveSolidContacts();
        UpdateTriggers();
        return true;
    }

    // Dynamic bodies are pushed out of the solid colliders they sank into (those without a dynamic
    // body of their own: the ground, walls, kinematic platforms), and lose the velocity that pointed
    // into them, so they come to rest on a floor and slide along a wall. Bodies do not push each other.
    private static void ResolveSolidContacts()
    {
        Moving.Clear();
        foreach (var c in Colliders)
        {
            if (!c.IsTrigger && c.AttachedRigidbody is { BodyType: RigidbodyType2D.Dynamic } body)
            {
                Moving.Add((c, body));
            }
        }

        foreach (var (c, body) in Moving)
        {
            Candidates.Clear();
            var visitor = new CollectBoxes(Candidates);
            Tree.Query(c._box, ref visitor);
            foreach (var index in Candidates)
            {
                var other = Colliders[index];
                if (ReferenceEquals(other, c) || other.IsTrigger || other._destroyed
                    || other.AttachedRigidbody is { } otherBody && (ReferenceEquals(otherBody, body) || otherBody.BodyType == RigidbodyType2D.Dynamic))
                {
                    continue;
                }

                if (!c.SeparateFrom(other, out var normal, out var depth))
                {
                    continue;
                }

                var t = body.Transform;
                var p = t.Position;
                // The whole body moves, not just the collider, which may sit on a child object; z
                // is kept.
                t.Position = new Vector3(p.x + (normal.x * depth), p.y + (normal.y * depth), p.z);
                var into = Vector2.Dot(body.Velocity, normal);
                // The normal points away from the other collider, so a negative value is speed
                // into it. Velocity (3, -5) on a floor with normal (0, 1) gives -5 and becomes (3,
                // 0), which keeps the slide.
                if (into < 0f)
                {
                    body.Velocity -= normal * into;
                }

                // Every collider of the body moved with it. Updating them now lets the next
                // candidate, and the body's other colliders, be tested from the new position
                // instead of being pushed twice for the same overlap.
                foreach (var own in body.GetComponentsInChildren<Collider2D>())
                {
                    if (own._proxy >= 0 && own.SyncShape())
                    {
                        Tree.Update(own._proxy, own._box);
                    }
                }
            }
        }
    }

    /// <summary>Forgets every collider, body and contact without messages (a new world).</summary>
    public static void Reset()
    {
        // The marks live on the objects themselves, so they are cleared before the lists are;
        // otherwise a later Add would take them as already registered.
        foreach (var c in Colliders)
        {
            c._proxy = -1;
            c._pending = false;
        }

        foreach (var b in Bodies)
        {
            b._registered = false;
        }

        Colliders.Clear();
        Bodies.Clear();
        Pending.Clear();
        Contacts.Clear();
        Tree.Build([]);
        _structureDirty = false;
    }

    public static bool InMask(Collider2D c, int mask)
    {
        var layer = c._gameObject?.Layer ?? 0;
        // The cast turns negative layers into large numbers, so one comparison checks 0 to 31.
        // Layer 3 passes a mask with the value 8 bit set; a layer outside the range passes only
        // the mask -1.
        return (uint)layer < 32 ? (mask & (1 << layer)) != 0 : mask == -1;
    }

    private static void Prune()
    {
        // Going backwards suits the swap in Remove: the collider moved into the hole comes from an
        // index already checked.
        for (var i = Colliders.Count - 1; i >= 0; i--)
        {
            if (Colliders[i]._destroyed)
            {
                Remove(Colliders[i]);
            }
        }
    }

    private static void Rebuild()
    {
        Prune();
        if (_boxes.Length < Colliders.Count)
        {
            _boxes = new Aabb[Math.Max(Colliders.Count, _boxes.Length * 2)];
        }

        for (var i = 0; i < Colliders.Count; i++)
        {
            var c = Colliders[i];
            c.SyncShape();
            c._pending = false;
            // The position in this array becomes the tree's item number, so it must follow the
            // order of Colliders.
            _boxes[i] = c._box;
        }

        Pending.Clear();
        // The array only grows, so the slice keeps out boxes left over from a larger world.
        Tree.Build(_boxes.AsSpan(0, Colliders.Count));
        _structureDirty = false;
    }

    private static void UpdateTriggers()
    {
        // Contacts not stamped with this new number by the end of the pair loop have ended.
        _stepIndex++;
        Moving.Clear();
        foreach (var c in Colliders)
        {
            if (c.AttachedRigidbody is { BodyType: not RigidbodyType2D.Static } body)
            {
                Moving.Add((c, body));
            }
        }

        foreach (var (a, bodyA) in Moving)
        {
            Candidates.Clear();
            var visitor = new CollectBoxes(Candidates);
            Tree.Query(a._box, ref visitor);
            foreach (var index in Candidates)
            {
                var b = Colliders[index];
                if (ReferenceEquals(a, b) || !(a.IsTrigger || b.IsTrigger) || b._destroyed)
                {
                    continue;
                }

                // Parts of one body do not trigger each other; a collider with no body gives null
                // here and goes on.
                if (ReferenceEquals(b.AttachedRigidbody, bodyA))
                {
                    continue;
                }

                var key = Key(a, b);
                // When both sides have a moving body, the pair turns up once from each; the shared
                // key lets the second visit stop here.
                if (Contacts.TryGetValue(key, out var known) && known.Step == _stepIndex)
                {
                    continue;
                }

                if (!a.OverlapsWorld(b))
                {
                    continue;
                }

                if (known is null)
                {
                    var (first, second) = a.InstanceId < b.InstanceId ? (a, b) : (b, a);
                    Contacts[key] = new Contact(first, second) { Step = _stepIndex, Kind = ContactKind.Enter };
                }
                else
                {
                    known.Step = _stepIndex;
                    known.Kind = ContactKind.Stay;
                }
            }
        }

        Events.Clear();
        foreach (var (key, contact) in Contacts)
        {
            // This also ends pairs whose collider was disabled or destroyed, since those no longer
            // turn up in the loop above.
            if (contact.Step != _stepIndex)
            {
                contact.Kind = ContactKind.Exit;
            }

            Events.Add(contact);
        }

        // Ended pairs leave the table before any message goes out, so an exit is reported once and
        // a later overlap starts again with Enter.
        foreach (var contact in Events)
        {
            if (contact.Kind == ContactKind.Exit)
            {
                Contacts.Remove(Key(contact.A, contact.B));
            }
        }

        // Messages go out after the bookkeeping, so receivers may destroy or move what they like,
        // pair by pair in the order of the colliders' creation (not of the tree's layout).
        Events.Sort(static (x, y) => Key(x.A, x.B).CompareTo(Key(y.A, y.B)));
        foreach (var contact in Events)
        {
            var name = contact.Kind switch
            {
                ContactKind.Enter => "OnTriggerEnter2D",
                ContactKind.Stay => "OnTriggerStay2D",
                _ => "OnTriggerExit2D",
            };
            Send(contact.A, name, contact.B);
            Send(contact.B, name, contact.A);
        }
    }

    private static void Send(Collider2D receiver, string message, Collider2D other)
    {
        // An earlier message, or whatever ended the contact, may have destroyed the receiver's
        // object; it then gets nothing.
        if (receiver._gameObject is { } go && EngineObject.IsAlive(go))
        {
            Messages.Send(go, message, other, false);
        }
    }

    private static long Key(Collider2D a, Collider2D b)
    {
        var x = a.InstanceId;
        var y = b.InstanceId;
        // The lower id goes in the high half, so ids 7 and 3 give the same key in either order,
        // and sorting by key compares the lower id first. The uint cast keeps a negative id's sign
        // bits out of the high half.
        return x < y ? ((long)x << 32) | (uint)y : ((long)y << 32) | (uint)x;
    }

    private enum ContactKind
    {
        Enter,
        Stay,
        Exit,
    }

    private sealed class Contact(Collider2D a, Collider2D b)
    {
        public Collider2D A { get; } = a;

        public Collider2D B { get; } = b;

        /// <summary>
        /// The number of the last step in which the pair was found overlapping.
        /// </summary>
        public int Step { get; set; }

        public ContactKind Kind { get; set; }
    }

    /// <summary>
    /// Appends to the caller's list without clearing it, so callers empty the list before each
    /// query.
    /// </summary>
    internal readonly struct CollectBoxes(List<int> into) : AabbTree.IBoxVisitor
    {
        public bool Visit(int item)
        {
            into.Add(item);
            return true;
        }
    }
}
