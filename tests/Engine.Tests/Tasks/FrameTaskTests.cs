/*
 * Checks in which frame, and where within it, a task resumes after each kind of wait, and how
 * tasks end. Tests start iterator routines on the Runner made in the constructor, advance time
 * with Frames, and compare the entries that Mark has put into _events. Work done inside StartTask
 * before the first frame is recorded as frame 0. The end-of-frame test uses the Trace list
 * instead, because the recorder's own callbacks are written there and the order between them and
 * the task matters.
 */
using System.Collections;
using Engine.Core;
using Engine.Loop;
using Engine.Platform;
using Engine.Tasks;
using Engine.Tests.Infrastructure;

namespace Engine.Tests.Tasks;

/// <summary>Driven by a fixed clock of 0.1 s per frame, so waits land on known frames.</summary>
public sealed class FrameTaskTests : EngineTest
{
    private readonly Runner _runner;
    private readonly List<string> _events = new();

    public FrameTaskTests()
        : base(0.1)
    {
        _runner = new GameObject("Runner").AddComponent<Runner>();
    }

    /// <summary>
    /// The frame number is part of each entry, so comparing the list checks both order and timing:
    /// "step@2" means the step ran during the second frame.
    /// </summary>
    private void Mark(string what) => _events.Add($"{what}@{Time.FrameCount}");

    [Fact]
    public void TaskRunsToItsFirstYieldAtOnceThenOncePerFrame()
    {
        IEnumerator Routine()
        {
            for (var i = 0; i < 3; i++)
            {
                Mark("step");
                yield return null;
            }

            Mark("end");
        }

        var task = _runner.StartTask(Routine());
        Assert.Equal(["step@0"], _events);
        // The routine finishes in frame 3; the fourth frame shows that nothing runs after its end.
        Frames(4);

        Assert.Equal(["step@0", "step@1", "step@2", "end@3"], _events);
        Assert.True(task.IsDone);
        Assert.False(task.WasStopped);
    }

    [Fact]
    public void TaskStartedDuringUpdateWaitsForTheNextFrameEvenWhenItsConditionHolds()
    {
        IEnumerator Routine()
        {
            Mark("first");
            yield return null;
            Mark("after null");
            yield return new WaitUntil(() => true);
            Mark("after until");
        }

        var starter = Recorder.On(new GameObject("Starter"), "s");
        starter.OnUpdate = self =>
        {
            // Holds in a single update, so just one task is started, in the middle of frame 2.
            if (self.Updates == 2)
            {
                _runner.StartTask(Routine());
            }
        };
        Frames(5);

        // Each yield costs at least one frame: the null does not resume in the frame that started
        // the task, and a condition that is true from the outset is still only met in frame 4.
        Assert.Equal(["first@2", "after null@3", "after until@4"], _events);
    }

    /// <summary>
    /// A wait of 0.25 s ends in frame 3, the first to reach it (0.3 s). At half speed a frame adds
    /// 0.05 s, so it takes five. The real-time wait ignores a time scale of 0, and a wait of zero
    /// seconds still resumes one frame later.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.25f, false, 3)]
    [InlineData(0.5f, 0.25f, false, 5)]
    [InlineData(0f, 0.25f, true, 3)]
    [InlineData(1f, 0f, false, 1)]
    public void SecondsWaitsUseScaledOrRealTime(float timeScale, float seconds, bool realtime, int expectedFrame)
    {
        IEnumerator Routine()
        {
            yield return realtime ? new WaitForSecondsRealtime(seconds) : new WaitForSeconds(seconds);
            Mark("resumed");
        }

        Time.TimeScale = timeScale;
        _runner.StartTask(Routine());
        Frames(6);

        Assert.Equal([$"resumed@{expectedFrame}"], _events);
    }

    [Fact]
    public void EndOfFrameResumesAfterRenderingAndGui()
    {
        var gui = Recorder.On(new GameObject("Gui"), "gui");
        IEnumerator Routine()
        {
            yield return WaitForEndOfFrame.Instance;
            Trace.Add("eof@" + Time.FrameCount);
            // This wait begins at the end of frame 2 and must last until the end of frame 3, not
            // finish at once. A new instance has to behave like the shared one used above.
            yield return new WaitForEndOfFrame();
            Trace.Add("eof@" + Time.FrameCount);
        }

        Frames(1);
        // Drops the first frame's entries, so the comparison covers just frames 2 and 3.
        Trace.Clear();
        _runner.StartTask(Routine());
        Frames(2);

        Assert.Equal(["gui.Update@2", "gui.LateUpdate", "gui.OnPostRender", "gui.OnGUI", "eof@2", "gui.Update@3", "gui.LateUpdate", "gui.OnPostRender", "gui.OnGUI", "eof@3"], Trace.Where(e => !e.Contains("Fixed")));
    }

    [Fact]
    public void WaitUntilAndWaitWhileResumeAfterTheUpdateThatChangedTheCondition()
    {
        var flag = false;
        var setter = Recorder.On(new GameObject("Setter"), "s");
        // The flag turns true during the update of frame 3. Both tasks resume in that same frame,
        // which shows that conditions are tested after the updates.
        setter.OnUpdate = self => flag = Time.FrameCount >= 3;
        IEnumerator Until()
        {
            yield return new WaitUntil(() => flag);
            Mark("until");
        }

        IEnumerator While()
        {
            yield return new WaitWhile(() => !flag);
            Mark("while");
        }

        _runner.StartTask(Until());
        _runner.StartTask(While());
        Frames(5);

        Assert.Equal(["until@3", "while@3"], _events);
    }

    [Fact]
    public void TaskCanWaitForAnotherTaskANestedRoutineAndAnAsyncOperation()
    {
        var operation = new FakeOperation();
        IEnumerator Child()
        {
            yield return null;
            yield return null;
            Mark("child done");
        }

        IEnumerator Nested()
        {
            Mark("nested");
            yield return null;
        }

        IEnumerator Parent()
        {
            // Waiting on a started task resumes the parent one frame after the child ends (done in
            // 2, resumed in 3). The nested routine below differs: its first step runs at once in
            // frame 3, and the parent goes on in the very frame it ends, 4.
            yield return _runner.StartTask(Child());
            Mark("after child");
            yield return Nested();
            Mark("after nested");
            yield return operation;
            Mark("after operation");
        }

        _runner.StartTask(Parent());
        Frames(4);
        Assert.Equal(["child done@2", "after child@3", "nested@3", "after nested@4"], _events);
        // The parent has been held by the unfinished operation until now, and the next frame lets
        // it go on.
        operation.IsDone = true;
        Frames(1);
        Assert.Equal("after operation@5", _events[^1]);
    }

    [Fact]
    public void StoppedTasksDoNotResume()
    {
        IEnumerator Forever(string name)
        {
            while (true)
            {
                Mark(name);
                yield return null;
            }
        }

        var a = _runner.StartTask(Forever("a"));
        _runner.StartTask(Forever("b"));
        Frames(1);
        _runner.StopTask(a);
        Frames(1);
        _runner.StopAllTasks();
        Frames(1);

        // Task a is stopped after frame 1, so b is alone in frame 2; the third frame adds nothing
        // because every task was stopped before it.
        Assert.Equal(["a@0", "b@0", "a@1", "b@1", "b@2"], _events);
        Assert.True(a.WasStopped);
    }

    [Fact]
    public void TasksEndWithTheirRunnersObject()
    {
        IEnumerator Forever()
        {
            while (true)
            {
                Mark("tick");
                yield return null;
            }
        }

        var onDeactivated = _runner.StartTask(Forever());
        _runner.GameObject.SetActive(false);
        // Activating the object again must not revive the task that deactivation stopped.
        _runner.GameObject.SetActive(true);
        var onDestroyed = _runner.StartTask(Forever());
        // Destruction does not take effect at once: the second task still ticks in frame 1, which
        // accounts for the last entry, and is gone by frame 2.
        EngineObject.Destroy(_runner.GameObject);
        Frames(3);

        Assert.True(onDeactivated.WasStopped);
        Assert.True(onDestroyed.WasStopped);
        Assert.Equal(["tick@0", "tick@0", "tick@1"], _events);

        // Starting on an inactive object refuses with an error instead of running.
        var idle = new GameObject("Idle");
        idle.SetActive(false);
        var refused = idle.AddComponent<Runner>().StartTask(Forever());
        // A refused start still returns a task object, already done, so callers need no null
        // check.
        Assert.True(refused.IsDone);
        Assert.Contains(Logged, l => l.Type == LogType.Error && l.Message.Contains("not started"));
    }

    [Fact]
    public void AFailingTaskIsLoggedAndOthersContinue()
    {
        IEnumerator Failing()
        {
            yield return null;
            throw new InvalidOperationException("task broke");
        }

        IEnumerator Healthy()
        {
            yield return null;
            yield return null;
            Mark("healthy");
        }

        var failing = _runner.StartTask(Failing());
        _runner.StartTask(Healthy());
        Frames(3);

        Assert.IsType<InvalidOperationException>(failing.Error);
        Assert.Equal(["healthy@2"], _events);
        // The log entry has to name the runner's object as well as the error, so that a failure
        // can be traced to its owner.
        Assert.Contains(Logged, l => l.Type == LogType.Exception && l.Message.Contains("task broke") && l.Message.Contains("\"Runner\""));
    }

    /// <summary>
    /// Finishes only when a test sets IsDone, which lets the test choose the frame in which the
    /// waiting task resumes.
    /// </summary>
    private sealed class FakeOperation : IAsyncOperation
    {
        public bool IsDone { get; set; }

        public float Progress => IsDone ? 1f : 0.5f;
    }
}
