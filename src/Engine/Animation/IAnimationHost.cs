namespace Engine.Animation;

/// <summary>What an <see cref="AnimationState"/> plays on: a skeleton component, by animation name.</summary>
internal interface IAnimationHost
{
    /// <summary>For messages: the component's object.</summary>
    string HostName { get; }

    IEnumerable<string> AnimationNames { get; }

    /// <summary>True when every frame starts from the setup pose, so every track must apply every frame.</summary>
    bool PosesFromSetup { get; }

    ITrackAnimation? FindTrackAnimation(string name);

    TrackPlayer CreatePlayer(ITrackAnimation animation);

    /// <summary>Before the tracks are applied in a frame (a skeleton goes back to its setup pose).</summary>
    void BeginApply();

    /// <summary>After every track was applied (a skeleton places its bones).</summary>
    void EndApply();
}
