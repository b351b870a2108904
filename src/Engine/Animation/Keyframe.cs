namespace Engine.Animation;

/// <summary>One key of a curve: a value at a time, with the slopes going in and out of it.</summary>
public struct Keyframe
{
    public Keyframe(float time, float value, float inTangent = 0f, float outTangent = 0f)
    {
        Time = time;
        Value = value;
        InTangent = inTangent;
        OutTangent = outTangent;
    }

    public float Time { get; set; }

    public float Value { get; set; }

    public float InTangent { get; set; }

    public float OutTangent { get; set; }

    public override readonly string ToString() => FormattableString.Invariant($"({Time}, {Value})");
}
