/*
 * Defines how Lua builds, reads, changes and combines vectors and colours. Register binds each
 * struct with constructors chosen by their arguments, component properties, constants and, for the
 * vectors, arithmetic metamethods. Because values cross as copies, a script that edits a component
 * must assign the whole value back to its owner, as in p = t.position, p.x = 5, t.position = p.
 */
using Engine.Core;

namespace LuaBinding.EngineModules;

/// <summary>
/// Vectors and colours for scripts, under the "Engine" table. They are value types: every crossing
/// copies them, and writing a component changes only Lua's copy.
/// </summary>
public static class ValueModule
{
    public static void Register(LuaState state)
    {
        ArgumentNullException.ThrowIfNull(state);
        // The component setters take the struct by ref so that they write into the boxed copy Lua
        // holds; with a by-value parameter the change would be lost on return. As an example of
        // magnitude, (3, 4) gives the square root of 9 + 16, which is 5.
        state.Class<Vector2>("Engine.Vector2")
            .Constructor((float x, float y) => new Vector2(x, y))
            .Constructor(() => default(Vector2))
            .Property("x", v => v.x, (ref Vector2 v, float x) => v.x = x)
            .Property("y", v => v.y, (ref Vector2 v, float y) => v.y = y)
            .Property("magnitude", v => MathF.Sqrt((v.x * v.x) + (v.y * v.y)))
            .StaticProperty("zero", () => default(Vector2))
            .StaticProperty("one", () => new Vector2(1f, 1f))
            .Operator("__add", (a, b) => new Vector2(a.x + b.x, a.y + b.y))
            .Operator("__sub", (a, b) => new Vector2(a.x - b.x, a.y - b.y))
            .MetaMethod("__mul", c => c.Return(Scale2(c)))
            .Register();
        // Lua passes operands to __mul in written order, so the number may be argument 1 (2 * v)
        // or argument 2 (v * 2), and the type test on argument 1 picks the branch. Multiplying two
        // vectors takes the second branch, where converting argument 2 to float fails and raises a
        // Lua argument error.
        state.Class<Vector3>("Engine.Vector3")
            .Constructor((float x, float y, float z) => new Vector3(x, y, z))
            .Constructor((float x, float y) => new Vector3(x, y))
            .Constructor(() => default(Vector3))
            .Property("x", v => v.x, (ref Vector3 v, float x) => v.x = x)
            .Property("y", v => v.y, (ref Vector3 v, float y) => v.y = y)
            .Property("z", v => v.z, (ref Vector3 v, float z) => v.z = z)
            .Property("magnitude", v => v.Magnitude)
            .Property("normalized", v => v.Normalized)
            .StaticProperty("zero", () => Vector3.Zero)
            .StaticProperty("one", () => Vector3.One)
            .StaticProperty("up", () => Vector3.Up)
            .StaticProperty("right", () => Vector3.Right)
            .StaticProperty("forward", () => Vector3.Forward)
            .StaticMethod("Distance", (Vector3 a, Vector3 b) => Vector3.Distance(a, b))
            .StaticMethod("Dot", (Vector3 a, Vector3 b) => Vector3.Dot(a, b))
            .StaticMethod("Lerp", (Vector3 a, Vector3 b, float t) => Vector3.Lerp(a, b, t))
            .Operator("__add", (a, b) => a + b)
            .Operator("__sub", (a, b) => a - b)
            .MetaMethod("__mul", c => c.Return(c.Is(1, typeof(double)) ? c.Arg<float>(1) * c.Arg<Vector3>(2) : c.Arg<Vector3>(1) * c.Arg<float>(2)))
            .MetaMethod("__unm", c => c.Return(-c.Arg<Vector3>(1)))
            .Register();
        // Three numbers leave alpha to the C# constructor, four set it explicitly, and no
        // arguments give the zeroed struct. The four-number form lists its parameter types and
        // reads each argument by hand, so that list and the Arg calls must stay in step.
        state.Class<Color>("Engine.Color")
            .Constructor((float r, float g, float b) => new Color(r, g, b))
            .Constructor(() => default(Color))
            .Constructor([typeof(float), typeof(float), typeof(float), typeof(float)], c => c.Return(new Color(c.Arg<float>(1), c.Arg<float>(2), c.Arg<float>(3), c.Arg<float>(4))))
            .Property("r", v => v.r, (ref Color v, float x) => v.r = x)
            .Property("g", v => v.g, (ref Color v, float x) => v.g = x)
            .Property("b", v => v.b, (ref Color v, float x) => v.b = x)
            .Property("a", v => v.a, (ref Color v, float x) => v.a = x)
            .StaticProperty("white", () => Color.White)
            .StaticProperty("black", () => Color.Black)
            .StaticProperty("clear", () => Color.Clear)
            .StaticProperty("red", () => Color.Red)
            .StaticProperty("green", () => Color.Green)
            .Register();
    }

    /// <summary>
    /// Handles both operand orders for Vector2: 2 * (3, 4) finds a number first and scales argument
    /// 2, while (3, 4) * 2 scales argument 1, and both give (6, 8). If neither order fits, Arg
    /// throws and the script sees an error naming the bad argument.
    /// </summary>
    private static Vector2 Scale2(LuaCall c) =>
        c.Is(1, typeof(double))
            ? new Vector2(c.Arg<Vector2>(2).x * c.Arg<float>(1), c.Arg<Vector2>(2).y * c.Arg<float>(1))
            : new Vector2(c.Arg<Vector2>(1).x * c.Arg<float>(2), c.Arg<Vector2>(1).y * c.Arg<float>(2));
}
