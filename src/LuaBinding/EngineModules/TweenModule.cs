/*
 * Builds the Lua side of the tween library in one Register call: the Ease enum plus class tables
 * for tweens, tweeners, sequences and a factory. Scripts start at Engine.Tweens, whose functions
 * return a Tweener or a Sequence, then configure and drive that object through the other tables.
 * Nothing is kept here; the registrations go into the LuaState passed in, so each further state
 * needs its own call.
 */
using Engine.Core;
using Engine.Tween;
using Engine.UI;

namespace LuaBinding.EngineModules;

/// <summary>Tweens for scripts: local x/y moves, canvas-group fades and sequences of them.</summary>
public static class TweenModule
{
    public static void Register(LuaState state)
    {
        ArgumentNullException.ThrowIfNull(state);
        state.RegisterEnum<Ease>("Engine.Ease");

        // Kill is bound twice under one name, so the arguments choose the overload: t:Kill() or
        // t:Kill(true). OnComplete takes an Action, so the Lua function is converted to a delegate
        // without parameters.
        state.Class<TweenBase>("Engine.Tween")
            .Property("duration", t => t.Duration)
            .Property("elapsed", t => t.Elapsed)
            .Property("isPlaying", t => t.IsPlaying)
            .Property("isComplete", t => t.IsComplete)
            .Method<Action, TweenBase>("OnComplete", (t, f) => t.OnComplete(f))
            .Method("Play", t => t.Play())
            .Method("Pause", t => t.Pause())
            .Method("Kill", t => t.Kill())
            .Method<bool>("Kill", (t, complete) => t.Kill(complete))
            .Register();

        // Both setters hand back a Tweener, so a script can chain them, as in
        // t:SetEase(e):SetDelay(0.5).
        state.Class<Tweener>("Engine.Tweener")
            .Method<Ease, Tweener>("SetEase", (t, e) => t.SetEase(e))
            .Method<float, Tweener>("SetDelay", (t, s) => t.SetDelay(s))
            .Register();

        state.Class<Sequence>("Engine.Sequence")
            .Method<TweenBase, Sequence>("Append", (s, p) => s.Append(p))
            .Method<TweenBase, Sequence>("Join", (s, p) => s.Join(p))
            .Method<float, Sequence>("AppendInterval", (s, t) => s.AppendInterval(t))
            .Method<Action, Sequence>("AppendCallback", (s, f) => s.AppendCallback(f))
            .Register();

        state.Class<TweensFacade>("Engine.Tweens")
            .StaticMethod<Transform, float, float, Tweener>("MoveLocalX", Tweens.MoveLocalX)
            .StaticMethod<Transform, float, float, Tweener>("MoveLocalY", Tweens.MoveLocalY)
            .StaticMethod<CanvasGroup, float, float, Tweener>("Fade", Tweens.Fade)
            .StaticMethod<Sequence>("Sequence", () => Tweens.Sequence())
            .StaticMethod<bool, Sequence>("Sequence", paused => Tweens.Sequence(paused))
            .StaticMethod<EngineObject, int>("Kill", target => Tweens.Kill(target))
            .Register();
    }

    // Tweens is a static class; this empty type gives its class table a C# owner.
    private sealed class TweensFacade;
}
