namespace Engine.Animation;

/// <summary>One animation playing on a track of an <see cref="AnimationState"/>.</summary>
public sealed class TrackEntry
{
    internal TrackEntry(int trackIndex, AnimationClip animation, bool loop, ClipSampler sampler)
    {
        TrackIndex = trackIndex;
        Animation = animation;
        Loop = loop;
        Sampler = sampler;
    }

    public int TrackIndex { get; }

    public AnimationClip Animation { get; }

    public bool Loop { get; set; }

    /// <summary>Seconds since the entry started (past the end for a finished one-shot it stays at the end).</summary>
    public float TrackTime { get; internal set; }

    /// <summary>The animation's length.</summary>
    public float Duration => Animation.Length;

    /// <summary>A one-shot that reached its end (it holds its last pose); a loop never completes.</summary>
    public bool IsComplete { get; internal set; }

    /// <summary>True once another animation replaced it or its track was cleared.</summary>
    public bool IsEnded { get; internal set; }

    public event Action<TrackEntry>? Complete;

    internal ClipSampler Sampler { get; }

    internal void RaiseComplete() => Complete?.Invoke(this);

    public override string ToString() => $"track {TrackIndex}: {Animation.Name}{(Loop ? " (loop)" : string.Empty)}";
}
