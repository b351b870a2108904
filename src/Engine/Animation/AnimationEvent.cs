namespace Engine.Animation;

/// <summary>A call by name, at a time of a clip, to the components of the animated object (see <see cref="Engine.Core.Messages"/>).</summary>
public sealed class AnimationEvent
{
    public float Time { get; set; }

    public string Function { get; set; } = string.Empty;

    /// <summary>The argument given to the method (none when null).</summary>
    public string? Parameter { get; set; }
}
