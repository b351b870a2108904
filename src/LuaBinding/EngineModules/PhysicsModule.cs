/*
 * Opens 2-D physics to Lua: enums first, then colliders, the rigid body, the ray hit and a static
 * table of world settings and queries. Methods that take a point or direction declare that
 * argument as object and pass it through Point, which reduces either vector type to a Vector2.
 * Results go back through the call's Return, and settings are read from and written to Physics2D
 * itself, so nothing is cached here.
 */
using Engine.Core;
using Engine.Physics;

namespace LuaBinding.EngineModules;

/// <summary>
/// 2-D physics for scripts: colliders, bodies, ray and overlap queries with layer masks. Points
/// and directions are Vector2 or Vector3 (z is ignored), so transform positions pass as they are.
/// </summary>
public static class PhysicsModule
{
    public static void Register(LuaState state)
    {
        ArgumentNullException.ThrowIfNull(state);
        // These enums supply the values for bodyType, the second AddForce argument and
        // simulationMode in the chains below.
        state.RegisterEnum<RigidbodyType2D>("Engine.RigidbodyType2D");
        state.RegisterEnum<ForceMode2D>("Engine.ForceMode2D");
        state.RegisterEnum<SimulationMode2D>("Engine.SimulationMode2D");

        // Registered ahead of the box, circle and polygon colliders so that they can see its
        // members. OverlapPoint declares its argument as object to let both vector types reach
        // Point.
        state.Class<Collider2D>("Engine.Collider2D")
            .Property("offset", c => c.Offset, (c, v) => c.Offset = v)
            .Property("isTrigger", c => c.IsTrigger, (c, v) => c.IsTrigger = v)
            .Property("attachedRigidbody", c => c.AttachedRigidbody)
            .Property("bounds", c => c.Bounds)
            .Method("OverlapPoint", [typeof(object)], c => c.Return(c.Self<Collider2D>().OverlapPoint(Point(c, 1))))
            .Register();
        state.Class<BoxCollider2D>("Engine.BoxCollider2D")
            .Property("size", c => c.Size, (c, v) => c.Size = v)
            .Register();
        state.Class<CircleCollider2D>("Engine.CircleCollider2D")
            .Property("radius", c => c.Radius, (c, v) => c.Radius = v)
            .Register();
        // Scripts can replace the outline through the points setter or through SetPath; each hands
        // the whole array to the collider, and pointCount is read-only.
        state.Class<PolygonCollider2D>("Engine.PolygonCollider2D")
            .Property("points", c => c.Points, (c, v) => c.Points = v)
            .Property("pointCount", c => c.PointCount)
            .Method<Vector2[]>("SetPath", (c, v) => c.SetPath(v))
            .Register();

        // The mass setter checks before it assigns, so a rejected value leaves the body unchanged.
        // 2.5 is stored; 0, -1 and NaN fail the comparison with zero, and positive infinity fails
        // IsFinite, so each of those raises a LuaArgumentException. MovePosition and AddForce
        // return 0 because they give Lua no results. Unlike those methods, the position and
        // velocity setters don't go through Point.
        state.Class<Rigidbody2D>("Engine.Rigidbody2D")
            .Property("bodyType", b => b.BodyType, (b, v) => b.BodyType = v)
            .Property("isKinematic", b => b.IsKinematic, (b, v) => b.IsKinematic = v)
            .Property("velocity", b => b.Velocity, (b, v) => b.Velocity = v)
            .Property("angularVelocity", b => b.AngularVelocity, (b, v) => b.AngularVelocity = v)
            .Property("gravityScale", b => b.GravityScale, (b, v) => b.GravityScale = v)
            .Property("drag", b => b.Drag, (b, v) => b.Drag = v)
            .Property("mass", b => b.Mass, (b, v) => b.Mass = v > 0f && float.IsFinite(v) ? v : throw new LuaArgumentException($"a body's mass must be a positive number, got {v}"))
            .Property("position", b => b.Position, (b, v) => b.Position = v)
            .Property("rotation", b => b.Rotation, (b, v) => b.Rotation = v)
            .Method("MovePosition", [typeof(object)], c => { c.Self<Rigidbody2D>().MovePosition(Point(c, 1)); return 0; })
            .Method<float>("MoveRotation", (b, r) => b.MoveRotation(r))
            .Method("AddForce", [typeof(object)], c => { c.Self<Rigidbody2D>().AddForce(Point(c, 1)); return 0; })
            .Method("AddForce", [typeof(object), typeof(ForceMode2D)], c => { c.Self<Rigidbody2D>().AddForce(Point(c, 1), c.Arg<ForceMode2D>(2)); return 0; })
            .Register();

        // Every member is a getter, so a hit is a read-only record of the query to scripts.
        state.Class<RaycastHit2D>("Engine.RaycastHit2D")
            .Property("collider", h => h.Collider)
            .Property("point", h => h.Point)
            .Property("normal", h => h.Normal)
            .Property("distance", h => h.Distance)
            .Property("fraction", h => h.Fraction)
            .Property("transform", h => h.Transform)
            .Property("rigidbody", h => h.Rigidbody)
            .Register();

        // Each query is registered once per argument count, and the shorter forms call the shorter
        // engine overloads, leaving distance and layer mask to the engine's defaults. The mask is
        // the last argument: fourth for rays, third for circles, second for points. A script must
        // therefore give a distance before it can give a ray mask. The All forms take the same
        // arguments as their single-result partners.
        state.Class<PhysicsFacade>("Engine.Physics2D")
            .StaticProperty("AllLayers", () => Physics2D.AllLayers)
            .StaticProperty("gravity", () => Physics2D.Gravity, v => Physics2D.Gravity = v)
            .StaticProperty("queriesHitTriggers", () => Physics2D.QueriesHitTriggers, v => Physics2D.QueriesHitTriggers = v)
            .StaticProperty("autoSyncTransforms", () => Physics2D.AutoSyncTransforms, v => Physics2D.AutoSyncTransforms = v)
            .StaticProperty("simulationMode", () => Physics2D.SimulationMode, v => Physics2D.SimulationMode = v)
            .StaticMethod<float, bool>("Simulate", Physics2D.Simulate)
            .StaticMethod("SyncTransforms", Physics2D.SyncTransforms)
            .StaticMethod("Raycast", [typeof(object), typeof(object)], c => c.Return(Physics2D.Raycast(Point(c, 1), Point(c, 2))))
            .StaticMethod("Raycast", [typeof(object), typeof(object), typeof(float)], c => c.Return(Physics2D.Raycast(Point(c, 1), Point(c, 2), c.Arg<float>(3))))
            .StaticMethod("Raycast", [typeof(object), typeof(object), typeof(float), typeof(int)], c => c.Return(Physics2D.Raycast(Point(c, 1), Point(c, 2), c.Arg<float>(3), c.Arg<int>(4))))
            .StaticMethod("RaycastAll", [typeof(object), typeof(object)], c => c.Return(Physics2D.RaycastAll(Point(c, 1), Point(c, 2))))
            .StaticMethod("RaycastAll", [typeof(object), typeof(object), typeof(float)], c => c.Return(Physics2D.RaycastAll(Point(c, 1), Point(c, 2), c.Arg<float>(3))))
            .StaticMethod("RaycastAll", [typeof(object), typeof(object), typeof(float), typeof(int)], c => c.Return(Physics2D.RaycastAll(Point(c, 1), Point(c, 2), c.Arg<float>(3), c.Arg<int>(4))))
            .StaticMethod("OverlapPoint", [typeof(object)], c => c.Return(Physics2D.OverlapPoint(Point(c, 1))))
            .StaticMethod("OverlapPoint", [typeof(object), typeof(int)], c => c.Return(Physics2D.OverlapPoint(Point(c, 1), c.Arg<int>(2))))
            .StaticMethod("OverlapPointAll", [typeof(object)], c => c.Return(Physics2D.OverlapPointAll(Point(c, 1))))
            .StaticMethod("OverlapPointAll", [typeof(object), typeof(int)], c => c.Return(Physics2D.OverlapPointAll(Point(c, 1), c.Arg<int>(2))))
            .StaticMethod("OverlapCircle", [typeof(object), typeof(float)], c => c.Return(Physics2D.OverlapCircle(Point(c, 1), c.Arg<float>(2))))
            .StaticMethod("OverlapCircle", [typeof(object), typeof(float), typeof(int)], c => c.Return(Physics2D.OverlapCircle(Point(c, 1), c.Arg<float>(2), c.Arg<int>(3))))
            .StaticMethod("OverlapCircleAll", [typeof(object), typeof(float)], c => c.Return(Physics2D.OverlapCircleAll(Point(c, 1), c.Arg<float>(2))))
            .StaticMethod("OverlapCircleAll", [typeof(object), typeof(float), typeof(int)], c => c.Return(Physics2D.OverlapCircleAll(Point(c, 1), c.Arg<float>(2), c.Arg<int>(3))))
            .Register();
    }

    /// <summary>
    /// Reads argument n, counted from 1 and not counting self, as a 2-D point. Vector3(3, 4, 9)
    /// becomes Vector2(3, 4). Anything else, nil included, falls to the last arm and raises an
    /// argument error for that position, so the engine is never called with a made-up point.
    /// </summary>
    private static Vector2 Point(LuaCall c, int n) =>
        c.Arg<object>(n) switch
        {
            Vector2 v => v,
            Vector3 v => new Vector2(v.x, v.y),
            _ => throw c.BadArgument(n, typeof(Vector2)),
        };

    /// <summary>
    /// Serves only as the type argument that Class needs for the Engine.Physics2D table. All
    /// members registered on it are static, so no instance is needed.
    /// </summary>
    private sealed class PhysicsFacade;
}
