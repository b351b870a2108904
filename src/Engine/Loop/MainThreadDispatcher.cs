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
