/*
 * Registers two vector types and the colour with getters only for their components. A script
 * therefore cannot change one component in place: to move something along x it builds a new vector
 * with New and assigns that whole value to the owning property.
 */
using Engine.Core;
using LuaBinding;

/// <summary>Vectors and colours: made with "New", read member by member; scripts assign whole values.</summary>
internal static class EngineValueBindings
{
    public static void Register(LuaState state)
    {
        state.Class<Vector2>("Engine.Vector2")
            .Constructor<float, float>((x, y) => new Vector2(x, y))
            .StaticProperty("zero", () => Vector2.Zero)
            .StaticProperty("one", () => Vector2.One)
            .Property("x", v => v.x)
            .Property("y", v => v.y)
            .Register();

        state.Class<Vector3>("Engine.Vector3")
            .Constructor<float, float, float>((x, y, z) => new Vector3(x, y, z))
            .StaticProperty("zero", () => Vector3.Zero)
            .StaticProperty("one", () => Vector3.One)
            .Property("x", v => v.x)
            .Property("y", v => v.y)
            .Property("z", v => v.z)
            .Register();

        // New accepts three or four numbers. The four-number form lists its types in an array and
        // reads the arguments by hand, counting from 1, so New(1, 0, 0, 0.5) becomes new Color(1,
        // 0, 0, 0.5).
        state.Class<Color>("Engine.Color")
            .Constructor<float, float, float>((r, g, b) => new Color(r, g, b))
            .Constructor([typeof(float), typeof(float), typeof(float), typeof(float)], c => c.Return(new Color(c.Arg<float>(1), c.Arg<float>(2), c.Arg<float>(3), c.Arg<float>(4))))
            .StaticProperty("white", () => Color.White)
            .StaticProperty("black", () => Color.Black)
            .StaticProperty("clear", () => Color.Clear)
            .Property("r", v => v.r)
            .Property("g", v => v.g)
            .Property("b", v => v.b)
            .Property("a", v => v.a)
            .Register();
    }
}
