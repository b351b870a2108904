/*
 * Checks the Animator's states, cross-fades, speed, events and default state. The constructor
 * builds one object with three clips, each of which serves as a state under its own name; nothing
 * plays until a test calls Play or CrossFade. Tests then step frames of 0.02 s and read the
 * object's x, which shows which state is active and how strongly it is blended.
 */
using Engine.Animation;
using Engine.Core;
using Engine.Platform;
using Engine.Tests.Infrastructure;

namespace Engine.Tests.Animation;

/// <summary>The animator over two clips of one object's x: "left" holds 0, "right" holds 100; "slide" runs 0→10 in 1 s with events.</summary>
public sealed class AnimatorTests : EngineTest
{
    private readonly GameObject _go;
    private readonly Animator _animator;
    private readonly AnimationTests.EventReceiver _receiver;

    public AnimatorTests()
    {
        _go = new GameObject("Mover");
        _receiver = _go.AddComponent<AnimationTests.EventReceiver>();
        _animator = _go.AddComponent<Animator>();
        // Constant curves make x a direct measure of blend weight: at 100 the object is wholly in
        // "right", at 25 a quarter of the way.
        _animator.Clips.Add(new AnimationClip { Name = "left", Loop = true, Length = 1f }.AddCurve(string.Empty, "localPosition.x", AnimationCurve.Linear(0, 0, 1, 0)));
        _animator.Clips.Add(new AnimationClip { Name = "right", Loop = true, Length = 1f }.AddCurve(string.Empty, "localPosition.x", AnimationCurve.Linear(0, 100, 1, 100)));
        var slide = new AnimationClip { Name = "slide" }.AddCurve(string.Empty, "localPosition.x", AnimationCurve.Linear(0, 0, 1, 10));
        slide.Events.Add(new AnimationEvent { Time = 0f, Function = "Show", Parameter = "start" });
        slide.Events.Add(new AnimationEvent { Time = 0.5f, Function = "Show", Parameter = "half" });
        _animator.Clips.Add(slide);
    }

    [Fact]
    public void PlayByNameEntersTheStateAndAnUnknownNameWarnsAndKeepsTheState()
    {
        Assert.True(_animator.Play("right"));
        // Entering a state poses the object at once, before any frame runs.
        Assert.Equal(100f, _go.Transform.LocalPosition.x);

        Assert.False(_animator.Play("jump"));
        Assert.True(_animator.IsInState("right"));
        Assert.Contains(Logged, l => l.Type == LogType.Warning && l.Message.Contains("no state named \"jump\""));
    }

    [Theory]
    [InlineData(0, 0f)]
    [InlineData(10, 50f)]
    [InlineData(5, 25f)]
    [InlineData(21, 100f)]
    [InlineData(40, 100f)]
    public void CrossFadeBlendsFromTheOldStateIntoTheNewOverItsSeconds(int frames, float x)
    {
        _animator.Play("left");
        // 0.4 s is 20 frames, so 5 frames give 25 and 10 give 50. The current state is already
        // "right" at frame 0, while x is still 0; 21 frames are surely past the end.
        _animator.CrossFade("right", 0.4f);
        Frames(frames);

        Assert.Equal(x, _go.Transform.LocalPosition.x, 3);
        Assert.Equal(frames < 21, _animator.IsInTransition);
        Assert.Equal("right", _animator.CurrentStateName);
    }

    /// <summary>
    /// 25 frames are 0.5 s and the slide covers 10 per second, so x is 5 times the speed; at speed
    /// 0 it stays at the start.
    /// </summary>
    [Theory]
    [InlineData(1f, 25, 5f)]
    [InlineData(2f, 25, 10f)]
    [InlineData(0.5f, 25, 2.5f)]
    [InlineData(0f, 25, 0f)]
    public void SpeedScalesTheStatesTime(float speed, int frames, float x)
    {
        _animator.Speed = speed;
        _animator.Play("slide");
        Frames(frames);

        Assert.Equal(x, _go.Transform.LocalPosition.x, 3);
    }

    [Fact]
    public void EventsCallTheNamedMethodOnTheObjectsBehavioursOnceAndAOneShotHoldsItsEnd()
    {
        _animator.Play("slide");
        // 1.6 s runs well past the 1 s clip, so a repeated event or a wrap would show. The event
        // at time 0 counts too.
        Frames(80);

        Assert.Equal(["start", "half"], _receiver.Heard);
        Assert.False(_animator.IsPlaying);
        Assert.Equal(1f, _animator.NormalizedTime, 3);
        Assert.Equal(10f, _go.Transform.LocalPosition.x, 3);
    }

    [Fact]
    public void DefaultStateStartsWhenTheObjectIsEnabled()
    {
        var go = new GameObject("Auto");
        // Kept inactive while clips and default state are set, because enabling is what starts the
        // default state and needs both in place.
        go.SetActive(false);
        var animator = go.AddComponent<Animator>();
        animator.Clips.Add(new AnimationClip { Name = "idle", Loop = true, Length = 1 });
        animator.DefaultState = "idle";
        go.SetActive(true);

        Assert.True(animator.IsInState("idle"));
    }
}
