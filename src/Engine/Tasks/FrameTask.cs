/*
 * Drives one iterator routine from wait to wait, keeping nested routines on a stack whose last
 * entry is the one running. FrameTaskScheduler calls Step once at the start, then in each pass
 * calls IsReady and steps the task again when that returns true. Step stores what the routine
 * yielded in the wait fields, and IsReady only reads them back. A normal end, a failure and a stop
 * all go through Finish, which keeps the runner's task count right.
 */
using System.Collections;
using Engine.Core;
using Engine.Loop;

namespace Engine.Tasks;

/// <summary>
/// A running frame-stepped routine. Yield <c>null</c> (next frame), <see cref="WaitForEndOfFrame"/>,
/// <see cref="WaitForSeconds"/>, <see cref="WaitForSecondsRealtime"/>, <see cref="WaitUntil"/>,
/// <see cref="WaitWhile"/>, another <see cref="FrameTask"/>, any <see cref="IAsyncOperation"/>, or an
/// <see cref="IEnumerator"/> (run inline as a sub-task). Anything else waits one frame.
/// </summary>
public sealed class FrameTask : IAsyncOperation
{
    /// <summary>
    /// Absorbs rounding in the clock sums: with a due time of 1.0, a clock at 0.9999995 already
    /// counts as reached.
    /// </summary>
    private const double Epsilon = 1e-6;
    private readonly List<IEnumerator> _stack = new(2);
    private TaskWaitKind _wait;
    /// <summary>
    /// Frame in which the wait was recorded; for an end-of-frame wait, the earliest frame that may
    /// resume it.
    /// </summary>
    private int _frame;
    private double _due;
    /// <summary>
    /// Holds the yielded object for Until, While, Task and Operation waits, so the casts in IsReady
    /// rely on it being set together with _wait.
    /// </summary>
    private object? _waitFor;

    /// <summary>
    /// A null routine gives a task that is done from the start. The scheduler returns one when it
    /// refuses to start, without counting it on the runner, so Finish must not run for it.
    /// </summary>
    internal FrameTask(Behaviour runner, IEnumerator? routine)
    {
        Runner = runner;
        if (routine is null)
        {
            IsDone = true;
        }
        else
        {
            _stack.Add(routine);
        }
    }

    /// <summary>The behaviour the task runs on.</summary>
    public Behaviour Runner { get; }

    /// <summary>True when the routine has ended, failed or been stopped.</summary>
    public bool IsDone { get; private set; }

    public bool IsRunning => !IsDone;

    /// <summary>True when it was stopped (by StopTask, StopAllTasks, or its runner going away) before ending.</summary>
    public bool WasStopped { get; private set; }

    /// <summary>The exception that ended the routine, if any (it has been logged).</summary>
    public Exception? Error { get; private set; }

    public float Progress => IsDone ? 1f : 0f;

    public void Stop()
    {
        if (IsDone)
        {
            return;
        }

        WasStopped = true;
        Finish();
    }

    internal bool IsReady(bool endOfFramePhase)
    {
        var frame = Time.FrameCount;
        if (_wait == TaskWaitKind.EndOfFrame)
        {
            return endOfFramePhase && frame >= _frame;
        }

        // Other waits resume only in the pass after Update and in a later frame: zero seconds
        // yielded in frame 10 resumes in frame 11 at the earliest.
        if (endOfFramePhase || frame <= _frame)
        {
            return false;
        }

        switch (_wait)
        {
            case TaskWaitKind.Seconds:
                return Time.ScaledTimeExact + Epsilon >= _due;
            case TaskWaitKind.Realtime:
                return Time.RealtimeExact + Epsilon >= _due;
            case TaskWaitKind.Until:
                return Check(((WaitUntil)_waitFor!).Condition, true);
            case TaskWaitKind.While:
                return Check(((WaitWhile)_waitFor!).Condition, false);
            case TaskWaitKind.Task:
                return ((FrameTask)_waitFor!).IsDone;
            case TaskWaitKind.Operation:
                return ((IAsyncOperation)_waitFor!).IsDone;
            default:
                return true;
        }
    }

    /// <summary>Runs the routine up to its next wait.</summary>
    internal void Step()
    {
        while (!IsDone)
        {
            var top = _stack[^1];
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e)
            {
                Fail(e);
                return;
            }

            // The routine may have stopped its own task inside MoveNext; the stack is then empty
            // and the RemoveAt below would throw.
            if (IsDone)
            {
                return;
            }

            if (!moved)
            {
                _stack.RemoveAt(_stack.Count - 1);
                if (_stack.Count == 0)
                {
                    Finish();
                    return;
                }

                // The outer routine goes on in the same frame its nested one ended.
                continue;
            }

            _waitFor = null;
            _frame = Time.FrameCount;
            switch (top.Current)
            {
                case null:
                    _wait = TaskWaitKind.NextFrame;
                    return;
                case WaitForEndOfFrame:
                    _wait = TaskWaitKind.EndOfFrame;
                    // A wait yielded during the end-of-frame phase of frame 10 is meant for frame
                    // 11; one yielded earlier in frame 10 still resumes at its end.
                    if (FrameTaskScheduler.InEndOfFramePhase)
                    {
                        _frame++;
                    }

                    return;
                case WaitForSeconds w:
                    _wait = TaskWaitKind.Seconds;
                    _due = Time.ScaledTimeExact + w.Seconds;
                    return;
                case WaitForSecondsRealtime w:
                    _wait = TaskWaitKind.Realtime;
                    _due = Time.RealtimeExact + w.Seconds;
                    return;
                case WaitUntil w:
                    _wait = TaskWaitKind.Until;
                    _waitFor = w;
                    return;
                case WaitWhile w:
                    _wait = TaskWaitKind.While;
                    _waitFor = w;
                    return;
                case FrameTask other:
                    _wait = TaskWaitKind.Task;
                    _waitFor = other;
                    return;
                // Tested before IEnumerator, so an object that is both is waited for, not run
                // inline.
                case IAsyncOperation op:
                    _wait = TaskWaitKind.Operation;
                    _waitFor = op;
                    return;
                case IEnumerator nested:
                    _stack.Add(nested);
                    continue;
                default:
                    _wait = TaskWaitKind.NextFrame;
                    return;
            }
        }
    }

    /// <summary>
    /// A throwing condition ends the task and gives false, so the scheduler does not step it.
    /// </summary>
    private bool Check(Func<bool> condition, bool wanted)
    {
        try
        {
            return condition() == wanted;
        }
        catch (Exception e)
        {
            Fail(e);
            return false;
        }
    }

    private void Fail(Exception e)
    {
        Error = e;
        Lifecycle.Report(e, Runner, "task");
        Finish();
    }

    /// <summary>
    /// The guard matters when a routine stops its own task and then throws: Fail arrives here a
    /// second time, and the runner's count must drop only once. The scheduler removes the task from
    /// its list at the start of a later pass, which keeps indexes valid during the current one.
    /// </summary>
    private void Finish()
    {
        if (IsDone)
        {
            return;
        }

        IsDone = true;
        _stack.Clear();
        _waitFor = null;
        Runner._runningTasks--;
        FrameTaskScheduler.NoteFinished();
    }
}
