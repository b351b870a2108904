using System.Collections.Concurrent;
using System.Diagnostics;
using Engine.Loop;
using Engine.Platform;

namespace Hotfix;

/// <summary>
/// Work for the main thread that may come in bursts (hundreds of downloads verified at once), run in
/// arrival order but only a few milliseconds' worth per frame: what is left waits for the next frame
/// instead of stretching this one. By default one pass at a time is queued on the engine's main-thread
/// queue; a queue tied to a frame loop runs its pass in each frame before it is shown instead.
/// </summary>
public sealed class FrameBudgetQueue
{
    private readonly ConcurrentQueue<Action> _work = new();
    private readonly long _budgetTicks;

    // Taken when the queue is made: a verdict finishing after its world ended must not run in the next one.
    private readonly MainThreadTarget _world = MainThreadDispatcher.CurrentWorld;
    private readonly EngineLoop? _loop;
    private int _queued;

    public FrameBudgetQueue(TimeSpan budget)
    {
        ArgumentOutOfRangeException.ThrowIfLessThanOrEqual(budget, TimeSpan.Zero);
        _budgetTicks = (long)(budget.TotalSeconds * Stopwatch.Frequency);
    }

    /// <summary>
    /// Main thread: a queue whose passes run in each frame of <paramref name="loop"/> once its GUI is drawn,
    /// before it is shown. The main-thread queue runs after the frame is shown, so what it does pushes the
    /// next frame's start back; work done before the frame is shown fits into the time it would wait for its
    /// slot. What the work changes on screen shows in the next frame, as it did from the main-thread queue.
    /// The loop's end drops the work still queued with its frames.
    /// </summary>
    public FrameBudgetQueue(TimeSpan budget, EngineLoop loop)
        : this(budget)
    {
        ArgumentNullException.ThrowIfNull(loop);
        _loop = loop;
        loop.AfterGui += RunPassIfAny;
    }

    /// <summary>Main thread: a queue tied to a loop leaves its frames; work still queued is dropped.</summary>
    public void Detach()
    {
        if (_loop is { } loop)
        {
            loop.AfterGui -= RunPassIfAny;
            _work.Clear();
        }
    }

    /// <summary>Items waiting for a pass.</summary>
    public int Pending => _work.Count;

    /// <summary>Any thread: queues <paramref name="work"/> after the work queued before it.</summary>
    public void Post(Action work)
    {
        ArgumentNullException.ThrowIfNull(work);
        _work.Enqueue(work);
        QueuePass();
    }

    /// <summary>Main thread: runs queued work until the budget is spent; the rest gets a pass in the next frame.</summary>
    internal void RunPass()
    {
        Volatile.Write(ref _queued, 0);
        var start = Stopwatch.GetTimestamp();

        // At least one item per pass, however long it takes: the queue always moves.
        while (_work.TryDequeue(out var work))
        {
            try
            {
                work();
            }
            catch (Exception e)
            {
                // As the main-thread queue does: one failing item must not starve the ones behind it.
                Log.Exception(e);
            }

            if (Stopwatch.GetTimestamp() - start >= _budgetTicks)
            {
                break;
            }
        }

        if (!_work.IsEmpty)
        {
            QueuePass();
        }
    }

    private void RunPassIfAny()
    {
        if (!_work.IsEmpty)
        {
            RunPass();
        }
    }

    private void QueuePass()
    {
        if (_loop is not null)
        {
            return;
        }

        if (Interlocked.Exchange(ref _queued, 1) == 0)
        {
            _world.Post(RunPass);
        }
    }
}
