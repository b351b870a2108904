namespace Engine.Animation.Skeletal;

/// <summary>A named animation of a skeleton: bone timelines and events, as long as its latest key unless the file sets a duration.</summary>
public sealed class BoneAnimation : ITrackAnimation
{
    internal BoneAnimation(string name, IReadOnlyList<BoneTimeline> timelines, IReadOnlyList<SkeletonEvent> events, float? duration)
    {
        Name = name;
        Timelines = timelines;
        Events = events;
        Length = duration ?? Math.Max(
            timelines.Count == 0 ? 0f : timelines.Max(t => t.Duration),
            events.Count == 0 ? 0f : events.Max(e => e.Time));
    }

    public string Name { get; }

    /// <summary>Seconds.</summary>
    public float Length { get; }

    /// <summary>The event keys in time order.</summary>
    public IReadOnlyList<SkeletonEvent> Events { get; }

    internal IReadOnlyList<BoneTimeline> Timelines { get; }

    /// <summary>Poses the keyed bones at <paramref name="time"/> (others keep what they have).</summary>
    public void Apply(Skeleton skeleton, float time)
    {
        ArgumentNullException.ThrowIfNull(skeleton);
        foreach (var timeline in Timelines)
        {
            timeline.Apply(skeleton, time);
        }
    }

    public override string ToString() => Name;
}
