/*
 * Checks how MainThreadDelivery merges requests into one queued callback on the main thread. Both
 * tests bind the dispatcher to their own thread and drain it first, so that Pending counts only
 * their own entries.
 */
using Engine.Loop;
using Engine.Tests.Infrastructure;
using Engine.Web;

namespace Engine.Tests.Web;

[Collection(EngineCollection.Name)]
public sealed class MainThreadDeliveryTests
{
    [Fact]
    public void RequestsFromManyThreadsBeforeAFrameRunTheCallbackOnceOnTheMainThread()
    {
        MainThreadDispatcher.BindToCurrentThread();
        MainThreadDispatcher.Drain();
        var runs = new List<bool>();
        var delivery = new MainThreadDelivery(() => runs.Add(MainThreadDispatcher.IsMainThread));

        Parallel.For(0, 1000, _ => delivery.Request());
        Assert.Equal(1, MainThreadDispatcher.Pending);
        MainThreadDispatcher.Drain();
        Assert.Equal([true], runs);

        // Once it has run, the next request is queued again.
        delivery.Request();
        MainThreadDispatcher.Drain();
        Assert.Equal([true, true], runs);
    }

    [Fact]
    public void RunningAtOnceLetsTheNextRequestQueueAgain()
    {
        MainThreadDispatcher.BindToCurrentThread();
        MainThreadDispatcher.Drain();
        var runs = 0;
        var delivery = new MainThreadDelivery(() => runs++);

        delivery.Request();
        delivery.RunNow();
        delivery.Request();
        // RunNow does not remove the entry already queued, so the second request adds another: one
        // immediate run plus two queued ones makes three.
        Assert.Equal(2, MainThreadDispatcher.Pending);
        MainThreadDispatcher.Drain();
        Assert.Equal(3, runs);
    }
}
