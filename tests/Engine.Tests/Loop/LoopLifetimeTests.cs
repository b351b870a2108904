/*
 * Checks how one EngineLoop gives way to the next, and what may cross from the old world into the
 * new. A loop is constructed, replaced or disposed, and the tests then look at process-wide state
 * such as EngineLoop.Current, Time, Tweens, Canvas.Live and the dispatcher. A plain constructor
 * call needs the running loop to be disposed first, whereas Replace ends it by itself.
 * NoWindowBackend stands for a backend that fails on opening.
 */
using Engine.Backends;
using Engine.Backends.Headless;
using Engine.Input;
using Engine.Core;
using Engine.Loop;
using Engine.Platform;
using Engine.Tests.Infrastructure;
using Engine.Tween;
using Engine.UI;

namespace Engine.Tests.Loop;

/// <summary>One loop lives at a time; a second one is refused unless the first is ended on purpose.</summary>
public sealed class LoopLifetimeTests : EngineTest
{
    [Fact]
    public void ASecondLoopIsRefusedWhileOneLivesAndTheRunningWorldIsUntouched()
    {
        var go = new GameObject("Kept");
        Recorder.On(go, "kept");
        var other = new HeadlessBackend(0.02);

        var e = Assert.Throws<InvalidOperationException>(() => new EngineLoop(other));

        Assert.Contains("EngineLoop.Replace", e.Message);
        Assert.Same(Loop, EngineLoop.Current);
        // The refusal comes before the new backend is opened, so a rejected loop leaves nothing to
        // close.
        Assert.False(other.IsOpen);
        Assert.DoesNotContain("kept.OnDestroy", Trace);
        Frames(1);
        Assert.Contains("kept.Start", Trace);
    }

    [Fact]
    public void ReplaceEndsTheRunningWorldAndStartsAFreshContext()
    {
        var go = new GameObject("Old");
        Recorder.On(go, "old");
        // Ten seconds long, so the tween is still playing after two frames and the later count of
        // zero comes from the replacement, not from the tween finishing.
        Tweens.MoveLocalX(go.Transform, 1f, 10f);
        Frames(2);
        Time.TimeScale = 0.5f;
        var before = Loop.Context;

        using var next = EngineLoop.Replace(new HeadlessBackend(0.02), new EngineSettings { DataRoot = DataRoot, FixedFrameTime = 0.02 });

        Assert.Same(next, EngineLoop.Current);
        Assert.NotSame(before, next.Context);
        Assert.Contains("old.OnDestroy", Trace);
        Assert.True(go == null);
        Assert.Equal(0, Tweens.PlayingCount);
        Assert.Equal(0, Time.FrameCount);
        Assert.Equal(0f, Time.DeltaTime);
        Assert.Equal(1f, Time.TimeScale);
        // Loop still refers to the replaced loop, which is now disposed and refuses to run; frames
        // must be run through next.
        Assert.Throws<ObjectDisposedException>(() => Loop.RunFrame());
        next.RunFrame();
        Assert.Equal(1, Time.FrameCount);
        Assert.Equal(0.02f, Time.DeltaTime, 5);
    }

    [Fact]
    public void ABackendThatCannotOpenLeavesNoLiveLoopBehind()
    {
        // With the first loop still alive the constructor would refuse for that reason, and the
        // backend's own failure would not be reached.
        Loop.Dispose();

        var e = Assert.Throws<InvalidOperationException>(() => new EngineLoop(new NoWindowBackend()));

        Assert.Equal("no window", e.Message);
        // A failed start must not stay registered as current, or the construction below would be
        // refused.
        Assert.Null(EngineLoop.Current);
        using var next = new EngineLoop(new HeadlessBackend(0.02), new EngineSettings { DataRoot = DataRoot });
        Assert.Same(next, EngineLoop.Current);
    }

    [Fact]
    public void WhatWasMadeWithoutALoopIsGoneWhenTheNextLoopStarts()
    {
        Loop.Dispose();
        // Objects, tweens and posted work are accepted with no loop alive and land in process-wide
        // state, as EventSystem.Current shows. The next loop has to clear that state before its
        // first frame.
        var stray = new GameObject("Stray");
        var events = stray.AddComponent<EventSystem>();
        stray.AddComponent<Canvas>();
        Tweens.MoveLocalX(stray.Transform, 1f, 1f);
        MainThreadDispatcher.Post(() => Trace.Add("stray work"));
        Assert.Same(events, EventSystem.Current);

        using var next = new EngineLoop(new HeadlessBackend(0.02), new EngineSettings { DataRoot = DataRoot });

        Assert.True(stray == null);
        Assert.Null(EventSystem.Current);
        Assert.Empty(Canvas.Live);
        Assert.Equal(0, Tweens.PlayingCount);
        Assert.Empty(Scene.AllRoots);
        next.RunFrame();
        Assert.DoesNotContain("stray work", Trace);
    }

    [Fact]
    public void WorkPostedLateForAnEndedWorldNeverRunsInTheNextOne()
    {
        // The handle is taken while the old world is current. Posting through it keeps the work
        // tied to that world even after the switch.
        var oldWorld = MainThreadDispatcher.CurrentWorld;
        oldWorld.Post(() => Trace.Add("old, in time"));
        Frames(1);

        using var next = EngineLoop.Replace(new HeadlessBackend(0.02), new EngineSettings { DataRoot = DataRoot });
        var newWorld = MainThreadDispatcher.CurrentWorld;

        // A pool thread finishing old work after the switch: by then the new world is the current one.
        var late = new Thread(() =>
        {
            oldWorld.Post(() => Trace.Add("old, late"));
            newWorld.Post(() => Trace.Add("new"));
        });
        late.Start();
        // Both posts are made before the frame runs, so the missing "old, late" entry cannot be a
        // matter of timing; "new" shows that the thread did post.
        late.Join();
        next.RunFrame();

        Assert.Contains("old, in time", Trace);
        Assert.Contains("new", Trace);
        Assert.DoesNotContain("old, late", Trace);
    }

    /// <summary>
    /// Open and Graphics throw, and the remaining members return fixed values or do nothing. As
    /// Close and Dispose do not throw, calling them during clean-up cannot hide the exception from
    /// Open.
    /// </summary>
    private sealed class NoWindowBackend : IBackend
    {
        public string Name => "no window";

        public bool IsOpen => false;

        public bool ShouldClose => true;

        public int ScreenWidth => 0;

        public int ScreenHeight => 0;

        public bool HasFocus => false;

        public bool IsPaused => false;

        public int TargetFrameRate { get; set; }

        public double Clock => 0;

        public IGraphics Graphics => throw new InvalidOperationException("no window");

        public void Open(EngineSettings settings) => throw new InvalidOperationException("no window");

        public void Close()
        {
        }

        public double BeginFrame() => 0;

        public void EndFrame()
        {
        }

        public void PollInput(InputState state)
        {
        }

        public void Dispose()
        {
        }
    }
}
