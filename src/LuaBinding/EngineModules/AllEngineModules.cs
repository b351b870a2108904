namespace LuaBinding.EngineModules;

/// <summary>
/// Every engine module, in the order a state needs them: a derived class only sees the members of a
/// base registered before it, so objects come before assets, rendering and UI (textures and sprites are
/// assets, cameras and controls are behaviours; skeleton graphics are UI graphics).
/// </summary>
public static class AllEngineModules
{
    public static void Register(LuaState state)
    {
        ArgumentNullException.ThrowIfNull(state);
        SystemModule.Register(state);
        ValueModule.Register(state);
        ObjectModule.Register(state);
        AssetModule.Register(state);
        RenderingModule.Register(state);
        AudioModule.Register(state);
        CurveModule.Register(state);
        UIModule.Register(state);
        PhysicsModule.Register(state);
        PlatformModule.Register(state);
        WebModule.Register(state);
        TweenModule.Register(state);
        TaskModule.Register(state);
        AnimationModule.Register(state);
        SkeletalModule.Register(state);
        VideoModule.Register(state);
        LoaderModule.Register(state);
        UIExtensionModule.Register(state);
        HudModule.Register(state);
        WorldDrawModule.Register(state);
    }
}
