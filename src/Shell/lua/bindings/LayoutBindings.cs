using LuaBinding;

/// <summary>
/// Lua faces of the layout helpers a screen's script drives itself: folding a small toggle group and fitting a panel
/// between letterbox bars. The helpers that act on their own (grid fitting, slide-ins) need no face.
/// </summary>
internal static class LayoutBindings
{
    public static void Register(LuaState state)
    {
        ArgumentNullException.ThrowIfNull(state);
        state.Class<SmallToggleGroup>("SmallToggleGroup")
            .Method<bool>("OnClickedToggle", (g, flag) => g.OnClickedToggle(flag))
            .Property("fadeTime", g => g.fadeTime, (g, v) => g.fadeTime = v)
            .Property("moveTime", g => g.moveTime, (g, v) => g.moveTime = v)
            .Register();

        state.Class<IPadFit>("IPadFit")
            .Method("IpadFitting", f => f.IpadFitting())
            .Register();

        state.Class<IpadFitMgr>("IpadFitMgr")
            .StaticMethod<bool>("IsIpad", IpadFitMgr.IsIpad)
            .Register();
    }
}
