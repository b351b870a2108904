using System.Collections.Concurrent;
using Engine.Platform;

namespace Engine.Loop;

/// <summary>
/// Work posted from any thread and run on the main thread once per frame (the frame loop calls
/// <see cref="Drain"/>). Background I/O uses it to deliver callbacks where engine and Lua state live.
/// The queue belongs to the current engine context: work posted for an ended world is not run in the next.
/// </summary>
public static class MainThreadDispatcher
{
    private static ConcurrentQueue<Action> Queue => EngineContext.Current.MainThreadQueue;
    private static int _mainThreadId = Environment.CurrentManagedThreadId;

    /// <summary>Marks the calling thread as the main thread (the frame loop does this when it starts).</summary>
    public static void BindToCurrentThread() => _mainThreadId = Environment.CurrentManagedThreadId;

    public static bool IsMainThread => Environment.CurrentManagedThreadId == _mainThreadId;

    public static int Pending => Queue.Count;

    public static void Post(Action work)
    {
        ArgumentNullException.ThrowIfNull(work);
        Queue.Enqueue(work);
    }

    /// <summary>
    /// The current world's queue, kept by work that will finish on a pool thread later: what it posts runs in
    /// this world, or nowhere once the world has ended — never in whichever world is current by then.
    /// </summary>
    public static MainThreadTarget CurrentWorld => new(Queue);

    /// <summary>Runs what was posted before this call; work posted while draining waits for the next frame.</summary>
    public static void Drain()
    {
        var queue = Queue;
        var count = queue.Count;
        while (count-- > 0 && queue.TryDequeue(out var work))
        {
            try
            {
                work();
            }
            catch (Exception e)
            {
                // One failing callback must not starve the others queued behind it.
                Log.Exception(e);
            }
        }
    }
}

/// <summary>One world's main-thread queue (see <see cref="MainThreadDispatcher.CurrentWorld"/>).</summary>
public readonly struct MainThreadTarget
{
    private readonly ConcurrentQueue<Action> _queue;

    internal MainThreadTarget(ConcurrentQueue<Action> queue) => _queue = queue;

    /// <summary>Any thread: queues <paramref name="work"/> for the world this target was taken in.</summary>
    public void Post(Action work)
    {
        ArgumentNullException.ThrowIfNull(work);
        _queue.Enqueue(work);
    }
}
