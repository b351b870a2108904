/*
 * Exercises three collections: a smallest-first PriorityQueue, an IndexedPriorityQueue that holds
 * indexes ordered by an outside key list, and a MultiKeyDictionary of nested dictionaries. The
 * queue tests fill a queue, disturb it by removing items or lowering keys, then drain it and
 * compare with a plain sort of what should remain. Random inputs use fixed seeds, so a failure
 * repeats.
 */
using Collections;

namespace Shell.Tests.Util;

public class PriorityQueueTests
{
    /// <summary>
    /// Equality covers Value and Tag but ordering uses Value alone, so two items can tie in the
    /// queue and still be told apart by Remove.
    /// </summary>
    private sealed record Item(int Value, string Tag = "") : IComparable<Item>
    {
        public int CompareTo(Item? other) => other is null ? 1 : Value.CompareTo(other.Value);
    }

    /// <summary>
    /// Empties the queue it is given, so check Count before calling it.
    /// </summary>
    private static List<int> Drain(Collections.PriorityQueue<Item> queue)
    {
        var result = new List<int>();
        while (queue.TryDequeue(out var item))
        {
            result.Add(item!.Value);
        }

        return result;
    }

    [Theory]
    [InlineData(new[] { 5, 3, 8, 1 })]
    [InlineData(new[] { 4, 9, 7, 1, 2, 8, 3 })]
    [InlineData(new[] { 2, 2, 1, 1, 3, 0, 0 })]
    public void DequeueYieldsAscendingOrder(int[] values)
    {
        var queue = new Collections.PriorityQueue<Item>();
        foreach (var v in values)
        {
            queue.Enqueue(new Item(v));
        }

        Assert.Equal(values.Length, queue.Count);
        Assert.Equal(values.Order(), Drain(queue));
        Assert.False(queue.TryDequeue(out var none));
        Assert.Null(none);
    }

    [Fact]
    public void RandomisedEnqueueAndRemoveKeepHeapOrder()
    {
        var random = new Random(11);
        for (var round = 0; round < 50; round++)
        {
            var queue = new Collections.PriorityQueue<Item>();
            // Forty items drawn from twenty values must contain ties. The index as Tag keeps them
            // distinct; without it, Except below would merge equal items and the expected list
            // would come out too short.
            var items = Enumerable.Range(0, 40).Select(i => new Item(random.Next(20), i.ToString())).ToList();
            items.ForEach(queue.Enqueue);
            // ToList fixes the sample. A lazy query would shuffle again in Except and name other
            // items than those removed.
            var removed = items.OrderBy(_ => random.Next()).Take(15).ToList();
            foreach (var r in removed)
            {
                Assert.True(queue.Remove(r));
            }

            Assert.Equal(items.Except(removed).Select(i => i.Value).Order(), Drain(queue));
        }
    }

    [Fact]
    public void RemoveOfAnAbsentItemChangesNothing()
    {
        var queue = new Collections.PriorityQueue<Item>();
        queue.Enqueue(new Item(2));
        queue.Enqueue(new Item(1));
        Assert.False(queue.Remove(new Item(7)));
        Assert.Equal(2, queue.Count);
        Assert.Equal([1, 2], Drain(queue));
    }

    [Fact]
    public void NullItemsAreRefusedWithTheirMessage()
    {
        var e = Assert.Throws<ArgumentNullException>(() => new Collections.PriorityQueue<Item>().Enqueue(null!));
        // Only the start is compared, because ArgumentNullException can append the parameter name
        // to its message.
        Assert.StartsWith("Items added to a PriorityQueue cannot be null.", e.Message);
    }

    [Fact]
    public void ClearEmptiesTheQueue()
    {
        var queue = new Collections.PriorityQueue<Item>();
        queue.Enqueue(new Item(1));
        queue.Clear();
        Assert.Equal(0, queue.Count);
    }

    [Fact]
    public void IndexedQueueFollowsALoweredKeyAfterReorder()
    {
        var keys = new List<int> { 10, 5, 7 };
        var queue = new IndexedPriorityQueue<int>(keys);
        queue.Enqueue(0);
        queue.Enqueue(1);
        queue.Enqueue(2);
        Assert.Equal(1, queue.Dequeue());
        // Index 1 (key 5) has left, so 0 (key 10) and 2 (key 7) remain. The queue is not told when
        // the list changes; Reorder takes the index whose key moved, and 0 now comes before 2.
        keys[0] = 1;
        queue.Reorder(0);
        Assert.Equal(0, queue.Dequeue());
        Assert.Equal(2, queue.Dequeue());
        Assert.Equal(0, queue.Count);
    }

    [Fact]
    public void IndexedQueueDrainsManyKeysInAscendingOrder()
    {
        var random = new Random(5);
        var keys = Enumerable.Range(0, 200).Select(_ => random.NextDouble()).ToList();
        var queue = new IndexedPriorityQueue<double>(keys);
        for (var i = 0; i < keys.Count; i++)
        {
            queue.Enqueue(i);
        }

        for (var i = 0; i < 50; i++)
        {
            // Keys start in [0, 1), so subtracting 1 moves each chosen one ahead of all untouched
            // keys. Reorder follows each change, so only one key is out of place at a time.
            keys[i * 3] -= 1.0;
            queue.Reorder(i * 3);
        }

        var order = new List<double>();
        while (queue.Count > 0)
        {
            // Keys are compared, not indexes, so the order among equal keys would not matter.
            order.Add(keys[queue.Dequeue()]);
        }

        Assert.Equal(keys.Order(), order);
    }

    [Fact]
    public void IndexedQueueRefusesNullKeysAndAnEmptyDequeue()
    {
        var e = Assert.Throws<ArgumentNullException>(() => new IndexedPriorityQueue<int>(null!));
        Assert.StartsWith("Keys cannot be null.", e.Message);
        Assert.Throws<ArgumentOutOfRangeException>(() => new IndexedPriorityQueue<int>(new List<int>()).Dequeue());
    }

    [Fact]
    public void MultiKeyIndexerCreatesAndKeepsAnInnerDictionaryWhileContainsKeyAddsNothing()
    {
        var dictionary = new MultiKeyDictionary<string, int, string>();
        Assert.False(dictionary.ContainsKey("a", 1));
        Assert.Empty(dictionary);

        // Reading the indexer is enough to store an empty inner dictionary, which is why the outer
        // one then has one entry.
        var inner = dictionary["a"];
        Assert.Empty(inner);
        Assert.Same(inner, dictionary["a"]);
        Assert.Single(dictionary);

        dictionary["a"][1] = "一";
        Assert.True(dictionary.ContainsKey("a", 1));
        Assert.False(dictionary.ContainsKey("a", 2));
    }
}
