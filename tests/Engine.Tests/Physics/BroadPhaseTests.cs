/*
 * Checks the physics broad phase against brute force. Scatter fills the world with 600 colliders
 * from a seed, so a failure can be repeated. One test sends random rays and circles through
 * Physics2D and compares the answers with asking each collider directly; the other moves and
 * destroys colliders, syncs, and checks that the survivors are found and the tree stays shallow.
 */
using Engine.Core;
using Engine.Physics;

namespace Engine.Tests.Physics;

public class BroadPhaseTests : PhysicsTest
{
    // 600 colliders of three kinds, sizes and turns on a 100×100 field, a fixed seed.
    private static List<Collider2D> Scatter(int seed)
    {
        var random = new Random(seed);
        var all = new List<Collider2D>();
        for (var i = 0; i < 600; i++)
        {
            var x = (float)(random.NextDouble() * 100);
            var y = (float)(random.NextDouble() * 100);
            var angle = (float)(random.NextDouble() * 360);
            var scale = 0.3f + (float)random.NextDouble();
            // Kind, layer and trigger flag follow from the index with periods 3, 4 and 7, so they
            // mix: collider 14 is a polygon on layer 2 and a trigger.
            Collider2D c = (i % 3) switch
            {
                0 => Place<BoxCollider2D>("b" + i, x, y, angle, scale, scale * 2, layer: i % 4),
                1 => Place<CircleCollider2D>("c" + i, x, y, angle, scale, scale, layer: i % 4),
                _ => Place<PolygonCollider2D>("p" + i, x, y, angle, scale, scale, layer: i % 4),
            };
            c.IsTrigger = i % 7 == 0;
            all.Add(c);
        }

        return all;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void QueriesAgreeWithTestingEveryCollider(int seed)
    {
        var all = Scatter(seed);
        var random = new Random(seed + 100);
        for (var i = 0; i < 300; i++)
        {
            // Origins run from -10 to 110, so some queries start outside the field.
            var origin = new Vector2((float)(random.NextDouble() * 120) - 10, (float)(random.NextDouble() * 120) - 10);
            var angle = random.NextDouble() * Math.PI * 2;
            var direction = new Vector2((float)Math.Cos(angle), (float)Math.Sin(angle));
            var distance = i % 2 == 0 ? float.PositiveInfinity : (float)(random.NextDouble() * 50);
            // Each third query takes all layers, the others a single one: i = 5 gives 1 << 1,
            // layer 1.
            var mask = i % 3 == 0 ? -1 : 1 << (i % 4);

            var hit = Physics2D.Raycast(origin, direction, distance, mask);
            var expected = all
                .Where(c => !c.IsTrigger && (mask & (1 << c.GameObject.Layer)) != 0)
                .Select(c => c.IntersectRay(origin, direction, distance, out var h) ? h : default)
                .Where(h => h)
                .OrderBy(h => h.Distance)
                .FirstOrDefault();
            // Distances are compared rather than colliders, so a tie between two colliders does no
            // harm. A miss counts as -1, which no hit can have.
            Assert.Equal(expected ? expected.Distance : -1f, hit ? hit.Distance : -1f, 4);

            var radius = (float)random.NextDouble() * 3;
            var near = Physics2D.OverlapCircleAll(origin, radius, mask).Select(c => c.Name).Order();
            // Names are unique through their index and are sorted on both sides, so the order in
            // which the query returns colliders does not matter.
            var brute = all.Where(c => !c.IsTrigger && (mask & (1 << c.GameObject.Layer)) != 0 && c.OverlapCircle(origin, radius)).Select(c => c.Name).Order();
            Assert.Equal(brute, near);
        }
    }

    [Fact]
    public void TheTreeStaysShallowAndFollowsMovesAndRemovals()
    {
        var all = Scatter(3);
        // A binary tree with 600 leaves needs at least ten levels, as 2^9 is only 512.
        Assert.InRange(PhysicsWorld2D.BroadPhase.Depth(), 10, 12);
        for (var i = 0; i < all.Count; i += 2)
        {
            all[i].Transform.Position += new Vector3(200, 0);
        }

        for (var i = 1; i < all.Count; i += 4)
        {
            EngineObject.DestroyImmediate(all[i].GameObject);
        }

        Physics2D.SyncTransforms();
        // Keeps the moved even indices and the odd ones that were not destroyed: 3 stays, as (3 -
        // 1) % 4 is 2, while 5 is dropped. That leaves 450 colliders.
        var left = all.Where((c, i) => i % 2 == 0 || (i - 1) % 4 != 0).ToList();
        foreach (var c in left)
        {
            var center = c.Bounds.Center;
            // Queries skip triggers by default, so a trigger is added to the result by hand.
            Assert.Contains(c, Physics2D.OverlapCircleAll(center, 0.01f).Concat(c.IsTrigger ? [c] : []));
        }

        Assert.InRange(PhysicsWorld2D.BroadPhase.Depth(), 9, 12);
    }
}
