namespace Engine.Animation;

/// <summary>A named set of curves over the animated object's hierarchy, with events; plays once or loops.</summary>
public sealed class AnimationClip : ITrackAnimation
{
    private float? _length;

    public string Name { get; set; } = string.Empty;

    /// <summary>Seconds; unless set, the latest key or event time of the clip.</summary>
    public float Length
    {
        get => _length ?? Math.Max(
            Curves.Count == 0 ? 0f : Curves.Max(c => c.Curve.Duration),
            Events.Count == 0 ? 0f : Events.Max(e => e.Time));
        set => _length = float.IsFinite(value) ? Math.Max(0f, value) : null;
    }

    public bool Loop { get; set; }

    public List<AnimationCurveBinding> Curves { get; set; } = new();

    public List<AnimationEvent> Events { get; set; } = new();

    public AnimationClip AddCurve(string path, string property, AnimationCurve curve)
    {
        Curves.Add(new AnimationCurveBinding { Path = path, Property = property, Curve = curve });
        return this;
    }
}
