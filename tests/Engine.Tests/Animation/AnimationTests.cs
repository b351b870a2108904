/*
 * Checks clip playback from single curves up to components. AnimationCurve is evaluated directly;
 * the Animation component and SkeletonGraphic are started and then stepped with Frames, after
 * which the transform, component members, events and log are read. Nearly every clip lasts 0.1 s,
 * which is five frames, so expected values follow from the frame count. The two nested components
 * are targets for events and curves.
 */
using Engine.Animation;
using Engine.Assets.Prefabs;
using Engine.Core;
using Engine.Tests.Infrastructure;
using Engine.UI;
using AnimationComponent = Engine.Animation.Animation;

namespace Engine.Tests.Animation;

/// <summary>Frames are 0.02 s on the fixed clock.</summary>
public sealed class AnimationTests : EngineTest
{
    /// <summary>
    /// Moves the animated object's own x from 0 to 10 in 0.1 s, so each frame adds 2.
    /// </summary>
    private static AnimationClip Slide(string name = "slide", bool loop = false) =>
        new AnimationClip { Name = name, Loop = loop }.AddCurve(string.Empty, "localPosition.x", AnimationCurve.Linear(0, 0, 0.1f, 10));

    /// <summary>
    /// Times before the first key or after the last give that key's value: -1 gives 0 and 7 gives
    /// 10.
    /// </summary>
    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(0.05f, 5f)]
    [InlineData(0.1f, 10f)]
    [InlineData(7f, 10f)]
    public void LinearCurveInterpolatesAndHoldsItsEnds(float time, float expected) =>
        Assert.Equal(expected, AnimationCurve.Linear(0, 0, 0.1f, 10).Evaluate(time), 4);

    [Fact]
    public void FlatKeysEaseInAndOut()
    {
        // The keys are passed out of order on purpose; the curve must sort them by time. Without
        // tangents they are flat, so at 0.1 the value is still about 0.972, where a straight line
        // would have dropped to 0.9.
        var curve = new AnimationCurve(new Keyframe(1, 0), new Keyframe(0, 1), new Keyframe(2, 1));

        Assert.Equal([0f, 1f, 2f], curve.Keys.Select(k => k.Time));
        Assert.Equal(0.5f, curve.Evaluate(0.5f), 4);
        Assert.True(curve.Evaluate(0.1f) > 0.95f);
    }

    [Fact]
    public void NamedClipPlaysOnceAndHoldsItsLastFrame()
    {
        var go = new GameObject("Row");
        var animation = go.AddComponent<AnimationComponent>();
        animation.AddClip(Slide(), "slide");

        Assert.True(animation.Play("slide"));
        Frames(2);
        Assert.Equal(4f, go.Transform.LocalPosition.x, 3);
        Assert.True(animation.IsPlayingClip("slide"));
        // Five frames in total reach 0.1 s, the clip's end: playing stops but the last value stays
        // on the transform.
        Frames(3);

        Assert.Equal(10f, go.Transform.LocalPosition.x, 3);
        Assert.False(animation.IsPlaying);
        Frames(3);
        Assert.Equal(10f, go.Transform.LocalPosition.x, 3);

        animation.Play("slide");
        // Play applies the pose at time 0 at once, with no frame in between.
        Assert.Equal(0f, go.Transform.LocalPosition.x, 3);
        Assert.False(animation.Play("missing"));
        Assert.Contains(Logged, l => l.Message.Contains("no clip named \"missing\"", StringComparison.Ordinal));
    }

    [Fact]
    public void LoopingClipWrapsAndEventsFireEachPass()
    {
        var go = new GameObject("Pulse");
        var receiver = go.AddComponent<EventReceiver>();
        var clip = Slide("pulse", loop: true);
        clip.Events.Add(new AnimationEvent { Time = 0.05f, Function = "Show", Parameter = "mid" });
        var animation = go.AddComponent<AnimationComponent>();
        animation.Clip = clip;

        animation.Play();
        // Twelve frames are 0.24 s: two full passes plus 0.04 s, hence x = 4. The event at 0.05 s
        // is passed at 0.05 and 0.15; the third pass has not reached it yet.
        Frames(12);

        Assert.True(animation.IsPlaying);
        Assert.Equal(4f, go.Transform.LocalPosition.x, 3);
        Assert.Equal(["mid", "mid"], receiver.Heard);
    }

    [Fact]
    public void CurvesDriveComponentMembersAndFieldsOfChildren()
    {
        var root = new GameObject("Panel");
        var child = new GameObject("Icon");
        child.Transform.SetParent(root.Transform, false);
        var group = child.AddComponent<CanvasGroup>();
        var tint = child.AddComponent<Tinted>();
        // A curve names a child, then a member as component type and property, optionally down to
        // one channel as in Color.a. The third curve names a child that does not exist, which must
        // not stop the other two.
        var clip = new AnimationClip { Name = "fade" }
            .AddCurve("Icon", "CanvasGroup.Alpha", AnimationCurve.Linear(0, 1, 0.1f, 0))
            .AddCurve("Icon", "Tinted.Color.a", AnimationCurve.Linear(0, 0, 0.1f, 1))
            .AddCurve("Nope", "localScale.x", AnimationCurve.Linear(0, 0, 0.1f, 1));
        var animation = root.AddComponent<AnimationComponent>();
        animation.AddClip(clip, "fade");

        animation.Play("fade");
        Frames(5);

        Assert.Equal(0f, group.Alpha, 4);
        // Only alpha is driven; the other three channels keep their starting 1.
        Assert.Equal(new Color(1, 1, 1, 1), tint.Color);
        // The skipped curve is reported once, not again on each of the five frames.
        Assert.Single(Logged, l => l.Message.Contains("curve of \"Nope\" localScale.x is skipped", StringComparison.Ordinal));
    }

    [Fact]
    public void PrefabDescribesClipsInline()
    {
        // The tangents of 100 equal the slope 10 / 0.1, which makes this curve a straight line.
        // With playAutomatically the clip is already running when Instantiate returns.
        var root = Prefab.Instantiate("""
            { "name": "Camera", "components": [ { "type": "Animation", "fields": {
                "playAutomatically": true,
                "clip": { "name": "shake", "curves": [ { "property": "localPosition.y",
                  "curve": { "keys": [ { "time": 0, "value": 0, "outTangent": 100 }, { "time": 0.1, "value": 10, "inTangent": 100 } ] } } ] } } } ] }
            """);
        var animation = root.GetComponent<AnimationComponent>()!;

        Assert.True(animation.IsPlayingClip("shake"));
        Frames(5);

        Assert.Equal(10f, root.Transform.LocalPosition.y, 3);
        Assert.False(animation.IsPlaying);
    }

    [Fact]
    public void SkeletonPlaysTheNamedAnimationOnTrackZeroOnceAndRestartsWhenSetAgain()
    {
        var ring = new GameObject("Ring");
        var skeleton = ring.AddComponent<SkeletonGraphic>();
        skeleton.Animations.Add(new AnimationClip { Name = "animation" }.AddCurve(string.Empty, "localScale.x", AnimationCurve.Linear(0, 1, 0.1f, 2)));
        var completed = new List<string>();
        skeleton.AnimationState.Complete += e => completed.Add($"{e.TrackIndex}:{e.Animation.Name}");

        var first = skeleton.AnimationState.SetAnimation(0, "animation", false);
        Frames(3);
        // Replaces the first entry after 0.06 s, before its end at 0.1 s. The first is therefore
        // ended without completing, and Complete is heard once, from the second entry.
        var again = skeleton.AnimationState.SetAnimation(0, "animation", false);

        Assert.True(first.IsEnded);
        Assert.Same(again, skeleton.AnimationState.GetCurrent(0));
        // Setting the animation again poses time 0 immediately, so the scale is back at 1.
        Assert.Equal(1f, ring.Transform.LocalScale.x, 3);
        Frames(5);
        Assert.True(again.IsComplete);
        Assert.Equal(2f, ring.Transform.LocalScale.x, 3);
        Frames(3);
        Assert.Equal(["0:animation"], completed);
        Assert.Throws<ArgumentException>(() => skeleton.AnimationState.SetAnimation(0, "idle", false));
    }

    public sealed class EventReceiver : Behaviour
    {
        public List<string> Heard { get; } = new();

        /// <summary>
        /// Found by name through AnimationEvent.Function and given the event's Parameter, so
        /// renaming it breaks the events here and in the animator tests.
        /// </summary>
        public void Show(string parameter) => Heard.Add(parameter);
    }

    public sealed class Tinted : Component
    {
        /// <summary>
        /// Alpha starts at 0, so a final 1 can only come from the curve.
        /// </summary>
        public Color Color { get; set; } = new(1, 1, 1, 0);
    }
}
