using Engine.Core;

namespace Engine.Tween;

/// <summary>
/// One value moving from where it is when the tween starts to an end value over a time, along
/// an ease (<see cref="Ease.OutQuad"/> unless set). Made by <see cref="Tweens"/>.
/// </summary>
public sealed class Tweener : TweenBase
{
    private readonly Func<float> _get;
    private readonly Action<float> _set;
    private readonly float _to;
    private readonly float _duration;
    private readonly EngineObject? _target;
    private float _from;
    private bool _started;

    internal Tweener(Func<float> get, Action<float> set, float to, float duration, EngineObject? target)
    {
        _get = get;
        _set = set;
        _to = to;
        _duration = float.IsFinite(duration) ? Math.Max(0f, duration) : 0f;
        _target = target;
    }

    public override float Duration => Delay + _duration;

    public Ease Ease { get; private set; } = Ease.OutQuad;

    /// <summary>Seconds it waits before it starts moving (counted in <see cref="Duration"/>).</summary>
    public float Delay { get; private set; }

    /// <summary>The object it moves; null for a free value.</summary>
    public EngineObject? Target => _target;

    public Tweener SetEase(Ease ease)
    {
        Ease = ease;
        return this;
    }

    public Tweener SetDelay(float seconds)
    {
        Delay = float.IsFinite(seconds) ? Math.Max(0f, seconds) : 0f;
        return this;
    }

    internal override bool Apply(float time)
    {
        if (_target is not null && !EngineObject.IsAlive(_target))
        {
            return false;
        }

        var local = time - Delay;
        if (local < 0f)
        {
            return true;
        }

        if (!_started)
        {
            // The start value is read when the move begins, so a tween late in a sequence starts
            // from where the earlier ones left the value.
            _from = _get();
            _started = true;
        }

        var progress = _duration <= 0f ? 1f : EaseFunctions.Evaluate(Ease, local / _duration);
        _set(local >= _duration ? _to : _from + ((_to - _from) * progress));
        return true;
    }
}
