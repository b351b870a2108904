/*
 * Registers MeshRenderer with a Lua state so that scripts can read and write its sorting order,
 * sprite, colour and size; each assignment is forwarded to the renderer, and nil for the sprite is
 * passed on unchanged.
 */
using Engine.Rendering;

namespace LuaBinding.EngineModules;

/// <summary>World sprites and quads drawn through the camera in sorting order.</summary>
public static class WorldDrawModule
{
    public static void Register(LuaState state)
    {
        ArgumentNullException.ThrowIfNull(state);
        state.Class<MeshRenderer>("Engine.MeshRenderer")
            .Property("sortingOrder", r => r.SortingOrder, (r, v) => r.SortingOrder = v)
            .Property("sprite", r => r.Sprite, (r, v) => r.Sprite = v)
            .Property("color", r => r.Color, (r, v) => r.Color = v)
            .Property("size", r => r.Size, (r, v) => r.Size = v)
            .Register();
    }
}
