/*
 * Exposes cameras, textures, materials and sprites to Lua as their real engine types, so the
 * accessors receive the instance as their first lambda parameter. Register builds the classes one
 * after another on the given LuaState. A property with one lambda has just a getter; one with two
 * can also be assigned from script.
 */
using Engine.Core;
using Engine.Rendering;

namespace LuaBinding.EngineModules;

/// <summary>The camera, textures and sprites. Registered after the assets: textures and sprites are assets.</summary>
public static class RenderingModule
{
    public static void Register(LuaState state)
    {
        ArgumentNullException.ThrowIfNull(state);
        state.Class<Camera>("Engine.Camera")
            .StaticProperty("main", () => Camera.Main)
            .Property("orthographicSize", c => c.OrthographicSize, (c, v) => c.OrthographicSize = v)
            .Property("pixelWidth", c => c.PixelWidth)
            .Property("pixelHeight", c => c.PixelHeight)
            .Method<Vector3, Vector3>("WorldToScreenPoint", (c, p) => c.WorldToScreenPoint(p))
            .Method<Vector3, Vector3>("ScreenToWorldPoint", (c, p) => c.ScreenToWorldPoint(p))
            .Register();

        // name comes from Engine.Asset.
        state.Class<Texture2D>("Engine.Texture2D")
            .Property("width", t => t.Width)
            .Property("height", t => t.Height)
            .Register();

        // A nil shader becomes "Default" both in the constructor and on assignment, and the
        // constructor passes the same text for both Material arguments. A nil property name in
        // GetFloat or SetFloat is passed on as an empty string.
        state.Class<Material>("Engine.Material")
            .Constructor<string>(shader => new Material(shader ?? "Default", shader ?? "Default"))
            .Property("shader", m => m.ShaderName, (m, v) => m.ShaderName = v ?? "Default")
            .Property("color", m => m.Color, (m, v) => m.Color = v)
            .Property("mainTexture", m => m.MainTexture, (m, v) => m.MainTexture = v)
            .Method<string, float>("GetFloat", (m, p) => m.GetFloat(p ?? string.Empty))
            .Method<string, float>("SetFloat", (m, p, v) => m.SetFloat(p ?? string.Empty, v))
            .Method<int, bool>("SetPass", (m, pass) => m.SetPass(pass))
            .Register();

        // No constructor is bound here: scripts make a sprite with Create, from a string and a
        // Texture2D, and the three properties have getters alone.
        state.Class<Sprite>("Engine.Sprite")
            .StaticMethod<string, Texture2D, Sprite>("Create", Sprite.Create)
            .Property("texture", s => s.Texture)
            .Property("pivot", s => s.Pivot)
            .Property("pixelsPerUnit", s => s.PixelsPerUnit)
            .Register();
    }
}
