/*
 * Gives scripts the HUD types: floating text, a follower for a scene target, and text with emoji
 * drawn from an atlas. A script builds an EmojiAtlas from a texture, fills it through Add or Load,
 * and assigns it to an EmojiText. Add goes through a local helper; the other members forward
 * directly.
 */
using Engine.Core;
using Engine.Rendering;
using Engine.UI.Hud;

namespace LuaBinding.EngineModules;

/// <summary>
/// HUD pieces under "Engine.UI.Hud": floating texts, an element that follows a scene object, and
/// emoji texts with their atlas. Registered after the UI (emoji text is a graphic) and the curves.
/// </summary>
public static class HudModule
{
    public static void Register(LuaState state)
    {
        ArgumentNullException.ThrowIfNull(state);
        // Assigning nil to one of the three curves stores a newly constructed curve, so the engine
        // object doesn't receive null from these setters.
        state.Class<HUDText>("Engine.UI.Hud.HUDText")
            .Method<object?, Color, float>("Add", (h, value, color, stay) => h.Add(value, color, stay))
            .Property("isVisible", h => h.IsVisible)
            .Property("fontSize", h => h.FontSize, (h, v) => h.FontSize = v)
            .Property("offsetCurve", h => h.OffsetCurve, (h, v) => h.OffsetCurve = v ?? new())
            .Property("alphaCurve", h => h.AlphaCurve, (h, v) => h.AlphaCurve = v ?? new())
            .Property("scaleCurve", h => h.ScaleCurve, (h, v) => h.ScaleCurve = v ?? new())
            .Register();

        state.Class<UIFollowTarget>("Engine.UI.Hud.UIFollowTarget")
            .Property("target", f => f.Target, (f, v) => f.Target = v)
            .Property("gameCamera", f => f.GameCamera, (f, v) => f.GameCamera = v)
            .Property("offset", f => f.Offset, (f, v) => f.Offset = v)
            .Property("hideWhenOffScreen", f => f.HideWhenOffScreen, (f, v) => f.HideWhenOffScreen = v)
            .Property("isVisible", f => f.IsVisible)
            .Method("UpdatePosition", f => f.UpdatePosition())
            .Register();

        // Add takes the name as argument 1 and the four rectangle numbers as arguments 2 to 5, in
        // the order of the Rect constructor. It's registered with an explicit type list because
        // the call is unpacked by hand.
        state.Class<EmojiAtlas>("Engine.UI.Hud.EmojiAtlas")
            .Constructor<Texture2D>(sheet => new EmojiAtlas(sheet))
            .Property("sheet", a => a.Sheet)
            .Property("Count", a => a.Count)
            .Method(
                "Add",
                [typeof(string), typeof(float), typeof(float), typeof(float), typeof(float)],
                c => c.Return(Added(c.Self<EmojiAtlas>(), c.Arg<string>(1), new Rect(c.Arg<float>(2), c.Arg<float>(3), c.Arg<float>(4), c.Arg<float>(5)))))
            .Method<string, int>("Load", (a, table) => a.Load(table))
            .Method<string, bool>("Contains", (a, name) => a.Contains(name))
            .Register();

        // Nil text is stored as an empty string, while atlas is passed on unchanged. The
        // emojiCount value comes from the DrawnEmojis collection, so it counts drawn emojis and
        // not the atlas entries.
        state.Class<EmojiText>("Engine.UI.Hud.EmojiText")
            .Property("text", t => t.Content, (t, v) => t.Content = v ?? string.Empty)
            .Property("fontSize", t => t.FontSize, (t, v) => t.FontSize = v)
            .Property("atlas", t => t.Atlas, (t, v) => t.Atlas = v)
            .Property("plainText", t => t.PlainText)
            .Property("emojiCount", t => t.DrawnEmojis.Count)
            .Register();
    }

    /// <summary>
    /// Turns an add into an expression with a result for Lua. The count is read after the add, so
    /// the script gets the atlas size as it stands once the entry has been handed over.
    /// </summary>
    private static int Added(EmojiAtlas atlas, string name, Rect rect)
    {
        atlas.Add(name, rect);
        return atlas.Count;
    }
}
