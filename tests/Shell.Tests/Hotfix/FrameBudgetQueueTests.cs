using System.Diagnostics;
using Engine.Loop;
using Engine.Platform;
using Hotfix;
using Shell.Tests.App;
using Shell.Tests.Util;

namespace Shell.Tests.Hotfix;

/// <summary>A burst of main-thread work runs in order, a budget's worth per pass of the main-thread queue.</summary>
[Collection(UtilSerialCollection.Name)]
public sealed class FrameBudgetQueueTests
{
    [Fact]
    public void WorkPastTheBudgetWaitsForTheNextPassAndKeepsItsOrder()
    {
        using var world = new ShellWorld();
        var queue = new FrameBudgetQueue(TimeSpan.FromMilliseconds(1));
        var ran = new List<int>();
        for (var i = 0; i < 4; i++)
        {
            var n = i;
            queue.Post(() =>
            {
                ran.Add(n);
                Spin(TimeSpan.FromMilliseconds(3));
            });
        }

        // Each item alone spends the budget: one per pass, never none.
        for (var pass = 1; pass <= 4; pass++)
        {
            MainThreadDispatcher.Drain();
            Assert.Equal(Enumerable.Range(0, pass), ran);
        }

        MainThreadDispatcher.Drain();
        Assert.Equal(0, queue.Pending);
        Assert.Equal(4, ran.Count);
    }

    [Fact]
    public void QuickWorkFromManyThreadsRunsInOnePassAndAFailureDoesNotStopTheRest()
    {
        using var world = new ShellWorld();
        var queue = new FrameBudgetQueue(TimeSpan.FromMinutes(1));
        var ran = 0;
        var threads = Enumerable.Range(0, 4).Select(_ => new Thread(() =>
        {
            for (var i = 0; i < 25; i++)
            {
                queue.Post(() => ran++);
            }
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());
        queue.Post(() => throw new InvalidOperationException("a failing verdict"));
        queue.Post(() => ran++);

        MainThreadDispatcher.Drain();

        Assert.Equal(101, ran);
        Assert.Contains(world.Messages(LogType.Exception), m => m.Contains("a failing verdict", StringComparison.Ordinal));
    }

    private static void Spin(TimeSpan time)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < time)
        {
        }
    }
}
