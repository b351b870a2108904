using Engine.Platform;

namespace Engine.Animation;

/// <summary>
/// The tracks of a <see cref="SkeletonGraphic"/>: each plays one animation; setting an animation
/// on a track replaces what played there and starts from the beginning (also when it was the
/// same animation). Tracks are applied in index order, later ones over earlier ones.
/// </summary>
public sealed class AnimationState
{
    private readonly SkeletonGraphic _owner;
    private readonly SortedDictionary<int, TrackEntry> _tracks = new();

    internal AnimationState(SkeletonGraphic owner) => _owner = owner;

    /// <summary>Speed of every track (1 = as authored).</summary>
    public float TimeScale { get; set; } = 1f;

    public event Action<TrackEntry>? Complete;

    /// <summary>Plays <paramref name="animationName"/> on the track from its start; an unknown name is an <see cref="ArgumentException"/>.</summary>
    public TrackEntry SetAnimation(int trackIndex, string animationName, bool loop)
    {
        ArgumentNullException.ThrowIfNull(animationName);
        ArgumentOutOfRangeException.ThrowIfNegative(trackIndex);
        var clip = _owner.FindAnimation(animationName)
            ?? throw new ArgumentException($"Animation not found: {animationName} (the skeleton on \"{_owner.Name}\" has {string.Join(", ", _owner.Animations.Select(a => a.Name))}).", nameof(animationName));
        ClearTrack(trackIndex);
        var entry = new TrackEntry(trackIndex, clip, loop, new ClipSampler(clip, _owner.Transform));
        _tracks[trackIndex] = entry;
        entry.Sampler.Sample(0f);
        entry.Sampler.FireEvents(0f, 0f, true);
        return entry;
    }

    public TrackEntry? GetCurrent(int trackIndex) => _tracks.GetValueOrDefault(trackIndex);

    public void ClearTrack(int trackIndex)
    {
        if (_tracks.Remove(trackIndex, out var old))
        {
            old.IsEnded = true;
        }
    }

    public void ClearTracks()
    {
        foreach (var index in _tracks.Keys.ToArray())
        {
            ClearTrack(index);
        }
    }

    internal void Update(float deltaTime)
    {
        if (_tracks.Count == 0)
        {
            return;
        }

        foreach (var entry in _tracks.Values.ToArray())
        {
            if (entry.IsComplete || entry.IsEnded)
            {
                continue;
            }

            var length = entry.Duration;
            var before = entry.TrackTime;
            var now = before + (deltaTime * TimeScale);
            if (entry.Loop && length > 0f)
            {
                while (now >= length)
                {
                    entry.Sampler.FireEvents(before, length, false);
                    now -= length;
                    before = 0f;
                }

                entry.TrackTime = now;
                entry.Sampler.Sample(now);
                entry.Sampler.FireEvents(before, now, false);
                continue;
            }

            // A hair short of the end is the end: frame times add up in floats.
            if (now >= length - 1e-5f)
            {
                entry.TrackTime = length;
                entry.Sampler.Sample(length);
                entry.Sampler.FireEvents(before, length, false);
                entry.IsComplete = true;
                Notify(entry);
                continue;
            }

            entry.TrackTime = now;
            entry.Sampler.Sample(now);
            entry.Sampler.FireEvents(before, now, false);
        }
    }

    private void Notify(TrackEntry entry)
    {
        try
        {
            entry.RaiseComplete();
            Complete?.Invoke(entry);
        }
        catch (Exception e)
        {
            // Listener code: report it, the other tracks still play.
            Log.Exception(e);
        }
    }
}
