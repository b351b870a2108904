using Engine.Core;
using Engine.Physics;
using Engine.Tests.Infrastructure;

namespace Engine.Tests.Physics;

/// <summary>A fresh world with physics settings at their defaults, and helpers to place colliders.</summary>
public abstract class PhysicsTest : EngineTest
{
    // Settings are process-wide: every physics test starts from the defaults.
    protected PhysicsTest() => Physics2D.Reset();

    protected static T Place<T>(string name, float x, float y, float angle = 0f, float sx = 1f, float sy = 1f, int layer = 0)
        where T : Collider2D
    {
        var go = new GameObject(name) { Layer = layer };
        go.Transform.Position = new Vector3(x, y);
        go.Transform.LocalEulerAngles = new Vector3(0f, 0f, angle);
        go.Transform.LocalScale = new Vector3(sx, sy, 1f);
        return go.AddComponent<T>();
    }
}
