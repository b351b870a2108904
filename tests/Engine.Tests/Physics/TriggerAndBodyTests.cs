/*
 * Exercises trigger messages and the motion of bodies without solid contact. The trigger tests
 * place overlapping or crossing colliders, attach a behaviour that writes to the shared Seen list,
 * run some frames and compare the list, so the order of messages matters as well as their content.
 * The motion tests compare positions and velocities with values worked out by hand for 20 ms
 * steps, or call Physics2D.Simulate directly with a step of their own. Seen is static because the
 * behaviours write to it without a reference to the test, so it has to be emptied before each
 * test.
 */
using Engine.Core;
using Engine.Physics;
using Engine.Loop;

namespace Engine.Tests.Physics;

public class TriggerAndBodyTests : PhysicsTest
{
    /// <summary>
    /// Shared by the nested behaviours and the assertions; entries stand in the order the messages
    /// were delivered.
    /// </summary>
    private static readonly List<string> Seen = new();

    /// <summary>
    /// Writes one entry per message as receiver, sign, other collider and frame: + for enter, = for
    /// stay, - for exit. "mover+zone@2" means mover was told in frame 2 that it entered zone.
    /// </summary>
    public sealed class TriggerLog : Behaviour
    {
        public void OnTriggerEnter2D(Collider2D other) => Seen.Add($"{Name}+{other.Name}@{Time.FrameCount}");

        public void OnTriggerStay2D(Collider2D other) => Seen.Add($"{Name}={other.Name}@{Time.FrameCount}");

        public void OnTriggerExit2D(Collider2D other) => Seen.Add($"{Name}-{other.Name}@{Time.FrameCount}");
    }

    /// <summary>
    /// xUnit constructs the class anew for each test, so clearing here keeps entries of an earlier
    /// test out of the comparison.
    /// </summary>
    public TriggerAndBodyTests()
    {
        Seen.Clear();
    }

    // A kinematic unit box moving right at 25 units/s (0.5 per 20 ms step) from x = -2 through a
    // trigger box of size 1 at the origin: they touch from the step that brings it to x = -1.
    private (Rigidbody2D Body, BoxCollider2D Zone) MovingThroughZone()
    {
        var mover = Place<BoxCollider2D>("mover", -2, 0);
        mover.GameObject.AddComponent<TriggerLog>();
        var body = mover.GameObject.AddComponent<Rigidbody2D>();
        body.BodyType = RigidbodyType2D.Kinematic;
        body.Velocity = new Vector2(25, 0);
        var zone = Place<BoxCollider2D>("zone", 0, 0);
        zone.IsTrigger = true;
        zone.GameObject.AddComponent<TriggerLog>();
        return (body, zone);
    }

    /// <summary>
    /// Touching edges count as contact: at x = -1 the mover's right edge and the zone's left edge
    /// are both at -0.5, and enter is already sent. The same holds at x = 1, so exit comes only at
    /// 1.5. The frame of enter has no stay message.
    /// </summary>
    [Fact]
    public void ABodyPassingThroughATriggerGetsEnterStayAndExitOnBothSides()
    {
        MovingThroughZone();
        Frames(8);
        // Steps at frames 1..8 put the mover at -1.5, -1, -0.5, 0, 0.5, 1, 1.5, 2: touching from frame 2 to 6.
        Assert.Equal(
            [
                "mover+zone@2", "zone+mover@2",
                "mover=zone@3", "zone=mover@3", "mover=zone@4", "zone=mover@4", "mover=zone@5", "zone=mover@5",
                "mover=zone@6", "zone=mover@6",
                "mover-zone@7", "zone-mover@7",
            ],
            Seen);
    }

    /// <summary>
    /// After frame 3 the mover is still inside the zone at x = -0.5, so the exit in frame 4 can
    /// only come from disabling its collider. The second extra frame shows that exit is sent once
    /// and no stay follows.
    /// </summary>
    [Fact]
    public void DisablingOneSideEndsTheContactAndTheOtherSideHearsIt()
    {
        var (body, _) = MovingThroughZone();
        Frames(3);
        body.GetComponent<BoxCollider2D>()!.Enabled = false;
        Frames(2);
        Assert.Equal(["mover+zone@2", "zone+mover@2", "mover=zone@3", "zone=mover@3", "mover-zone@4", "zone-mover@4"], Seen);
    }

    /// <summary>
    /// Destroys the other object from inside the message, while the step still has further contacts
    /// to report.
    /// </summary>
    public sealed class Eater : Behaviour
    {
        public void OnTriggerEnter2D(Collider2D other)
        {
            Seen.Add("ate " + other.Name);
            EngineObject.DestroyImmediate(other.GameObject);
        }
    }

    /// <summary>
    /// The crumbs carry TriggerLog, yet no entry from them is expected: each is destroyed by the
    /// mouth's message before its own would be delivered. The remaining crumbs must still be
    /// reported, in the order they were placed.
    /// </summary>
    [Fact]
    public void AReceiverMayDestroyWhatItTouchesWhileMessagesGoOut()
    {
        var mouth = Place<CircleCollider2D>("mouth", 0, 0);
        mouth.IsTrigger = true;
        mouth.GameObject.AddComponent<Eater>();
        mouth.GameObject.AddComponent<Rigidbody2D>().BodyType = RigidbodyType2D.Kinematic;
        for (var i = 0; i < 3; i++)
        {
            Place<CircleCollider2D>("crumb" + i, 0.2f * i, 0).GameObject.AddComponent<TriggerLog>();
        }

        Frames(3);
        Assert.Equal(["ate crumb0", "ate crumb1", "ate crumb2"], Seen);
        // The mouth is itself a trigger, so the query has to include triggers to find it. It being
        // the only hit shows that the destroyed crumbs have left the physics world.
        Physics2D.QueriesHitTriggers = true;
        Assert.Equal(["mouth"], Physics2D.OverlapCircleAll(Vector2.Zero, 1).Select(c => c.Name));
    }

    /// <summary>
    /// The circles overlap in all three rows, and each row lacks one condition: no trigger, no body
    /// at all, or a body that is static. A null body type means that no Rigidbody2D is added.
    /// </summary>
    [Theory]
    [InlineData(true, RigidbodyType2D.Kinematic)]
    [InlineData(false, null)]
    [InlineData(false, RigidbodyType2D.Static)]
    public void ContactsNeedATriggerAndAMovingBody(bool bothSolid, RigidbodyType2D? body)
    {
        var a = Place<CircleCollider2D>("a", 0, 0);
        a.GameObject.AddComponent<TriggerLog>();
        var b = Place<CircleCollider2D>("b", 0.5f, 0);
        b.IsTrigger = !bothSolid;
        if (body is { } type)
        {
            var rb = a.GameObject.AddComponent<Rigidbody2D>();
            rb.BodyType = type;
            rb.GravityScale = 0f;
        }

        Frames(3);
        Assert.Empty(Seen);
    }

    /// <summary>
    /// Object a has two colliders on one body, and each forms its own pair with the zone, which is
    /// why every message appears twice. The circle and the box overlap too, and the box is a
    /// trigger, but sharing a body keeps them from pairing. Stay is sent in frame 2 although
    /// nothing moves.
    /// </summary>
    [Fact]
    public void AStillBodyInsideATriggerStaysAndCollidersOfOneBodyNeverPair()
    {
        var a = Place<CircleCollider2D>("a", 0, 0);
        a.GameObject.AddComponent<TriggerLog>();
        a.GameObject.AddComponent<Rigidbody2D>().BodyType = RigidbodyType2D.Kinematic;
        var own = a.GameObject.AddComponent<BoxCollider2D>();
        own.IsTrigger = true;
        var zone = Place<CircleCollider2D>("zone", 0.5f, 0);
        zone.IsTrigger = true;
        Frames(2);
        Assert.Equal(["a+zone@1", "a+zone@1", "a=zone@2", "a=zone@2"], Seen);
    }

    [Fact]
    public void ADynamicBodyFallsUnderScaledGravityOneStepPerFixedStep()
    {
        // Neither object has a collider, so the motion comes from the body alone.
        var body = new GameObject("ball").AddComponent<Rigidbody2D>();
        body.GravityScale = 2f;
        var still = new GameObject("still").AddComponent<Rigidbody2D>();
        still.GravityScale = 0f;
        Frames(10);
        // Semi-implicit Euler: v_n = g n dt, y_n = g dt² n(n+1)/2.
        const float g = -9.81f * 2f;
        // Velocity is updated before position, so step k moves by g * k * dt². Ten steps sum to
        // 55: y = -19.62 * 0.0004 * 55, about -0.432, with a velocity of -3.924.
        Assert.Equal(g * 10 * 0.02f, body.Velocity.y, 4);
        Assert.Equal(g * 0.02f * 0.02f * 55, body.Position.y, 4);
        Assert.Equal(Vector2.Zero, still.Position);
    }

    /// <summary>
    /// Five steps of 20 ms at 10 units/s give x = 1. The fall of the dynamic body uses 1+2+3+4+5 =
    /// 15, about -0.059. The static body keeps its place even though a velocity is set on it.
    /// </summary>
    public static TheoryData<string, RigidbodyType2D, float, float> Motions => new()
    {
        // case, body type → x and y after 5 steps of 20 ms with velocity (10, 0) and gravity
        { "kinematic ignores gravity", RigidbodyType2D.Kinematic, 1f, 0f },
        { "static stays", RigidbodyType2D.Static, 0f, 0f },
        { "dynamic moves and falls", RigidbodyType2D.Dynamic, 1f, -9.81f * 0.0004f * 15 },
    };

    [Theory]
    [MemberData(nameof(Motions))]
    public void BodiesMoveByTheirKind(string name, RigidbodyType2D type, float x, float y)
    {
        var body = new GameObject(name).AddComponent<Rigidbody2D>();
        body.BodyType = type;
        body.Velocity = new Vector2(10, 0);
        Frames(5);
        Assert.Equal(x, body.Position.x, 4);
        Assert.Equal(y, body.Position.y, 4);
    }

    [Fact]
    public void ForcesImpulsesDragAndMovePosition()
    {
        // Without gravity, changes in velocity come only from the forces and drag under test.
        Physics2D.Gravity = Vector2.Zero;
        var pushed = new GameObject("pushed").AddComponent<Rigidbody2D>();
        pushed.Mass = 2f;
        // An impulse changes velocity at once by impulse / mass, 4 / 2 = 2, while the plain force
        // added next has to wait for a step.
        pushed.AddForce(new Vector2(4, 0), ForceMode2D.Impulse);
        Assert.Equal(2f, pushed.Velocity.x);
        pushed.AddForce(new Vector2(100, 0));
        // In Script mode the frame loop does not step physics, so three frames leave the body in
        // place although it has a velocity and a pending force.
        Physics2D.SimulationMode = SimulationMode2D.Script;
        Frames(3);
        Assert.Equal(Vector2.Zero, pushed.Position);
        Assert.True(Physics2D.Simulate(0.1f));
        // A step of zero or NaN is refused with false and must leave the velocity alone. The 7
        // asserted below is 2 from the impulse plus 100 / 2 * 0.1 from the single accepted step.
        Assert.False(Physics2D.Simulate(0f));
        Assert.False(Physics2D.Simulate(float.NaN));
        Assert.Equal(2f + (100f / 2f * 0.1f), pushed.Velocity.x, 4);

        var dragged = new GameObject("dragged").AddComponent<Rigidbody2D>();
        dragged.Velocity = new Vector2(1, 0);
        // The expected value fits dividing by 1 + drag * dt: 1 / (1 + 10 * 0.1) = 0.5. Multiplying
        // by 1 - drag * dt would give 0 here.
        dragged.Drag = 10f;
        Physics2D.Simulate(0.1f);
        Assert.Equal(0.5f, dragged.Velocity.x, 4);

        var lift = Place<BoxCollider2D>("lift", 0, -50);
        var lifter = lift.GameObject.AddComponent<Rigidbody2D>();
        lifter.BodyType = RigidbodyType2D.Kinematic;
        // MovePosition takes effect in the next step, which covers the whole distance at once and
        // carries the collider along, as the point query shows.
        lifter.MovePosition(new Vector2(3, -40));
        Physics2D.Simulate(0.1f);
        Assert.Equal(new Vector2(3, -40), lifter.Position);
        Assert.Equal("lift", Physics2D.OverlapPoint(new Vector2(3, -40))?.Name);
        Assert.Throws<ArgumentOutOfRangeException>(() => pushed.Mass = 0f);
    }

    /// <summary>
    /// No frame runs between setting the position and asking, so the query itself must see the
    /// moved collider, and must no longer find it at the old place.
    /// </summary>
    [Fact]
    public void SettingABodysPositionMovesItsCollidersForTheNextQuery()
    {
        var c = Place<CircleCollider2D>("ball", 0, 0);
        var body = c.GameObject.AddComponent<Rigidbody2D>();
        body.Position = new Vector2(7, 7);
        Assert.Equal("ball", Physics2D.OverlapPoint(new Vector2(7, 7))?.Name);
        Assert.Null(Physics2D.OverlapPoint(Vector2.Zero));
    }
}
