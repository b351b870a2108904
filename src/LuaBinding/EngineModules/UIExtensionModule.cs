/*
 * Gives scripts the graphic effects and the line graphic by registering their class tables, and
 * the gradient direction enum, on one LuaState. The lambdas read and write the live C# component
 * directly, so an assignment in Lua takes effect on the object itself and not on a copy.
 */
using Engine.UI.Extensions;

namespace LuaBinding.EngineModules;

/// <summary>
/// The UI extensions under "Engine.UI.Extensions": shadow, outline and gradient effects on a graphic,
/// and the line graphic. Registered after the UI: the line is a graphic.
/// </summary>
public static class UIExtensionModule
{
    public static void Register(LuaState state)
    {
        ArgumentNullException.ThrowIfNull(state);
        // Bound without members: the call only gives this type its own class table and path, as
        // with Outline below.
        state.Class<GraphicEffect>("Engine.UI.Extensions.GraphicEffect").Register();

        state.Class<Shadow>("Engine.UI.Extensions.Shadow")
            .Property("effectColor", s => s.EffectColor, (s, v) => s.EffectColor = v)
            .Property("effectDistance", s => s.EffectDistance, (s, v) => s.EffectDistance = v)
            .Property("useGraphicAlpha", s => s.UseGraphicAlpha, (s, v) => s.UseGraphicAlpha = v)
            .Register();

        state.Class<Outline>("Engine.UI.Extensions.Outline").Register();

        state.RegisterEnum<GradientDirection>("Engine.UI.Extensions.GradientDirection");
        state.Class<Gradient>("Engine.UI.Extensions.Gradient")
            .Property("color1", g => g.Color1, (g, v) => g.Color1 = v)
            .Property("color2", g => g.Color2, (g, v) => g.Color2 = v)
            .Property("direction", g => g.Direction, (g, v) => g.Direction = v)
            .Register();

        // Points and SetPoints are two routes to the same C# property. Both turn nil into an empty
        // array, so a script clears the line with nil and the renderer is not handed null.
        state.Class<UILineRenderer>("Engine.UI.Extensions.UILineRenderer")
            .Property("Points", l => l.Points, (l, v) => l.Points = v ?? [])
            .Property("LineThickness", l => l.LineThickness, (l, v) => l.LineThickness = v)
            .Property("RelativeSize", l => l.RelativeSize, (l, v) => l.RelativeSize = v)
            .Method<Vector2[]>("SetPoints", (l, v) => l.Points = v ?? [])
            .Register();
    }
}
