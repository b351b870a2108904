using Engine.Loop;

namespace Engine.Tween;

/// <summary>
/// Advances the playing tweens once per frame, at the loop's "tweens" stage with that frame's time.
/// The playing list belongs to the current world's context: a new loop starts with none.
/// </summary>
internal static class TweenRunner
{
    private static List<TweenBase> Playing => EngineContext.Current.Tweens;

    public static int Count => Playing.Count;

    public static IReadOnlyList<TweenBase> All => Playing;

    public static void Add(TweenBase tween)
    {
        var playing = Playing;
        if (!playing.Contains(tween))
        {
            playing.Add(tween);
        }
    }

    public static void Remove(TweenBase tween) => Playing.Remove(tween);

    internal static void Step()
    {
        var playing = Playing;
        if (playing.Count == 0)
        {
            return;
        }

        foreach (var tween in playing.ToArray())
        {
            if (tween.IsKilled || tween.IsComplete)
            {
                playing.Remove(tween);
                continue;
            }

            tween.Advance(tween.IgnoreTimeScale ? Time.UnscaledDeltaTime : Time.DeltaTime);
            if (tween.IsKilled || tween.IsComplete)
            {
                playing.Remove(tween);
            }
        }
    }
}
