namespace Engine.Animation.Skeletal;

/// <summary>One key of an event in an animation: when it fires and the values it carries.</summary>
public sealed class SkeletonEvent
{
    internal SkeletonEvent(EventData data, float time)
    {
        Data = data;
        Time = time;
        Int = data.Int;
        Float = data.Float;
        String = data.String;
    }

    public EventData Data { get; }

    public string Name => Data.Name;

    public float Time { get; }

    public int Int { get; internal set; }

    public float Float { get; internal set; }

    public string String { get; internal set; }

    public override string ToString() => FormattableString.Invariant($"{Name} at {Time}");
}
