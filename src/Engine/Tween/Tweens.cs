using Engine.Core;
using Engine.UI;

namespace Engine.Tween;

/// <summary>
/// Makes tweens. Each plays from the next frame unless it is paused or put into a sequence
/// first; it stops by itself when the object it moves is destroyed.
/// </summary>
public static class Tweens
{
    /// <summary>Moves the transform's local x to <paramref name="to"/>.</summary>
    public static Tweener MoveLocalX(Transform target, float to, float duration)
    {
        ArgumentNullException.ThrowIfNull(target);
        return Start(new Tweener(
            () => target.LocalPosition.x,
            x => target.LocalPosition = target.LocalPosition with { x = x },
            to,
            duration,
            target));
    }

    /// <summary>Moves the transform's local y to <paramref name="to"/>.</summary>
    public static Tweener MoveLocalY(Transform target, float to, float duration)
    {
        ArgumentNullException.ThrowIfNull(target);
        return Start(new Tweener(
            () => target.LocalPosition.y,
            y => target.LocalPosition = target.LocalPosition with { y = y },
            to,
            duration,
            target));
    }

    /// <summary>Fades the group's alpha to <paramref name="to"/>.</summary>
    public static Tweener Fade(CanvasGroup target, float to, float duration)
    {
        ArgumentNullException.ThrowIfNull(target);
        return Start(new Tweener(() => target.Alpha, a => target.Alpha = a, to, duration, target));
    }

    /// <summary>Any float value; <paramref name="target"/> (optional) ends the tween when destroyed.</summary>
    public static Tweener To(Func<float> get, Action<float> set, float to, float duration, EngineObject? target = null)
    {
        ArgumentNullException.ThrowIfNull(get);
        ArgumentNullException.ThrowIfNull(set);
        return Start(new Tweener(get, set, to, duration, target));
    }

    /// <summary>An empty sequence; a paused one waits for <see cref="TweenBase.Play"/>.</summary>
    public static Sequence Sequence(bool paused = false)
    {
        var sequence = new Sequence();
        if (paused)
        {
            sequence.StartPaused();
        }

        TweenRunner.Add(sequence);
        return sequence;
    }

    /// <summary>Kills every playing tween that moves <paramref name="target"/> (sequences holding one too); the number killed.</summary>
    public static int Kill(EngineObject target, bool complete = false)
    {
        ArgumentNullException.ThrowIfNull(target);
        var killed = 0;
        foreach (var tween in TweenRunner.All.ToArray())
        {
            if ((tween is Tweener t && ReferenceEquals(t.Target, target)) || (tween is Sequence s && s.Contains(target)))
            {
                tween.Kill(complete);
                killed++;
            }
        }

        return killed;
    }

    /// <summary>Tweens and sequences playing or paused on their own (not inside a sequence).</summary>
    public static int PlayingCount => TweenRunner.Count;

    private static Tweener Start(Tweener tween)
    {
        TweenRunner.Add(tween);
        return tween;
    }
}
