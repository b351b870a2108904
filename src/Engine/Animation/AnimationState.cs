using Engine.Animation.Skeletal;
using Engine.Platform;

namespace Engine.Animation;

/// <summary>
/// The tracks of a skeleton component: each plays one animation; setting an animation on a track
/// replaces what played there and starts from the beginning (also when it was the same
/// animation); <see cref="AddAnimation"/> queues one to follow. Tracks are applied in index
/// order, later ones over earlier ones. Listener code that throws is logged; the tracks play on.
/// </summary>
public sealed class AnimationState
{
    private readonly IAnimationHost _owner;
    private readonly SortedDictionary<int, TrackEntry> _tracks = new();

    // The tracks in index order, rebuilt only when they change: a frame walks it without allocating,
    // and a listener that changes the tracks mid-frame cannot disturb the walk.
    private TrackEntry[]? _snapshot;

    internal AnimationState(IAnimationHost owner) => _owner = owner;

    /// <summary>Speed of every track (1 = as authored).</summary>
    public float TimeScale { get; set; } = 1f;

    /// <summary>An entry started playing on its track.</summary>
    public event Action<TrackEntry>? Start;

    /// <summary>A one-shot entry reached its end.</summary>
    public event Action<TrackEntry>? Complete;

    /// <summary>An entry left its track.</summary>
    public event Action<TrackEntry>? End;

    /// <summary>An event key of a skeleton animation was passed.</summary>
    public event Action<TrackEntry, SkeletonEvent>? Event;

    /// <summary>Plays <paramref name="animationName"/> on the track from its start; an unknown name is an <see cref="ArgumentException"/>.</summary>
    public TrackEntry SetAnimation(int trackIndex, string animationName, bool loop)
    {
        var entry = NewEntry(trackIndex, animationName, loop);
        ClearTrack(trackIndex);
        Begin(entry);
        return entry;
    }

    /// <summary>
    /// Queues <paramref name="animationName"/> after the last entry of the track: it starts when that
    /// one completes (a loop: at the end of a cycle), or after <paramref name="delay"/> seconds of it
    /// when positive. On an empty track it starts now.
    /// </summary>
    public TrackEntry AddAnimation(int trackIndex, string animationName, bool loop, float delay)
    {
        var entry = NewEntry(trackIndex, animationName, loop);
        if (!_tracks.TryGetValue(trackIndex, out var last))
        {
            Begin(entry);
            return entry;
        }

        while (last.Next is not null)
        {
            last = last.Next;
        }

        entry.Delay = float.IsFinite(delay) ? Math.Max(0f, delay) : 0f;
        last.Next = entry;
        return entry;
    }

    public TrackEntry? GetCurrent(int trackIndex) => _tracks.GetValueOrDefault(trackIndex);

    public IReadOnlyCollection<TrackEntry> Tracks => _tracks.Values;

    public void ClearTrack(int trackIndex)
    {
        if (_tracks.Remove(trackIndex, out var old))
        {
            _snapshot = null;
            Finish(old);
        }
    }

    public void ClearTracks()
    {
        foreach (var index in _tracks.Keys.ToArray())
        {
            ClearTrack(index);
        }
    }

    internal void RaiseEvent(TrackEntry entry, SkeletonEvent e) => Notify(() =>
    {
        entry.RaiseEvent(e);
        Event?.Invoke(entry, e);
    });

    internal void Update(float deltaTime)
    {
        if (_tracks.Count == 0)
        {
            return;
        }

        _owner.BeginApply();
        foreach (var entry in _snapshot ??= [.. _tracks.Values])
        {
            if (entry.IsEnded)
            {
                continue;
            }

            if (entry.IsComplete)
            {
                // A finished one-shot holds its last pose: a skeleton is posed afresh every frame.
                if (_owner.PosesFromSetup)
                {
                    entry.Player.Apply(entry.TrackTime);
                }

                continue;
            }

            Advance(entry, deltaTime * TimeScale * entry.TimeScale);
        }

        _owner.EndApply();
    }

    private void Advance(TrackEntry entry, float delta)
    {
        var length = entry.Duration;
        var before = entry.TrackTime;
        var now = before + delta;
        if (entry.Next is { } next && next.Delay > 0f && now >= next.Delay)
        {
            entry.Player.FireEvents(before, Math.Min(next.Delay, length), false, entry, this);
            Follow(entry, next);
            return;
        }

        if (entry.Loop && length > 0f)
        {
            while (now >= length)
            {
                entry.Player.FireEvents(before, length, false, entry, this);
                now -= length;
                before = 0f;
                if (entry.Next is { } after)
                {
                    Follow(entry, after);
                    return;
                }
            }

            entry.TrackTime = now;
            entry.Player.Apply(now);
            entry.Player.FireEvents(before, now, false, entry, this);
            return;
        }

        // A hair short of the end is the end: frame times add up in floats.
        if (now >= length - 1e-5f)
        {
            entry.TrackTime = length;
            entry.Player.Apply(length);
            entry.Player.FireEvents(before, length, false, entry, this);
            entry.IsComplete = true;
            Notify(() =>
            {
                entry.RaiseComplete();
                Complete?.Invoke(entry);
            });
            if (entry.Next is { } queued && !entry.IsEnded)
            {
                Follow(entry, queued);
            }

            return;
        }

        entry.TrackTime = now;
        entry.Player.Apply(now);
        entry.Player.FireEvents(before, now, false, entry, this);
    }

    private TrackEntry NewEntry(int trackIndex, string animationName, bool loop)
    {
        ArgumentNullException.ThrowIfNull(animationName);
        ArgumentOutOfRangeException.ThrowIfNegative(trackIndex);
        var animation = _owner.FindTrackAnimation(animationName)
            ?? throw new ArgumentException($"Animation not found: {animationName} (the skeleton on \"{_owner.HostName}\" has {string.Join(", ", _owner.AnimationNames)}).", nameof(animationName));
        return new TrackEntry(trackIndex, animation, loop, _owner.CreatePlayer(animation));
    }

    private void Begin(TrackEntry entry)
    {
        _tracks[entry.TrackIndex] = entry;
        _snapshot = null;
        if (_owner.PosesFromSetup)
        {
            // The pose starts from setup, so every track puts its part again.
            _owner.BeginApply();
            foreach (var e in _tracks.Values)
            {
                e.Player.Apply(e.TrackTime);
            }

            _owner.EndApply();
        }
        else
        {
            entry.Player.Apply(0f);
        }

        Notify(() => Start?.Invoke(entry));
        entry.Player.FireEvents(0f, 0f, true, entry, this);
    }

    private void Follow(TrackEntry current, TrackEntry next)
    {
        if (!_tracks.TryGetValue(current.TrackIndex, out var now) || !ReferenceEquals(now, current))
        {
            return;
        }

        current.Next = null;
        Finish(current);
        Begin(next);
    }

    private void Finish(TrackEntry old)
    {
        if (old.IsEnded)
        {
            return;
        }

        old.IsEnded = true;
        Notify(() =>
        {
            old.RaiseEnd();
            End?.Invoke(old);
        });
    }

    private static void Notify(Action raise)
    {
        try
        {
            raise();
        }
        catch (Exception e)
        {
            // Listener code: report it, the other tracks still play.
            Log.Exception(e);
        }
    }
}
