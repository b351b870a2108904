using Engine.Animation.Skeletal;
using Engine.Core;

namespace Engine.Animation;

/// <summary>Puts one track's animation on its target at a time and sends the events of a span of it.</summary>
internal abstract class TrackPlayer
{
    public abstract void Apply(float time);

    /// <summary>Sends the events whose time lies in (from, to], or [from, to] when <paramref name="fromStart"/>.</summary>
    public abstract void FireEvents(float from, float to, bool fromStart, TrackEntry entry, AnimationState state);
}

/// <summary>A clip over the objects below the skeleton's (the stand-in skeleton: bones are objects); events go out by method name.</summary>
internal sealed class ClipTrackPlayer(AnimationClip clip, Transform root) : TrackPlayer
{
    private readonly ClipSampler _sampler = new(clip, root);

    public override void Apply(float time) => _sampler.Sample(time);

    public override void FireEvents(float from, float to, bool fromStart, TrackEntry entry, AnimationState state) =>
        _sampler.FireEvents(from, to, fromStart);
}

/// <summary>A skeleton animation over a posed skeleton; its events go to the track entry's and the state's listeners.</summary>
internal sealed class BoneTrackPlayer(BoneAnimation animation, Skeleton skeleton) : TrackPlayer
{
    public override void Apply(float time) => animation.Apply(skeleton, time);

    public override void FireEvents(float from, float to, bool fromStart, TrackEntry entry, AnimationState state)
    {
        foreach (var e in animation.Events)
        {
            if ((e.Time > from || (fromStart && e.Time >= from)) && e.Time <= to)
            {
                state.RaiseEvent(entry, e);
            }
        }
    }
}
