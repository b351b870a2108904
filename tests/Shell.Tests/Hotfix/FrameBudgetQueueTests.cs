/*
 * Checks that FrameBudgetQueue runs work in posting order and starts no further item once a pass
 * has used up its time budget. Without a loop, the posted work runs in MainThreadDispatcher.Drain;
 * given a loop, it runs inside each frame, between FrameStarted and AfterGui. Spin makes an item
 * outlast a 1 ms budget, while a one-minute budget lets a single pass take everything.
 */
using System.Diagnostics;
using Engine.Loop;
using Engine.Platform;
using Hotfix;
using Shell.Tests.App;
using Shell.Tests.Util;

namespace Shell.Tests.Hotfix;

/// <summary>A burst of main-thread work runs in order, a budget's worth per pass (of the main-thread queue, or of a frame).</summary>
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
            // A for loop has one variable shared by its closures; without this copy the items
            // would all add 4, its value once the loop has ended.
            var n = i;
            queue.Post(() =>
            {
                ran.Add(n);
                // 3 ms against a budget of 1 ms: the item runs to its end, overspends, and leaves
                // the next one to a later pass.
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
        // Far more than the work needs, so a slow machine cannot split it over two passes.
        var queue = new FrameBudgetQueue(TimeSpan.FromMinutes(1));
        var ran = 0;
        var threads = Enumerable.Range(0, 4).Select(_ => new Thread(() =>
        {
            for (var i = 0; i < 25; i++)
            {
                // The threads only post; the increments run later, one by one in Drain on the
                // test's thread, so the counter needs no lock.
                queue.Post(() => ran++);
            }
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());
        queue.Post(() => throw new InvalidOperationException("a failing verdict"));
        queue.Post(() => ran++);

        MainThreadDispatcher.Drain();

        // 4 threads times 25 items, plus the one posted behind the failing item.
        Assert.Equal(101, ran);
        Assert.Contains(world.Messages(LogType.Exception), m => m.Contains("a failing verdict", StringComparison.Ordinal));
    }

    [Fact]
    public void AQueueTiedToTheLoopRunsItsBudgetInEachFrameBeforeItIsShownAndNotInTheMainThreadQueue()
    {
        using var world = new ShellWorld();
        var queue = new FrameBudgetQueue(TimeSpan.FromMilliseconds(1), world.Loop);
        var stages = new List<string>();
        world.Loop.FrameStarted += () => stages.Add("frame start");
        world.Loop.AfterGui += () => stages.Add("after gui");
        var ran = new List<int>();
        for (var i = 0; i < 3; i++)
        {
            var n = i;
            queue.Post(() =>
            {
                ran.Add(n);
                stages.Add("work " + n);
                Spin(TimeSpan.FromMilliseconds(3));
            });
        }

        // Posted work waits for a frame: the main-thread queue alone does not run it.
        MainThreadDispatcher.Drain();
        Assert.Empty(ran);

        // One item per frame when each spends the budget, in order, inside the frame's GUI stage.
        for (var frame = 1; frame <= 3; frame++)
        {
            world.Frames(1);
            Assert.Equal(Enumerable.Range(0, frame), ran);
        }

        Assert.Equal(["frame start", "work 0", "after gui", "frame start", "work 1", "after gui", "frame start", "work 2", "after gui"], stages);
        Assert.Equal(0, queue.Pending);

        // Work posted from another thread is taken by the next frame as well.
        var posted = new Thread(() => queue.Post(() => ran.Add(3)));
        posted.Start();
        posted.Join();
        world.Frames(1);
        Assert.Equal([0, 1, 2, 3], ran);
    }

    [Fact]
    public void ADetachedQueueLeavesTheLoopsFramesAndDropsWhatWasQueued()
    {
        using var world = new ShellWorld();
        var queue = new FrameBudgetQueue(TimeSpan.FromMilliseconds(1), world.Loop);
        var ran = 0;
        queue.Post(() => ran++);
        queue.Detach();
        queue.Post(() => ran++);
        world.Frames(3);
        MainThreadDispatcher.Drain();

        // Detach dropped the first item; the second was accepted afterwards but nothing runs it,
        // hence no run and one pending.
        Assert.Equal(0, ran);
        Assert.Equal(1, queue.Pending);
    }

    /// <summary>
    /// Busy-waits on the calling thread until at least the given time has passed, so an item's cost
    /// cannot fall below it.
    /// </summary>
    private static void Spin(TimeSpan time)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < time)
        {
        }
    }
}
