namespace Net;

/// <summary>
/// Locked first-in first-out queue that refuses null items. The inner queue is the lock.
/// <see cref="Count"/> and <see cref="TryPeek"/> take no lock: their users are the only consumer or
/// treat the result as a hint followed by a locked <see cref="TryDequeue"/>.
/// </summary>
public class ThreadSafedQueue<T>
    where T : class
{
    private readonly Fifo _queue;

    public ThreadSafedQueue()
    {
        _queue = new Fifo();
    }

    public int Count => _queue.Count;

    public void Enqueue(T item)
    {
        if (item == null)
        {
            throw new ArgumentNullException(nameof(item), "Items added to a ThreadSafedQueue cannot be null.");
        }

        lock (_queue)
        {
            _queue.Enqueue(item);
        }
    }

    /// <summary>
    /// Appends <paramref name="items"/> in order under one lock, so a consumer sees all or none of them.
    /// Null items are refused before anything is added.
    /// </summary>
    public void EnqueueRange(ReadOnlySpan<T> items)
    {
        foreach (var item in items)
        {
            if (item == null)
            {
                throw new ArgumentNullException(nameof(items), "Items added to a ThreadSafedQueue cannot be null.");
            }
        }

        lock (_queue)
        {
            _queue.EnqueueRange(items);
        }
    }

    public bool TryDequeue(out T? item)
    {
        lock (_queue)
        {
            item = null;
            if (_queue.Count > 0)
            {
                item = _queue.Dequeue();
            }

            return item != null;
        }
    }

    /// <summary>
    /// Removes up to <paramref name="into"/>'s length of the first items under one lock, in order, and returns
    /// how many were taken: a consumer draining a burst pays for the lock once instead of once per item.
    /// </summary>
    public int TryDequeueRange(T?[] into)
    {
        ArgumentNullException.ThrowIfNull(into);
        lock (_queue)
        {
            // Block copies and one clear instead of a dequeue per item.
            return _queue.DequeueRange(into);
        }
    }

    /// <summary>
    /// As <see cref="TryDequeueRange(T[])"/>, but stops before the item that would take the summed
    /// <paramref name="size"/> of the items taken past <paramref name="budget"/> (the first item is always taken):
    /// a consumer takes one batch's worth without leaving the rest of a large backlog out of the count.
    /// </summary>
    public int TryDequeueRange(T?[] into, Func<T, long> size, long budget)
    {
        ArgumentNullException.ThrowIfNull(into);
        ArgumentNullException.ThrowIfNull(size);
        lock (_queue)
        {
            var taken = 0;
            long total = 0;
            while (taken < into.Length && _queue.TryPeek(out var next))
            {
                total += size(next!);
                if (taken > 0 && total > budget)
                {
                    break;
                }

                into[taken++] = _queue.Dequeue();
            }

            return taken;
        }
    }

    public bool TryPeek(out T? item)
    {
        // Unlocked by design; the inner peek cannot throw if the container empties or grows meanwhile.
        if (!_queue.TryPeek(out item))
        {
            item = null;
        }

        return item != null;
    }

    public void Clear()
    {
        lock (_queue)
        {
            _queue.Clear();
        }
    }

    /// <summary>
    /// The inner first-in first-out queue: a ring of slots that takes and gives runs of items as block copies, so a
    /// burst of records costs one copy each way instead of a store and a type check per item. Locked by its owner.
    /// </summary>
    private sealed class Fifo
    {
        private T[] _items = new T[16];
        private int _head;
        private int _count;

        public int Count => _count;

        public void Enqueue(T item)
        {
            Reserve(1);
            _items[(_head + _count) % _items.Length] = item;
            _count++;
        }

        public void EnqueueRange(ReadOnlySpan<T> items)
        {
            Reserve(items.Length);
            var tail = (_head + _count) % _items.Length;
            var first = Math.Min(items.Length, _items.Length - tail);
            items[..first].CopyTo(_items.AsSpan(tail));
            items[first..].CopyTo(_items.AsSpan(0));
            _count += items.Length;
        }

        public T Dequeue()
        {
            var item = _items[_head];
            _items[_head] = null!;
            _head = (_head + 1) % _items.Length;
            _count--;
            return item;
        }

        public bool TryPeek(out T? item)
        {
            // Read once: an unlocked caller may see the ring grow or empty under it, never an index outside it.
            var items = _items;
            item = _count > 0 ? items[_head % items.Length] : null;
            return item != null;
        }

        /// <summary>Moves up to <paramref name="into"/>'s length of the oldest items into it, in order.</summary>
        public int DequeueRange(T?[] into)
        {
            var taken = Math.Min(_count, into.Length);
            var first = Math.Min(taken, _items.Length - _head);
            _items.AsSpan(_head, first).CopyTo(into!);
            _items.AsSpan(0, taken - first).CopyTo(into.AsSpan(first)!);

            // Given-out slots are cleared, so the ring keeps nothing alive that its owner no longer holds.
            _items.AsSpan(_head, first).Clear();
            _items.AsSpan(0, taken - first).Clear();
            _head = _count == taken ? 0 : (_head + taken) % _items.Length;
            _count -= taken;
            return taken;
        }

        public void Clear()
        {
            Array.Clear(_items);
            _head = 0;
            _count = 0;
        }

        private void Reserve(int more)
        {
            if (_items.Length - _count >= more)
            {
                return;
            }

            var grown = new T[Math.Max(_items.Length * 2, _count + more)];
            var first = Math.Min(_count, _items.Length - _head);
            _items.AsSpan(_head, first).CopyTo(grown);
            _items.AsSpan(0, _count - first).CopyTo(grown.AsSpan(first));
            _items = grown;
            _head = 0;
        }
    }
}
