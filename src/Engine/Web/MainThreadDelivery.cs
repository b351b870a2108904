using Engine.Loop;

namespace Engine.Web;

/// <summary>
/// Carries one request callback from the pool threads doing the I/O to the main thread, through the
/// engine's main-thread queue. Asking again while a run is still queued adds nothing, so a burst of
/// progress during a long frame costs one queued call; the callback reads the latest state when it runs
/// and must accept a run that finds nothing new.
/// </summary>
internal sealed class MainThreadDelivery
{
    private readonly Action _deliver;

    // The world the request was made in: a response finishing after that world ended is dropped with it.
    private readonly MainThreadTarget _world = MainThreadDispatcher.CurrentWorld;
    private int _queued;

    public MainThreadDelivery(Action deliver)
    {
        ArgumentNullException.ThrowIfNull(deliver);
        _deliver = deliver;
    }

    /// <summary>Queues a one-off callback (a final report) for the main thread of the request's world.</summary>
    public void Post(Action work) => _world.Post(work);

    /// <summary>Any thread: makes sure one run is queued for the main thread.</summary>
    public void Request()
    {
        if (Interlocked.Exchange(ref _queued, 1) == 0)
        {
            _world.Post(RunNow);
        }
    }

    /// <summary>Main thread: runs the callback at once (a final report flushes the last progress this way).</summary>
    public void RunNow()
    {
        Volatile.Write(ref _queued, 0);
        _deliver();
    }
}
