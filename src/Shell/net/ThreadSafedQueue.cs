namespace Net;

/// <summary>
/// Locked first-in first-out queue that refuses null items. The inner queue is the lock.
/// <see cref="Count"/> and <see cref="TryPeek"/> take no lock: their users are the only consumer or
/// treat the result as a hint followed by a locked <see cref="TryDequeue"/>.
/// </summary>
public class ThreadSafedQueue<T>
    where T : class
{
    private readonly Queue<T> _queue;

    public ThreadSafedQueue()
    {
        _queue = new Queue<T>();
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
            foreach (var item in items)
            {
                _queue.Enqueue(item);
            }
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
            var count = _queue.Count;
            if (count <= into.Length)
            {
                // The usual case, everything fits: two block copies and one clear instead of a dequeue per item.
                _queue.CopyTo(into!, 0);
                _queue.Clear();
                return count;
            }

            for (var i = 0; i < into.Length; i++)
            {
                into[i] = _queue.Dequeue();
            }

            return into.Length;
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
                total += size(next);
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
        // Unlocked by design; the framework's TryPeek cannot throw if the container empties meanwhile.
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
}
