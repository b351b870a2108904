/*
 * Lets scripts build keyframes and curves, edit them and sample them with Evaluate. Four-float
 * overloads share one signature array and read their arguments by position; the others use typed
 * lambdas.
 */
using Engine.Animation;

namespace LuaBinding.EngineModules;

/// <summary>Animation curves and their keys (values over time that scripts give to effects).</summary>
public static class CurveModule
{
    /// <summary>
    /// Shared by the four-argument Keyframe constructor, Linear and EaseInOut, which read arguments
    /// 1 to 4 as floats. Changing its length or types affects all three.
    /// </summary>
    private static readonly Type[] Floats4 = [typeof(float), typeof(float), typeof(float), typeof(float)];

    public static void Register(LuaState state)
    {
        ArgumentNullException.ThrowIfNull(state);
        // The setters take the key by ref, so an assignment reaches the storage the binding passes
        // in instead of a lambda's own copy.
        state.Class<Keyframe>("Engine.Keyframe")
            .Constructor((float time, float value) => new Keyframe(time, value))
            .Constructor(Floats4, c => c.Return(new Keyframe(c.Arg<float>(1), c.Arg<float>(2), c.Arg<float>(3), c.Arg<float>(4))))
            .Property("time", k => k.Time, (ref Keyframe k, float v) => k.Time = v)
            .Property("value", k => k.Value, (ref Keyframe k, float v) => k.Value = v)
            .Property("inTangent", k => k.InTangent, (ref Keyframe k, float v) => k.InTangent = v)
            .Property("outTangent", k => k.OutTangent, (ref Keyframe k, float v) => k.OutTangent = v)
            .Register();

        // A nil key array becomes an empty one, both in the constructor and in the keys setter, so
        // the curve is handed an array in either case.
        state.Class<AnimationCurve>("Engine.AnimationCurve")
            .Constructor(() => new AnimationCurve())
            .Constructor<Keyframe[]>(keys => new AnimationCurve(keys ?? []))
            .StaticMethod("Linear", Floats4, c => c.Return(AnimationCurve.Linear(c.Arg<float>(1), c.Arg<float>(2), c.Arg<float>(3), c.Arg<float>(4))))
            .StaticMethod("EaseInOut", Floats4, c => c.Return(AnimationCurve.EaseInOut(c.Arg<float>(1), c.Arg<float>(2), c.Arg<float>(3), c.Arg<float>(4))))
            .Property("keys", c => c.Keys, (c, v) => c.Keys = v ?? [])
            .Property("length", c => c.Length)
            .Method<float, float, int>("AddKey", (c, t, v) => c.AddKey(t, v))
            .Method<float, float>("Evaluate", (c, t) => c.Evaluate(t))
            .Register();
    }
}
