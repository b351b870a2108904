namespace Engine.Physics;

/// <summary>
/// The 2-D physics world's settings, step and queries. Layer masks select by the colliders'
/// object layers (bit n for layer n; -1 is every layer). Queries see the world shapes as of the
/// last step or <see cref="SyncTransforms"/>, plus colliders enabled or changed since; set
/// <see cref="AutoSyncTransforms"/> to have every query follow all transforms first.
/// </summary>
public static class Physics2D
{
    public const int AllLayers = -1;

    private static readonly List<int> CandidateItems = new();
    private static readonly List<Collider2D> CandidateColliders = new();

    public static Vector2 Gravity { get; set; } = new(0f, -9.81f);

    /// <summary>Whether queries report trigger colliders too (by default they pass through them).</summary>
    public static bool QueriesHitTriggers { get; set; }

    public static bool AutoSyncTransforms { get; set; }

    public static SimulationMode2D SimulationMode { get; set; } = SimulationMode2D.FixedUpdate;

    /// <summary>
    /// Steps the world: bodies move, colliders follow their transforms, trigger messages go out.
    /// False (and nothing happens) for a step that is not a positive number.
    /// </summary>
    public static bool Simulate(float step) => PhysicsWorld2D.Simulate(step);

    /// <summary>Brings every collider's world shape in line with its transform now.</summary>
    public static void SyncTransforms() => PhysicsWorld2D.SyncAll();

    /// <summary>Forgets every collider, body and contact (the start of a new world); settings go back to their defaults.</summary>
    public static void Reset()
    {
        PhysicsWorld2D.Reset();
        Gravity = new Vector2(0f, -9.81f);
        QueriesHitTriggers = false;
        AutoSyncTransforms = false;
        SimulationMode = SimulationMode2D.FixedUpdate;
    }

    public static RaycastHit2D Raycast(Vector2 origin, Vector2 direction) => Raycast(origin, direction, float.PositiveInfinity, AllLayers);

    public static RaycastHit2D Raycast(Vector2 origin, Vector2 direction, float distance) => Raycast(origin, direction, distance, AllLayers);

    /// <summary>
    /// The nearest collider the ray meets within <paramref name="distance"/> (unbounded by default).
    /// A zero direction, a negative or NaN distance hit nothing; a ray starting inside a collider hits
    /// it at distance 0, so a zero-length ray reports what its origin is in.
    /// </summary>
    public static RaycastHit2D Raycast(Vector2 origin, Vector2 direction, float distance, int layerMask)
    {
        if (!PrepareRay(ref direction, distance))
        {
            return default;
        }

        var visitor = new NearestHit(origin, direction, layerMask, QueriesHitTriggers);
        PhysicsWorld2D.BroadPhase.Raycast(origin, direction, distance, ref visitor);
        if (visitor.Best is null)
        {
            return default;
        }

        return new RaycastHit2D(visitor.Best, origin + (direction * visitor.BestT), visitor.BestNormal, visitor.BestT, Fraction(visitor.BestT, distance));
    }

    /// <summary>Every collider the ray meets, nearest first.</summary>
    public static RaycastHit2D[] RaycastAll(Vector2 origin, Vector2 direction, float distance = float.PositiveInfinity, int layerMask = AllLayers)
    {
        if (!PrepareRay(ref direction, distance))
        {
            return [];
        }

        var hits = new List<RaycastHit2D>();
        var visitor = new AllHits(origin, direction, layerMask, QueriesHitTriggers, distance, hits);
        PhysicsWorld2D.BroadPhase.Raycast(origin, direction, distance, ref visitor);
        hits.Sort((a, b) => a.Distance.CompareTo(b.Distance));
        return hits.ToArray();
    }

    public static Collider2D? OverlapPoint(Vector2 point) => OverlapPoint(point, AllLayers);

    /// <summary>A collider whose shape holds the point (boundary included), or null.</summary>
    public static Collider2D? OverlapPoint(Vector2 point, int layerMask)
    {
        foreach (var c in Candidates(new Aabb(point.x, point.y, point.x, point.y), layerMask))
        {
            if (c.ContainsWorld(point))
            {
                return c;
            }
        }

        return null;
    }

    public static Collider2D[] OverlapPointAll(Vector2 point, int layerMask = AllLayers) =>
        Candidates(new Aabb(point.x, point.y, point.x, point.y), layerMask).Where(c => c.ContainsWorld(point)).ToArray();

    public static Collider2D? OverlapCircle(Vector2 center, float radius) => OverlapCircle(center, radius, AllLayers);

    /// <summary>A collider touching or inside the circle, or null; a negative radius finds nothing.</summary>
    public static Collider2D? OverlapCircle(Vector2 center, float radius, int layerMask)
    {
        if (!(radius >= 0f))
        {
            return null;
        }

        foreach (var c in Candidates(CircleBox(center, radius), layerMask))
        {
            if (c.OverlapsCircleWorld(center, radius))
            {
                return c;
            }
        }

        return null;
    }

    public static Collider2D[] OverlapCircleAll(Vector2 center, float radius, int layerMask = AllLayers) =>
        !(radius >= 0f) ? [] : Candidates(CircleBox(center, radius), layerMask).Where(c => c.OverlapsCircleWorld(center, radius)).ToArray();

    private static Aabb CircleBox(Vector2 c, float r) => new(c.x - r, c.y - r, c.x + r, c.y + r);

    private static bool PrepareRay(ref Vector2 direction, float distance)
    {
        var length = direction.Magnitude;
        if (!(length > 1e-12f) || !(distance >= 0f) || !float.IsFinite(length))
        {
            return false;
        }

        direction /= length;
        if (AutoSyncTransforms)
        {
            PhysicsWorld2D.SyncAll();
        }

        return true;
    }

    private static float Fraction(float t, float distance) => float.IsPositiveInfinity(distance) || distance <= 0f ? 0f : t / distance;

    // The broad phase's candidates in a stable order (the order colliders were added), filtered by
    // layer and trigger. The lists are reused (queries run on the main thread and never nest), so
    // a query per frame allocates nothing.
    private static List<Collider2D> Candidates(Aabb box, int layerMask)
    {
        if (AutoSyncTransforms)
        {
            PhysicsWorld2D.SyncAll();
        }

        var items = CandidateItems;
        items.Clear();
        var visitor = new PhysicsWorld2D.CollectBoxes(items);
        PhysicsWorld2D.BroadPhase.Query(box, ref visitor);
        items.Sort();
        var result = CandidateColliders;
        result.Clear();
        foreach (var i in items)
        {
            var c = PhysicsWorld2D.Colliders[i];
            if (Usable(c, layerMask, QueriesHitTriggers))
            {
                result.Add(c);
            }
        }

        return result;
    }

    private static bool Usable(Collider2D c, int mask, bool triggers) =>
        !c._destroyed && (triggers || !c.IsTrigger) && PhysicsWorld2D.InMask(c, mask);

    private struct NearestHit(Vector2 origin, Vector2 direction, int mask, bool triggers) : AabbTree.IRayVisitor
    {
        public Collider2D? Best;
        public float BestT;
        public Vector2 BestNormal;

        public float Visit(int item, float maxT)
        {
            var c = PhysicsWorld2D.Colliders[item];
            if (Usable(c, mask, triggers) && c.RaycastWorld(origin, direction, maxT, out var t, out var n) && (Best is null || t < BestT))
            {
                Best = c;
                BestT = t;
                BestNormal = n;
                return t;
            }

            return maxT;
        }
    }

    private readonly struct AllHits(Vector2 origin, Vector2 direction, int mask, bool triggers, float distance, List<RaycastHit2D> hits) : AabbTree.IRayVisitor
    {
        public float Visit(int item, float maxT)
        {
            var c = PhysicsWorld2D.Colliders[item];
            if (Usable(c, mask, triggers) && c.RaycastWorld(origin, direction, maxT, out var t, out var n))
            {
                hits.Add(new RaycastHit2D(c, origin + (direction * t), n, t, Fraction(t, distance)));
            }

            return maxT;
        }
    }
}
