/*
 * Stores each part with its start time and, when TweenBase.Seek calls Apply, seeks the parts
 * already due to their own local time. Adding a part takes it off TweenRunner, so the sequence
 * alone moves it from then on. Killing the sequence kills its parts.
 */
namespace Engine.Tween;

/// <summary>
/// Tweens on one timeline: <see cref="Append"/> starts a part when the ones before it have ended,
/// <see cref="Join"/> runs a part alongside the last appended one. Build it paused
/// (<see cref="Tweens.Sequence"/> with paused), append, then <see cref="TweenBase.Play"/>.
/// </summary>
public sealed class Sequence : TweenBase
{
    private readonly List<(float Start, TweenBase Part)> _parts = new();
    private float _end;
    private float _lastStart;

    internal Sequence()
    {
    }

    public override float Duration => _end;

    public int Count => _parts.Count;

    public Sequence Append(TweenBase part)
    {
        Adopt(part);
        _lastStart = _end;
        _parts.Add((_end, part));
        // The duration is read once, here, so a part's delay has to be set before it is added.
        _end += part.Duration;
        return this;
    }

    /// <summary>
    /// After appending 2 s at 0, joining 3 s also starts at 0 and moves the end to 3, where the
    /// next append begins.
    /// </summary>
    public Sequence Join(TweenBase part)
    {
        Adopt(part);
        _parts.Add((_lastStart, part));
        _end = Math.Max(_end, _lastStart + part.Duration);
        return this;
    }

    /// <summary>
    /// Moves only the end, so a Join after it still starts with the last appended part.
    /// </summary>
    public Sequence AppendInterval(float seconds)
    {
        _end += float.IsFinite(seconds) ? Math.Max(0f, seconds) : 0f;
        return this;
    }

    public Sequence AppendCallback(Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        return Append(new CallbackTween(callback));
    }

    internal bool Contains(Core.EngineObject target)
    {
        foreach (var (_, part) in _parts)
        {
            if ((part is Tweener t && ReferenceEquals(t.Target, target)) || (part is Sequence s && s.Contains(target)))
            {
                return true;
            }
        }

        return false;
    }

    internal override bool Apply(float time)
    {
        // By index: a callback part may append more parts while the sequence runs.
        for (var i = 0; i < _parts.Count; i++)
        {
            var (start, part) = _parts[i];
            // Finished parts are skipped, which makes a callback run once; at time 2.5 a part
            // starting at 2 is put at 0.5.
            if (time >= start && !part.IsComplete && !part.IsKilled)
            {
                part.Seek(time - start);
            }
        }

        return true;
    }

    internal override void OnKilled()
    {
        foreach (var (_, part) in _parts)
        {
            // Unfinished parts stay where they are; a completing kill has already sought the
            // sequence to its end.
            part.Kill();
        }
    }

    private void Adopt(TweenBase part)
    {
        ArgumentNullException.ThrowIfNull(part);
        if (part.Owner is not null || ReferenceEquals(part, this))
        {
            throw new InvalidOperationException("The tween is already part of a sequence.");
        }

        if (part.IsKilled || part.IsComplete || part.Elapsed > 0f)
        {
            throw new InvalidOperationException("Only a tween that has not started can join a sequence.");
        }

        // Left on the runner, the part would also be advanced there every frame.
        TweenRunner.Remove(part);
        part.Owner = this;
    }

    private sealed class CallbackTween(Action callback) : TweenBase
    {
        public override float Duration => 0f;

        internal override bool Apply(float time)
        {
            callback();
            return true;
        }
    }
}
