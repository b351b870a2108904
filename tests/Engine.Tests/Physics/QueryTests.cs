/*
 * Checks the Physics2D queries (ray, point and circle) against shapes whose answers can be worked
 * out by hand. The table-driven tests build the same scene with BuildScene and run one row each;
 * the others place their own colliders to check moves, shape changes, destruction, a new world and
 * prefab data. Colliders are recognised by the names given to their objects. Query settings are
 * process-wide and go back to their defaults in the PhysicsTest constructor, so a test may change
 * them freely.
 */
using Engine.Core;
using Engine.Physics;

namespace Engine.Tests.Physics;

public class QueryTests : PhysicsTest
{
    // A 2×2 box at the origin, a unit circle at (5, 0), a box turned 45° at (0, -5), a box
    // stretched ×2 in x at (0, 10), a circle stretched ×3 in y at (10, 0), a box on layer 8 at
    // (0, 20), a trigger box in front of a solid one at (0, 30), a concave L at (20, 0).
    private void BuildScene()
    {
        // Sizes and radii are local and are scaled by the transform: "wide" has size 2 and scale
        // 2, so it spans x from -2 to 2.
        Place<BoxCollider2D>("box", 0, 0).Size = new Vector2(2, 2);
        Place<CircleCollider2D>("circle", 5, 0).Radius = 1;
        Place<BoxCollider2D>("diamond", 0, -5, angle: 45).Size = new Vector2(2, 2);
        Place<BoxCollider2D>("wide", 0, 10, sx: 2).Size = new Vector2(2, 2);
        // The shape stays a circle and takes the larger scale, giving a radius of 0.5 × 3 = 1.5 in
        // both directions.
        Place<CircleCollider2D>("tall", 10, 0, sx: 1, sy: 3).Radius = 0.5f;
        Place<BoxCollider2D>("layered", 0, 20, layer: 8).Size = new Vector2(2, 2);
        var trigger = Place<BoxCollider2D>("trigger", -2, 30);
        trigger.IsTrigger = true;
        Place<BoxCollider2D>("solid", 2, 30);
        Place<PolygonCollider2D>("L", 20, 0).Points = [new(0, 0), new(2, 0), new(2, 1), new(1, 1), new(1, 2), new(0, 2)];
    }

    /// <summary>
    /// One ray and its expected result. A null Expected means a miss, and the distance and normal
    /// are then not checked.
    /// </summary>
    public sealed record RayCase(string Name, float Ox, float Oy, float Dx, float Dy, float Distance, int Mask, string? Expected, float HitDistance, float Nx, float Ny)
    {
        /// <summary>
        /// Gives the case its short name wherever it is shown as text, instead of the record's long
        /// list of values.
        /// </summary>
        public override string ToString() => Name;
    }

    /// <summary>
    /// Mask is a set of layer bits, and -1 takes all layers. A ray that starts inside a shape hits
    /// at distance 0 with a normal opposite to its direction. The diamond's half diagonal is √2, so
    /// its left corner is 5 - √2 from x = -5. The ray through the box's corner runs from (-5, -3)
    /// to (-1, 1), a length of 4√2. The ray into the L starts at x = 22 and meets the inner edge at
    /// x = 21.
    /// </summary>
    public static TheoryData<RayCase> Rays => new()
    {
        // case, origin, direction, distance, mask → collider, distance, normal
        new RayCase("straight at the box", -5, 0, 1, 0, float.PositiveInfinity, -1, "box", 4, -1, 0),
        new RayCase("away from everything", -5, 0, -1, 0, float.PositiveInfinity, -1, null, 0, 0, 0),
        new RayCase("one hair short", -5, 0, 1, 0, 3.99f, -1, null, 0, 0, 0),
        new RayCase("ending on the edge", -5, 0, 1, 0, 4, -1, "box", 4, -1, 0),
        new RayCase("along the top edge", -5, 1, 1, 0, float.PositiveInfinity, -1, "box", 4, -1, 0),
        new RayCase("through the corner only", -5, -3, 1, 1, float.PositiveInfinity, -1, "box", 4 * MathF.Sqrt(2), -1, 0),
        new RayCase("starting inside", 0, 0, 0, 1, float.PositiveInfinity, -1, "box", 0, 0, -1),
        new RayCase("zero length inside", 0.5f, 0.5f, 1, 0, 0, -1, "box", 0, -1, 0),
        new RayCase("zero length outside", 3, 0, 1, 0, 0, -1, null, 0, 0, 0),
        new RayCase("zero direction", 0, 0, 0, 0, float.PositiveInfinity, -1, null, 0, 0, 0),
        new RayCase("negative distance", -5, 0, 1, 0, -1, -1, null, 0, 0, 0),
        new RayCase("nearest of two", 2, 0, 1, 0, float.PositiveInfinity, -1, "circle", 2, -1, 0),
        new RayCase("unnormalised direction", -5, 0, 10, 0, float.PositiveInfinity, -1, "box", 4, -1, 0),
        new RayCase("rotated box corner", -5, -5, 1, 0, float.PositiveInfinity, -1, "diamond", 5 - MathF.Sqrt(2), -MathF.Sqrt(0.5f), -MathF.Sqrt(0.5f)),
        new RayCase("scaled box", -5, 10, 1, 0, float.PositiveInfinity, -1, "wide", 3, -1, 0),
        new RayCase("scaled circle takes the larger scale", 10, -5, 0, 1, float.PositiveInfinity, -1, "tall", 3.5f, 0, -1),
        new RayCase("layer in the mask", -5, 20, 1, 0, float.PositiveInfinity, 1 << 8, "layered", 4, -1, 0),
        new RayCase("layer not in the mask", -5, 20, 1, 0, float.PositiveInfinity, 1 << 9, null, 0, 0, 0),
        new RayCase("triggers do not block", -5, 30, 1, 0, float.PositiveInfinity, -1, "solid", 6.5f, -1, 0),
        new RayCase("into the notch of a concave polygon", 22, 1.5f, -1, 0, float.PositiveInfinity, -1, "L", 1, 1, 0),
        new RayCase("from below a concave polygon", 20.5f, -3, 0, 1, float.PositiveInfinity, -1, "L", 3, 0, -1),
    };

    [Theory]
    [MemberData(nameof(Rays))]
    public void RaycastFindsTheNearestColliderWithDistanceAndNormal(RayCase c)
    {
        BuildScene();
        var hit = Physics2D.Raycast(new Vector2(c.Ox, c.Oy), new Vector2(c.Dx, c.Dy), c.Distance, c.Mask);
        // Compared by hand so that the message can name the case and what was hit instead.
        Assert.True(c.Expected == hit.Collider?.Name, $"{c.Name}: hit {hit.Collider?.Name ?? "nothing"}, expected {c.Expected ?? "nothing"}");
        if (c.Expected is null)
        {
            Assert.False(hit);
            return;
        }

        Assert.True(hit);
        Assert.Equal(c.HitDistance, hit.Distance, 3);
        Assert.Equal(c.Nx, hit.Normal.x, 3);
        Assert.Equal(c.Ny, hit.Normal.y, 3);
        // Distance is measured along the unit direction. For direction (10, 0) and distance 4 the
        // hit is at x = -5 + 4 = -1; without normalising, the expected point would be x = 35.
        var d = new Vector2(c.Dx, c.Dy).Normalized;
        Assert.Equal(c.Ox + (d.x * c.HitDistance), hit.Point.x, 3);
        Assert.Equal(c.Oy + (d.y * c.HitDistance), hit.Point.y, 3);
    }

    [Fact]
    public void TriggersAreHitWhenAskedAndRaycastAllSortsByDistance()
    {
        BuildScene();
        // By default the ray passes through the trigger and stops at the solid box behind it; with
        // this setting the trigger, being nearer, is returned.
        Physics2D.QueriesHitTriggers = true;
        Assert.Equal("trigger", Physics2D.Raycast(new Vector2(-5, 30), Vector2.Right).Collider?.Name);
        var all = Physics2D.RaycastAll(new Vector2(-5, 0), Vector2.Right, 30);
        Assert.Equal(["box", "circle", "tall", "L"], all.Select(h => h.Collider!.Name));
        // Measured from x = -5 to the left edges at -1, 4, 8.5 and 20. The ray runs along the L's
        // bottom edge, and touching it counts as a hit.
        Assert.Equal([4f, 9f, 13.5f, 25f], all.Select(h => MathF.Round(h.Distance, 3)));
        // Fraction is the distance as a share of the ray's length, here 4 of 30.
        Assert.Equal(4f / 30f, all[0].Fraction, 4);
    }

    /// <summary>
    /// Edges and corners belong to the shape. A point is in the diamond when its x and y offsets
    /// from the centre add up to at most √2, about 1.414: 1.4 straight up is inside, but 0.9 and
    /// 0.9 make 1.8, outside although within the bounds. Mask 1 takes layer 0 alone, so the box on
    /// layer 8 is not found.
    /// </summary>
    public static TheoryData<string, float, float, int, string?> Points => new()
    {
        { "centre", 0, 0, -1, "box" },
        { "on the edge", 1, 0, -1, "box" },
        { "on the corner", 1, 1, -1, "box" },
        { "just outside", 1.001f, 0, -1, null },
        { "inside the rotated box's corner", 0, -5 + 1.4f, -1, "diamond" },
        { "outside the rotated box, inside its bounds", 0.9f, -5 + 0.9f, -1, null },
        { "inside the scaled box", 1.9f, 10, -1, "wide" },
        { "inside the stretched circle", 10, 1.4f, -1, "tall" },
        { "in the notch of the L", 21.5f, 1.5f, -1, null },
        { "in the arm of the L", 20.5f, 1.5f, -1, "L" },
        { "layer filtered out", 0, 20, 1, null },
        { "trigger skipped", -2, 30, -1, null },
    };

    [Theory]
    [MemberData(nameof(Points))]
    public void OverlapPointFindsTheColliderHoldingThePoint(string name, float x, float y, int mask, string? expected)
    {
        BuildScene();
        var found = Physics2D.OverlapPoint(new Vector2(x, y), mask);
        Assert.True(expected == found?.Name, $"{name}: found {found?.Name ?? "nothing"}");
    }

    /// <summary>
    /// Touching counts: a circle of radius 1 at x = -2 just reaches the box's edge at -1, while one
    /// at -2.01 stops 0.01 short. The point (21.7, 1.7) is 0.7 away from both inner edges of the L,
    /// too far for a radius of 0.2. A negative radius finds nothing. Names must be listed in sorted
    /// order, because the test sorts what it finds.
    /// </summary>
    public static TheoryData<string, float, float, float, string[]> Circles => new()
    {
        { "touching the box's edge", -2, 0, 1, ["box"] },
        { "a hair away", -2.01f, 0, 1, [] },
        { "touching the circle", 7, 0, 1, ["circle"] },
        { "spanning box and circle", 2.5f, 0, 2, ["box", "circle"] },
        { "inside a polygon's bounds but off its shape", 21.7f, 1.7f, 0.2f, [] },
        { "negative radius", 0, 0, -1, [] },
        { "zero radius is a point", 0, 0, 0, ["box"] },
    };

    [Theory]
    [MemberData(nameof(Circles))]
    public void OverlapCircleFindsCollidersTouchingTheCircle(string name, float x, float y, float r, string[] expected)
    {
        BuildScene();
        var all = Physics2D.OverlapCircleAll(new Vector2(x, y), r).Select(c => c.Name).Order().ToArray();
        Assert.True(expected.SequenceEqual(all), $"{name}: found [{string.Join(", ", all)}]");
        var one = Physics2D.OverlapCircle(new Vector2(x, y), r);
        // The single-result query may return whichever match it likes, so any expected name will
        // do; with none expected it must return null.
        Assert.True(expected.Length == 0 ? one is null : expected.Contains(one?.Name), $"{name}: OverlapCircle found {one?.Name ?? "nothing"}");
    }

    [Fact]
    public void PolygonOverlapPointGoesThroughTheTransformAsItIsNow()
    {
        var poly = Place<PolygonCollider2D>("tri", 0, 0);
        poly.Points = [new(0, 0), new(2, 0), new(0, 2)];
        // The offset shifts the triangle to (1, 0), (3, 0), (1, 2), so x = 0.5 now lies to its
        // left.
        poly.Offset = new Vector2(1, 0);
        Assert.True(poly.OverlapPoint(new Vector2(1.2f, 0.2f)));
        Assert.False(poly.OverlapPoint(new Vector2(0.5f, 0.2f)));

        // Scaled ×2 and turned 90°, (local + offset) × 2 lands at (-y, x): the corners (0, 2), (0, 6), (-4, 2).
        poly.Transform.LocalEulerAngles = new Vector3(0, 0, 90);
        poly.Transform.LocalScale = new Vector3(2, 2, 1);
        // Turned back and halved, the point is (1.25, 0.25); less the offset it is (0.25, 0.25),
        // inside the triangle. No sync is needed, because the collider is asked directly.
        Assert.True(poly.OverlapPoint(new Vector2(-0.5f, 2.5f)));
        Assert.False(poly.OverlapPoint(new Vector2(1.2f, 0.2f)));
    }

    [Fact]
    public void QueriesSeeMovedTransformsAfterAStepOrSyncOrWithAutoSync()
    {
        var box = Place<BoxCollider2D>("mover", 0, 0);
        Assert.Equal("mover", Physics2D.OverlapPoint(Vector2.Zero)?.Name);
        box.Transform.Position = new Vector3(10, 0);
        // Still found at the old place: a query does not see a moved transform until a sync,
        // unless AutoSyncTransforms is on.
        Assert.Equal("mover", Physics2D.OverlapPoint(Vector2.Zero)?.Name);
        Physics2D.SyncTransforms();
        Assert.Null(Physics2D.OverlapPoint(Vector2.Zero));
        Assert.Equal("mover", Physics2D.OverlapPoint(new Vector2(10, 0))?.Name);

        Physics2D.AutoSyncTransforms = true;
        box.Transform.Position = new Vector3(-10, 0);
        Assert.Equal("mover", Physics2D.Raycast(new Vector2(-20, 0), Vector2.Right).Collider?.Name);
        // The box is 1 wide and centred at -10, so its left edge is at -10.5, which is 9.5 from
        // the ray's start.
        Assert.Equal(9.5f, Physics2D.Raycast(new Vector2(-20, 0), Vector2.Right).Distance, 4);
    }

    [Fact]
    public void ShapeChangesDisabledAndDestroyedCollidersShowInTheNextQuery()
    {
        var box = Place<BoxCollider2D>("box", 0, 0);
        var circle = Place<CircleCollider2D>("circle", 3, 0);
        Assert.Null(Physics2D.OverlapPoint(new Vector2(1.5f, 0)));
        // The half width grows from 0.5 to 1.5, which puts the point exactly on the edge. Unlike a
        // moved transform, a new size shows without SyncTransforms, and so do the changes below.
        box.Size = new Vector2(3, 1);
        Assert.Equal("box", Physics2D.OverlapPoint(new Vector2(1.5f, 0))?.Name);
        box.Enabled = false;
        Assert.Null(Physics2D.OverlapPoint(Vector2.Zero));
        box.Enabled = true;
        Assert.Equal("box", Physics2D.OverlapPoint(Vector2.Zero)?.Name);
        EngineObject.DestroyImmediate(box.GameObject);
        Assert.Null(Physics2D.OverlapPoint(Vector2.Zero));
        // The box is gone by now, so the circle is the last collider the ray could hit; an
        // inactive object takes its collider out of queries.
        circle.GameObject.SetActive(false);
        Assert.False(Physics2D.Raycast(new Vector2(-5, 0), Vector2.Right));
    }

    [Fact]
    public void ANewWorldForgetsTheCollidersOfTheOldOne()
    {
        Place<BoxCollider2D>("old", 0, 0);
        // Shows that the old collider was really in the world, so the null after the restart means
        // that it was forgotten.
        Assert.Equal("old", Physics2D.OverlapPoint(Vector2.Zero)?.Name);
        Restart();
        Assert.Null(Physics2D.OverlapPoint(Vector2.Zero));
        Assert.False(Physics2D.Raycast(new Vector2(-5, 0), Vector2.Right));
        Place<CircleCollider2D>("new", 0, 0);
        Assert.Equal(["new"], Physics2D.OverlapCircleAll(Vector2.Zero, 5).Select(c => c.Name));
    }

    [Fact]
    public void PolygonPointsComeFromAPrefab()
    {
        // The position moves the triangle to (4, 0), (6, 0), (4, 2), and the layer is read from
        // the same text.
        var root = Engine.Assets.Prefabs.Prefab.Instantiate("""
            {"name": "wedge", "layer": 3, "transform": {"position": [4, 0]},
             "components": [{"type": "PolygonCollider2D", "fields": {"points": [[0, 0], [2, 0], [0, 2]], "isTrigger": false}}]}
            """);
        var poly = root.GetComponent<PolygonCollider2D>()!;
        Assert.Equal(3, poly.PointCount);
        // The mask takes layer 3 alone, so this also fails if the prefab's layer is not applied.
        Assert.Equal("wedge", Physics2D.OverlapPoint(new Vector2(4.5f, 0.5f), 1 << 3)?.Name);
        // Within the bounds but beyond the slanted side: locally (1.5, 1.5) adds up to 3, and the
        // side lies where x + y = 2.
        Assert.Null(Physics2D.OverlapPoint(new Vector2(5.5f, 1.5f)));
    }
}
