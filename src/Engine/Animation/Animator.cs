using Engine.Core;
using Engine.Platform;

namespace Engine.Animation;

/// <summary>
/// The state scripts drive by name over a set of clips: <see cref="Play(string)"/> jumps to a
/// state, <see cref="CrossFade"/> blends into it over seconds of game time, <see cref="Speed"/>
/// scales time. Each state is one clip; a looping clip wraps, a one-shot holds its last frame and
/// stays the current state. Clip events reach the object's behaviours by method name; only the
/// state being faded in sends them, so a fade never repeats the old state's events.
/// </summary>
public sealed class Animator : Behaviour
{
    private ClipSampler? _current;
    private ClipSampler? _previous;
    private float _time;
    private float _previousTime;
    private float _fadeElapsed;
    private float _fadeDuration;

    /// <summary>The states, each named after its clip.</summary>
    public List<AnimationClip> Clips { get; set; } = new();

    /// <summary>The state entered when the object is first enabled (none when empty).</summary>
    public string DefaultState { get; set; } = string.Empty;

    /// <summary>Multiplies game time for every state (0 freezes, 1 = as authored).</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>The current state's name, or empty before any.</summary>
    public string CurrentStateName => _current?.Clip.Name ?? string.Empty;

    /// <summary>Seconds into the current state (within one cycle for a looping clip).</summary>
    public float StateTime => _time;

    /// <summary>The current state's time as a share of its length (one-shots end at 1).</summary>
    public float NormalizedTime => _current is { Clip.Length: > 0f } c ? _time / c.Clip.Length : 0f;

    public bool IsInTransition => _previous is not null;

    /// <summary>False only for a one-shot state that reached its end, or before any state.</summary>
    public bool IsPlaying => _current is not null && (_current.Clip.Loop || _time < _current.Clip.Length);

    public AnimationClip? GetClip(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        return Clips.Find(c => c.Name == name);
    }

    public bool HasState(string name) => GetClip(name) is not null;

    public bool IsInState(string name) => _current is not null && _current.Clip.Name == name;

    /// <summary>Enters the state from its start (also when it is the current one); false, with a warning, for an unknown name.</summary>
    public bool Play(string stateName) => Play(stateName, 0f);

    /// <summary>Enters the state at a share of its length (0–1).</summary>
    public bool Play(string stateName, float normalizedTime)
    {
        var clip = Find(stateName);
        if (clip is null)
        {
            return false;
        }

        _previous = null;
        _current = new ClipSampler(clip, Transform);
        _time = Math.Clamp(float.IsFinite(normalizedTime) ? normalizedTime : 0f, 0f, 1f) * clip.Length;
        _current.Sample(_time);
        _current.FireEvents(0f, _time, true);
        return true;
    }

    /// <summary>
    /// Blends from the current pose into the state over <paramref name="seconds"/>; with no current
    /// state, or a fade of 0, this is <see cref="Play(string)"/>. The faded-out state keeps running
    /// underneath until the fade ends.
    /// </summary>
    public bool CrossFade(string stateName, float seconds)
    {
        if (_current is null || !(seconds > 0f))
        {
            return Play(stateName);
        }

        var clip = Find(stateName);
        if (clip is null)
        {
            return false;
        }

        _previous = _current;
        _previousTime = _time;
        _current = new ClipSampler(clip, Transform);
        _time = 0f;
        _fadeElapsed = 0f;
        _fadeDuration = seconds;
        _previous.Sample(_previousTime);
        _current.Sample(0f, 0f);
        _current.FireEvents(0f, 0f, true);
        return true;
    }

    /// <summary>Leaves every state; values stay where the last frame put them.</summary>
    public void Stop()
    {
        _current = null;
        _previous = null;
    }

    public override void OnEnable()
    {
        if (_current is null && DefaultState.Length > 0)
        {
            Play(DefaultState);
        }
    }

    public override void Update()
    {
        var current = _current;
        if (current is null)
        {
            return;
        }

        var delta = Engine.Loop.Time.DeltaTime * Speed;
        if (!(delta > 0f))
        {
            return;
        }

        if (_previous is { } previous)
        {
            Advance(previous, ref _previousTime, delta, fire: false);
            _fadeElapsed += delta;
        }

        Advance(current, ref _time, delta, fire: true);
        if (!ReferenceEquals(current, _current))
        {
            // An event handler moved to another state; that state has already put its pose.
            return;
        }

        if (_previous is { } fading)
        {
            if (_fadeElapsed >= _fadeDuration)
            {
                _previous = null;
                current.Sample(_time);
                return;
            }

            fading.Sample(_previousTime);
            current.Sample(_time, _fadeElapsed / _fadeDuration);
            return;
        }

        current.Sample(_time);
    }

    // Moves a state's clock, wrapping a loop and holding a one-shot at its end; events in the passed span fire.
    private static void Advance(ClipSampler sampler, ref float time, float delta, bool fire)
    {
        var clip = sampler.Clip;
        var length = clip.Length;
        var before = time;
        var now = before + delta;
        if (clip.Loop && length > 0f)
        {
            while (now >= length)
            {
                if (fire)
                {
                    sampler.FireEvents(before, length, false);
                    sampler.FireEvents(0f, 0f, true);
                }

                now -= length;
                before = 0f;
            }
        }
        else if (now >= length - 1e-5f)
        {
            now = length;
        }

        time = now;
        if (fire && now > before)
        {
            sampler.FireEvents(before, now, false);
        }
    }

    private AnimationClip? Find(string stateName)
    {
        var clip = GetClip(stateName);
        if (clip is null)
        {
            Log.Warning($"Animator on \"{Name}\": there is no state named \"{stateName}\".");
        }

        return clip;
    }
}
