/*
 * Checks the contracts of ThreadSafedQueue and ThreadSafedStack: order, refusal of null, results
 * when empty, and range takes limited by room or by a budget. Most tests walk through a short
 * fixed sequence on one thread. One compares the queue with the framework's Queue over thousands
 * of random steps, and another adds items from parallel producers and then counts them.
 */
using Net;

namespace Shell.Tests.Net;

public class ThreadSafedContainerTests
{
    [Fact]
    public void QueueRefusesNullAndStaysUnchanged()
    {
        var queue = new ThreadSafedQueue<string>();
        queue.Enqueue("a");

        var error = Assert.Throws<ArgumentNullException>(() => queue.Enqueue(null!));

        // Only the start is compared, because ArgumentNullException adds the parameter name to its
        // message.
        Assert.StartsWith("Items added to a ThreadSafedQueue cannot be null.", error.Message);
        Assert.Equal(1, queue.Count);
    }

    [Fact]
    public void RangeIsAppendedInOrderAndRefusedWholeWhenItHoldsNull()
    {
        var queue = new ThreadSafedQueue<string>();
        queue.EnqueueRange(["a", "b"]);

        // The null comes after a valid item, so the range has to be checked before anything is
        // added; otherwise "c" would stay in the queue.
        Assert.Throws<ArgumentNullException>(() => queue.EnqueueRange(["c", null!]));

        Assert.Equal(2, queue.Count);
        Assert.True(queue.TryDequeue(out var a));
        Assert.True(queue.TryDequeue(out var b));
        Assert.Equal(("a", "b"), (a, b));
    }

    [Fact]
    public void RangeIsTakenFromTheFrontInOrderUpToTheRoomGiven()
    {
        var queue = new ThreadSafedQueue<string>();
        queue.EnqueueRange(["a", "b", "c"]);
        var into = new string?[2];

        Assert.Equal(2, queue.TryDequeueRange(into));
        Assert.Equal(("a", "b"), (into[0], into[1]));
        // The array has room for two but one item is left, so the return value, not the array
        // length, tells how many entries are valid.
        Assert.Equal(1, queue.TryDequeueRange(into));
        Assert.Equal("c", into[0]);
        Assert.Equal(0, queue.TryDequeueRange(into));
        Assert.Equal(0, queue.Count);
    }

    /// <summary>
    /// The items measure 2, 3, 4 and 1. A budget of 5 takes 2 + 3 exactly and stops, as 4 more
    /// would make 9; "d" would not fit either and is not pulled forward. With a budget of 10 the
    /// first three make 9, and the room of 3 ends the take.
    /// </summary>
    [Theory]
    [InlineData(10, 3, "aa|bbb|cccc", "d")]
    [InlineData(5, 3, "aa|bbb", "cccc|d")]
    [InlineData(1, 3, "aa", "bbb|cccc|d")] // an item above the budget alone is still taken
    [InlineData(100, 2, "aa|bbb", "cccc|d")] // the room given bounds it too
    public void BudgetedRangeStopsBeforeTheItemThatWouldPassTheBudget(long budget, int room, string taken, string left)
    {
        var queue = new ThreadSafedQueue<string>();
        queue.EnqueueRange(["aa", "bbb", "cccc", "d"]);
        var into = new string?[room];

        var count = queue.TryDequeueRange(into, item => item.Length, budget);

        Assert.Equal(taken, string.Join("|", into.Take(count)));
        var rest = new List<string>();
        while (queue.TryDequeue(out var item))
        {
            rest.Add(item!);
        }

        Assert.Equal(left, string.Join("|", rest));
        // On an empty queue the rule that the first item is always taken has nothing to take, so
        // the result is 0.
        Assert.Equal(0, queue.TryDequeueRange(into, item => item.Length, budget));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void MixedOperationsAcrossWrapAndGrowthKeepFirstInFirstOut(int seed)
    {
        // Against the framework's queue: runs that wrap round the ring's end, growth with a wrapped ring, partial
        // and whole range takes, clears in between.
        var random = new Random(seed);
        var queue = new ThreadSafedQueue<string>();
        var reference = new Queue<string>();
        var next = 0;
        for (var step = 0; step < 5000; step++)
        {
            // Six of ten steps add and three take. A clear happens in about one step of 200,
            // rarely enough for the queue to grow in between.
            switch (random.Next(10))
            {
                case < 3:
                    // Each item is a new number, so a lost, repeated or misplaced one shows up in
                    // the comparison.
                    var item = (next++).ToString(System.Globalization.CultureInfo.InvariantCulture);
                    queue.Enqueue(item);
                    reference.Enqueue(item);
                    break;
                case < 6:
                    // ToArray is needed: the query raises next whenever it is enumerated, so
                    // without it the two queues would receive different numbers.
                    var run = Enumerable.Range(0, random.Next(1, 40)).Select(_ => (next++).ToString(System.Globalization.CultureInfo.InvariantCulture)).ToArray();
                    queue.EnqueueRange(run);
                    foreach (var r in run)
                    {
                        reference.Enqueue(r);
                    }

                    break;
                case < 8:
                    var into = new string?[random.Next(1, 60)];
                    var taken = queue.TryDequeueRange(into);
                    Assert.Equal(Math.Min(into.Length, reference.Count), taken);
                    // The reference queue is emptied by the comparison itself, since its Dequeue
                    // calls run as Assert.Equal walks the sequence.
                    Assert.Equal(Enumerable.Range(0, taken).Select(_ => reference.Dequeue()), into.Take(taken));
                    break;
                case 8:
                    // Also covers the empty case, where both must return false with a null item.
                    Assert.Equal(reference.TryDequeue(out var expected), queue.TryDequeue(out var actual));
                    Assert.Equal(expected, actual);
                    break;
                default:
                    if (random.Next(20) == 0)
                    {
                        queue.Clear();
                        reference.Clear();
                    }

                    break;
            }

            // Checked after each step, so a failure points to the operation that caused it.
            Assert.Equal(reference.Count, queue.Count);
            Assert.Equal(reference.TryPeek(out var head), queue.TryPeek(out var peeked));
            Assert.Equal(head, peeked);
        }
    }

    [Fact]
    public void StackRefusesNull()
    {
        var stack = new ThreadSafedStack<string>();
        var error = Assert.Throws<ArgumentNullException>(() => stack.Push(null!));
        Assert.StartsWith("Items added to a ThreadSafedStack cannot be null.", error.Message);
        Assert.Equal(0, stack.Count);
    }

    [Fact]
    public void EmptyContainersReportNothingWithANullItem()
    {
        var queue = new ThreadSafedQueue<string>();
        var stack = new ThreadSafedStack<string>();

        Assert.False(queue.TryDequeue(out var dequeued));
        Assert.False(queue.TryPeek(out var peeked));
        Assert.False(stack.TryPop(out var popped));
        Assert.False(stack.TryPeek(out var top));
        Assert.Null(dequeued);
        Assert.Null(peeked);
        Assert.Null(popped);
        Assert.Null(top);
    }

    [Fact]
    public void QueueIsFirstInFirstOutAndPeekDoesNotRemove()
    {
        var queue = new ThreadSafedQueue<string>();
        queue.Enqueue("a");
        queue.Enqueue("b");

        Assert.True(queue.TryPeek(out var first));
        Assert.Equal("a", first);
        // Still 2, because peeking leaves the item in the queue.
        Assert.Equal(2, queue.Count);
        Assert.True(queue.TryDequeue(out var a));
        Assert.True(queue.TryDequeue(out var b));
        Assert.Equal(("a", "b"), (a, b));

        queue.Enqueue("c");
        queue.Clear();
        Assert.Equal(0, queue.Count);
    }

    [Fact]
    public void StackIsLastInFirstOutAndKnowsWhatItHolds()
    {
        var stack = new ThreadSafedStack<string>();
        stack.Push("a");
        stack.Push("b");

        Assert.True(stack.Contains("a"));
        Assert.False(stack.Contains("z"));
        Assert.True(stack.TryPeek(out var top));
        Assert.Equal("b", top);
        Assert.True(stack.TryPop(out var popped));
        Assert.Equal("b", popped);
        stack.Clear();
        Assert.Equal(0, stack.Count);
    }

    [Fact]
    public void ConcurrentProducersLoseNoItem()
    {
        var queue = new ThreadSafedQueue<object>();
        // Eight batches of 10,000 separate objects, told apart by reference and not by value.
        var items = Enumerable.Range(0, 8).Select(_ => Enumerable.Range(0, 10_000).Select(_ => new object()).ToArray()).ToArray();

        // ForEach returns only when all batches are finished, so the loop below cannot find the
        // queue empty too early.
        Parallel.ForEach(items, batch =>
        {
            foreach (var item in batch)
            {
                queue.Enqueue(item);
            }
        });

        // An item that came out twice would be counted once here, so a total of 80,000 means that
        // every object came through.
        var seen = new HashSet<object>(ReferenceEqualityComparer.Instance);
        while (queue.TryDequeue(out var item))
        {
            seen.Add(item!);
        }

        Assert.Equal(80_000, seen.Count);
    }
}
