namespace Engine.Animation;

/// <summary>What a track of an <see cref="AnimationState"/> plays: a clip over objects or a skeleton's animation.</summary>
public interface ITrackAnimation
{
    string Name { get; }

    /// <summary>Seconds.</summary>
    float Length { get; }
}
