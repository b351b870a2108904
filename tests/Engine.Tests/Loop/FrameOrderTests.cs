/*
 * Runs the engine loop frame by frame and checks what a frame does: the order of its callbacks,
 * the number of fixed steps and the movement of the clocks. Hooks and tasks write into the shared
 * Trace, while FixedCounter counts steps. Tests that need a settled start run a warm-up frame
 * before they measure.
 */
using System.Collections;
using Engine.Core;
using Engine.Loop;
using Engine.Tasks;
using Engine.Tests.Infrastructure;

namespace Engine.Tests.Loop;

public sealed class FrameOrderTests : EngineTest
{
    [Fact]
    public void OneFrameRunsItsStagesInOrder()
    {
        var go = new GameObject("A");
        var r = Recorder.On(go, "a");
        Frames(1);
        // Drops the warm-up frame's entries, so a.Start is not expected below and Update reports
        // frame 2.
        Trace.Clear();

        Loop.FrameStarted += () => Trace.Add("frameStarted");
        Loop.Rendering += () => Trace.Add("render");
        Loop.BeforeGui += () => Trace.Add("beforeGui");
        Loop.AfterGui += () => Trace.Add("afterGui");
        IEnumerator Routine()
        {
            while (true)
            {
                yield return null;
                Trace.Add("task");
                yield return WaitForEndOfFrame.Instance;
                Trace.Add("endOfFrame");
                // Both requests are made at the end of the frame, yet posted work runs before the
                // destroy, so "posted" comes ahead of a.OnDisable.
                MainThreadDispatcher.Post(() => Trace.Add("posted"));
                EngineObject.Destroy(go);
            }
        }

        var runner = new GameObject("Runner").AddComponent<Runner>();
        runner.StartTask(Routine());
        Frames(1);

        Assert.Equal(
            ["frameStarted", "a.FixedUpdate", "a.Update@2", "task", "a.LateUpdate", "render", "a.OnPostRender", "beforeGui", "a.OnGUI", "afterGui", "endOfFrame", "posted", "a.OnDisable", "a.OnDestroy"],
            Trace);
        Assert.True(r == null);
    }

    [Theory]
    [InlineData(0.02, new[] { 1, 1, 1 })]
    [InlineData(0.05, new[] { 2, 3, 2 })]
    [InlineData(0.01, new[] { 0, 1, 0 })]
    public void FixedStepsCatchUpWithTheFrameTime(double frameTime, int[] stepsPerFrame)
    {
        // The rows fit a fixed step of 0.02 with nothing carried over from the warm-up frame: at
        // 0.05, two steps leave 0.01, the next frame has 0.06 for three, then two again.
        Backend.FixedFrameTime = frameTime;
        var counter = new GameObject("C").AddComponent<FixedCounter>();
        Frames(1);
        var seen = new List<int>();
        for (var i = 0; i < stepsPerFrame.Length; i++)
        {
            counter.Steps = 0;
            Frames(1);
            seen.Add(counter.Steps);
        }

        Assert.Equal(stepsPerFrame, seen);
    }

    [Fact]
    public void LongFramesAreClampedSoFixedStepsDoNotPileUp()
    {
        Backend.FixedFrameTime = 5.0;
        var counter = new GameObject("C").AddComponent<FixedCounter>();
        Frames(2);

        // Steps is not reset between the two frames, hence twice the limit per frame.
        Assert.True(counter.Steps <= 2 * Loop.MaxFixedStepsPerFrame);
        Assert.Equal(Time.MaximumDeltaTime, Time.DeltaTime, 4);
        Assert.Equal(5f, Time.UnscaledDeltaTime, 4);
    }

    [Fact]
    public void TimeAdvancesByTheFixedClockAndTheTimeScale()
    {
        Frames(3);
        Assert.Equal(3, Time.FrameCount);
        Assert.Equal(0.06f, Time.ScaledTime, 5);
        Time.TimeScale = 0.5f;
        Frames(2);
        // Two frames of 0.02 at half speed add 0.02 to the earlier 0.06, while unscaled time
        // reaches 5 × 0.02 = 0.1.
        Assert.Equal(0.08f, Time.ScaledTime, 5);
        Assert.Equal(0.1f, Time.UnscaledTime, 5);
        Assert.Equal(0.01f, Time.DeltaTime, 5);
        Assert.Equal(0.1f, Time.RealtimeSinceStartup, 5);
    }

    private sealed class FixedCounter : Behaviour
    {
        public int Steps { get; set; }

        public override void FixedUpdate()
        {
            Assert.Equal(Time.FixedDeltaTime, Time.DeltaTime);
            Steps++;
        }
    }
}
