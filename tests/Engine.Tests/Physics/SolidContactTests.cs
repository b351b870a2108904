/*
 * Checks how solid colliders stop, or fail to stop, moving bodies. Drop builds a collider with a
 * body on it, Frames then steps the simulation at 20 ms a frame, and the assertions read the
 * body's position and velocity. Expected heights follow from unit-sized shapes: a floor 1 high at
 * the origin has its top at 0.5, so a body of half-height 0.5 rests at 1.
 */
using Engine.Core;
using Engine.Physics;

namespace Engine.Tests.Physics;

public class SolidContactTests : PhysicsTest
{
    /// <summary>
    /// The collider goes on first and the body joins the same object, so the returned body carries
    /// that shape.
    /// </summary>
    private static Rigidbody2D Drop<T>(string name, float x, float y, RigidbodyType2D type = RigidbodyType2D.Dynamic)
        where T : Collider2D
    {
        var c = Place<T>(name, x, y);
        var body = c.GameObject.AddComponent<Rigidbody2D>();
        body.BodyType = type;
        return body;
    }

    /// <summary>
    /// The trigger row is plain free fall summed over 100 steps: 3 - 9.81 * 0.0004 * 5050, about
    /// -16.8.
    /// </summary>
    public static TheoryData<string, bool, bool, float> Landings => new()
    {
        // case, a circle (else a box), the floor is a trigger → height after two seconds
        { "a box rests on the floor", false, false, 1f },
        { "a ball rests on the floor", true, false, 1f },
        { "a trigger floor stops nothing", false, true, 3f - (9.81f * 0.0004f * 100 * 101 / 2) },
    };

    [Theory]
    [MemberData(nameof(Landings))]
    public void DynamicBodiesComeToRestOnSolidColliders(string name, bool circle, bool triggerFloor, float height)
    {
        var floor = Place<BoxCollider2D>("floor", 0, 0);
        floor.Size = new Vector2(10, 1);
        floor.IsTrigger = triggerFloor;
        var body = circle ? Drop<CircleCollider2D>(name, 0, 3) : Drop<BoxCollider2D>(name, 0, 3);
        Frames(100);
        Assert.Equal(height, body.Position.y, 2);
        if (!triggerFloor)
        {
            Assert.Equal(0f, body.Velocity.y, 3);
        }
    }

    [Fact]
    public void ABodySlidesAlongTheFloorAndOffASlope()
    {
        var floor = Place<BoxCollider2D>("floor", 0, 0);
        floor.Size = new Vector2(100, 1);
        var ball = Drop<CircleCollider2D>("ball", 0, 1);
        ball.Velocity = new Vector2(2, 0);
        Frames(50);
        Assert.Equal(2f, ball.Velocity.x, 3);
        Assert.Equal(2f, ball.Position.x, 2);
        Assert.Equal(1f, ball.Position.y, 2);

        // Turned by 45 degrees, the square has its peak at (20, 11.41). The ball starts clear of
        // it and right of the peak, so only contact with the right face can raise x above 20.3.
        var slope = Place<BoxCollider2D>("slope", 20, 10, angle: 45);
        slope.Size = new Vector2(2, 2);
        var rolling = Drop<CircleCollider2D>("rolling", 20.3f, 12);
        Frames(30);
        Assert.True(rolling.Position.x > 20.5f, $"pushed down the slope's right side, at {rolling.Position}");
        Assert.False(slope.OverlapPoint(rolling.Position), "never inside the slope");
    }

    [Fact]
    public void KinematicAndDynamicBodiesDoNotPushEachOther()
    {
        // The ghost ends at -5, straight through the wall at -3. Bodies a and b overlap by half a
        // unit, and with gravity off any separation would show as a change in y.
        var ghost = Drop<BoxCollider2D>("ghost", 0, 0, RigidbodyType2D.Kinematic);
        ghost.Velocity = new Vector2(0, -5);
        var wall = Place<BoxCollider2D>("wall", 0, -3);
        wall.Size = new Vector2(10, 1);
        var a = Drop<CircleCollider2D>("a", 10, 0);
        var b = Drop<CircleCollider2D>("b", 10, 0.5f);
        b.GravityScale = 0f;
        a.GravityScale = 0f;
        Frames(50);
        Assert.Equal(-5f, ghost.Position.y, 2);
        Assert.Equal(0f, a.Position.y, 3);
        Assert.Equal(0.5f, b.Position.y, 3);
    }
}
