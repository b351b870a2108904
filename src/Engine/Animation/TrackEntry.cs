using Engine.Animation.Skeletal;

namespace Engine.Animation;

/// <summary>One animation playing on a track of an <see cref="AnimationState"/>.</summary>
public sealed class TrackEntry
{
    internal TrackEntry(int trackIndex, ITrackAnimation animation, bool loop, TrackPlayer player)
    {
        TrackIndex = trackIndex;
        Animation = animation;
        Loop = loop;
        Player = player;
    }

    public int TrackIndex { get; }

    public ITrackAnimation Animation { get; }

    public string AnimationName => Animation.Name;

    public bool Loop { get; set; }

    /// <summary>Speed of this entry on top of the state's (1 = as authored, 0 freezes it).</summary>
    public float TimeScale { get; set; } = 1f;

    /// <summary>Seconds since the entry started (past the end for a finished one-shot it stays at the end).</summary>
    public float TrackTime { get; internal set; }

    /// <summary>For a queued entry: seconds the entry before it plays before this one starts (0: when that one completes).</summary>
    public float Delay { get; internal set; }

    /// <summary>The animation's length.</summary>
    public float Duration => Animation.Length;

    /// <summary>A one-shot that reached its end (it holds its last pose); a loop never completes.</summary>
    public bool IsComplete { get; internal set; }

    /// <summary>True once another animation replaced it or its track was cleared.</summary>
    public bool IsEnded { get; internal set; }

    /// <summary>The entry queued to follow this one on its track, or null.</summary>
    public TrackEntry? Next { get; internal set; }

    public event Action<TrackEntry>? Complete;

    /// <summary>The entry left its track (replaced, cleared, or followed by the next one).</summary>
    public event Action<TrackEntry>? End;

    /// <summary>A skeleton animation's event key was passed.</summary>
    public event Action<TrackEntry, SkeletonEvent>? Event;

    internal TrackPlayer Player { get; }

    internal void RaiseComplete() => Complete?.Invoke(this);

    internal void RaiseEnd() => End?.Invoke(this);

    internal void RaiseEvent(SkeletonEvent e) => Event?.Invoke(this, e);

    public override string ToString() => $"track {TrackIndex}: {Animation.Name}{(Loop ? " (loop)" : string.Empty)}";
}
