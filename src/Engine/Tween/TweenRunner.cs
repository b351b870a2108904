using Engine.Loop;

namespace Engine.Tween;

/// <summary>
/// Advances the playing tweens once per frame, at the frame's start with that frame's time. A
/// new frame loop is a new world: tweens of the old one are dropped.
/// </summary>
internal static class TweenRunner
{
    private static readonly List<TweenBase> Playing = new();
    private static EngineLoop? _loop;

    public static int Count => Playing.Count;

    public static IReadOnlyList<TweenBase> All => Playing;

    public static void Add(TweenBase tween)
    {
        Attach();
        if (!Playing.Contains(tween))
        {
            Playing.Add(tween);
        }
    }

    public static void Remove(TweenBase tween) => Playing.Remove(tween);

    private static void Attach()
    {
        var loop = EngineLoop.Current;
        if (ReferenceEquals(loop, _loop))
        {
            return;
        }

        if (_loop is not null)
        {
            _loop.FrameStarted -= Step;
        }

        Playing.Clear();
        _loop = loop;
        if (loop is not null)
        {
            loop.FrameStarted += Step;
        }
    }

    private static void Step()
    {
        if (Playing.Count == 0)
        {
            return;
        }

        foreach (var tween in Playing.ToArray())
        {
            if (tween.IsKilled || tween.IsComplete)
            {
                Playing.Remove(tween);
                continue;
            }

            tween.Advance(tween.IgnoreTimeScale ? Time.UnscaledDeltaTime : Time.DeltaTime);
            if (tween.IsKilled || tween.IsComplete)
            {
                Playing.Remove(tween);
            }
        }
    }
}
