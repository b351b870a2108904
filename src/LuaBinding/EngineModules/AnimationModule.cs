/*
 * Binds clips, the Animation component and the Animator to Lua tables. Register walks three fluent
 * chains: Class opens a table under its script name, the calls between add members as lambdas over
 * the C# object, and the closing Register completes it. The module keeps no state of its own.
 */
using Engine.Animation;

namespace LuaBinding.EngineModules;

/// <summary>Clips, the one-clip <c>Animation</c> component and the <c>Animator</c> states scripts drive by name.</summary>
public static class AnimationModule
{
    public static void Register(LuaState state)
    {
        ArgumentNullException.ThrowIfNull(state);
        // These properties have getters and no setters, so a script can read a clip through them
        // but not change it.
        state.Class<AnimationClip>("Engine.AnimationClip")
            .Property("name", c => c.Name)
            .Property("length", c => c.Length)
            .Property("isLooping", c => c.Loop)
            .Register();

        // Lua names are case-sensitive, so the isPlaying property and the IsPlaying method
        // coexist; the method asks about one named clip through IsPlayingClip.
        state.Class<Animation>("Engine.Animation")
            .Property("isPlaying", a => a.IsPlaying)
            .Property("clip", a => a.Clip)
            .Method<bool>("Play", a => a.Play())
            .Method<string, bool>("Play", (a, name) => a.Play(name))
            .Method<string, bool>("IsPlaying", (a, name) => a.IsPlayingClip(name))
            .Method<string, AnimationClip?>("GetClip", (a, name) => a.GetClip(name))
            .Method("Stop", a => a.Stop())
            .Register();

        // Here speed is the one property with a setter; playback changes go through Play,
        // CrossFade and Stop.
        state.Class<Animator>("Engine.Animator")
            .Property("speed", a => a.Speed, (a, v) => a.Speed = v)
            .Property("isPlaying", a => a.IsPlaying)
            .Property("isInTransition", a => a.IsInTransition)
            .Property("currentStateName", a => a.CurrentStateName)
            .Property("normalizedTime", a => a.NormalizedTime)
            .Property("stateTime", a => a.StateTime)
            .Method<string, bool>("Play", (a, name) => a.Play(name))
            .Method<string, float, bool>("Play", (a, name, t) => a.Play(name, t))
            .Method<string, float, bool>("CrossFade", (a, name, seconds) => a.CrossFade(name, seconds))
            .Method<string, bool>("HasState", (a, name) => a.HasState(name))
            .Method<string, bool>("IsInState", (a, name) => a.IsInState(name))
            .Method("Stop", a => a.Stop())
            .Register();
    }
}
