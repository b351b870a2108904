using Engine.Core;

namespace Engine.Animation;

/// <summary>
/// Plays named clips on its object's hierarchy, one at a time, on scaled game time. A clip that
/// does not loop holds its last frame and stops. <see cref="Clip"/> is the default clip, played
/// by <see cref="Play()"/> and, with <see cref="PlayAutomatically"/>, when the object wakes.
/// </summary>
public sealed class Animation : Behaviour
{
    private ClipSampler? _sampler;
    private float _time;

    /// <summary>The clips this component can play, by their names.</summary>
    public List<AnimationClip> Clips { get; set; } = new();

    /// <summary>The default clip (it need not be in <see cref="Clips"/>).</summary>
    public AnimationClip? Clip { get; set; }

    public bool PlayAutomatically { get; set; }

    public bool IsPlaying => _sampler is not null;

    /// <summary>The name of the clip playing, or null.</summary>
    public string? PlayingClip => _sampler?.Clip.Name;

    public float Time => _time;

    public AnimationClip? GetClip(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (Clip is not null && Clip.Name == name)
        {
            return Clip;
        }

        return Clips.Find(c => c.Name == name);
    }

    public void AddClip(AnimationClip clip, string name)
    {
        ArgumentNullException.ThrowIfNull(clip);
        ArgumentNullException.ThrowIfNull(name);
        clip.Name = name;
        Clips.RemoveAll(c => c.Name == name);
        Clips.Add(clip);
    }

    /// <summary>Plays the default clip from its start; false when there is none.</summary>
    public bool Play() => Clip is not null && Begin(Clip);

    /// <summary>Plays the named clip from its start (restarting it when it is playing); false when there is no such clip.</summary>
    public bool Play(string name)
    {
        var clip = GetClip(name);
        if (clip is null)
        {
            Engine.Platform.Log.Warning($"Animation on \"{Name}\": there is no clip named \"{name}\".");
            return false;
        }

        return Begin(clip);
    }

    public bool IsPlayingClip(string name) => _sampler is not null && _sampler.Clip.Name == name;

    /// <summary>Stops where it is (the values stay as the last frame left them).</summary>
    public void Stop() => _sampler = null;

    /// <summary>Puts the playing clip at a time now, as a frame would.</summary>
    public void Sample(float time)
    {
        _time = time;
        _sampler?.Sample(time);
    }

    public override void OnEnable()
    {
        if (PlayAutomatically && !IsPlaying)
        {
            Play();
        }
    }

    public override void OnDisable() => Stop();

    public override void Update()
    {
        var sampler = _sampler;
        if (sampler is null)
        {
            return;
        }

        var clip = sampler.Clip;
        var length = clip.Length;
        var before = _time;
        _time += Engine.Loop.Time.DeltaTime;
        if (clip.Loop && length > 0f)
        {
            while (_time >= length)
            {
                sampler.FireEvents(before, length, false);
                _time -= length;
                before = 0f;
                sampler.FireEvents(0f, 0f, true);
            }

            sampler.Sample(_time);
            sampler.FireEvents(before, _time, false);
            return;
        }

        // A hair short of the end is the end: frame times add up in floats.
        if (_time >= length - 1e-5f)
        {
            _time = length;
            sampler.Sample(length);
            sampler.FireEvents(before, length, false);
            if (ReferenceEquals(_sampler, sampler))
            {
                _sampler = null;
            }

            return;
        }

        sampler.Sample(_time);
        sampler.FireEvents(before, _time, false);
    }

    private bool Begin(AnimationClip clip)
    {
        _sampler = new ClipSampler(clip, Transform);
        _time = 0f;
        _sampler.Sample(0f);
        _sampler.FireEvents(0f, 0f, true);
        return true;
    }
}
