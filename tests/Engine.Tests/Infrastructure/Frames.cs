using Engine.Loop;

namespace Engine.Tests.Infrastructure;

/// <summary>Plays the frame loop's part: drains the main-thread queue until a condition holds, within a bound.</summary>
public static class Frames
{
    public static readonly TimeSpan DefaultLimit = TimeSpan.FromSeconds(20);

    public static void RunUntil(Func<bool> condition, TimeSpan? limit = null)
    {
        MainThreadDispatcher.BindToCurrentThread();
        var deadline = DateTime.UtcNow + (limit ?? DefaultLimit);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline)
            {
                throw new TimeoutException("The condition did not come true within the frame limit.");
            }

            MainThreadDispatcher.Drain();
            Thread.Sleep(1);
        }

        MainThreadDispatcher.Drain();
    }
}
