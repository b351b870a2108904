namespace Net;

/// <summary>
/// Locked last-in first-out stack that refuses null items; the pool of idle operation contexts and objects.
/// The inner stack is the lock. <see cref="Count"/> and <see cref="TryPeek"/> take no lock.
/// </summary>
public class ThreadSafedStack<T>
    where T : class
{
    private readonly Stack<T> _stack;

    public ThreadSafedStack()
    {
        _stack = new Stack<T>();
    }

    public int Count => _stack.Count;

    public void Push(T item)
    {
        if (item == null)
        {
            throw new ArgumentNullException(nameof(item), "Items added to a ThreadSafedStack cannot be null.");
        }

        lock (_stack)
        {
            _stack.Push(item);
        }
    }

    public bool TryPop(out T? item)
    {
        lock (_stack)
        {
            item = null;
            if (_stack.Count > 0)
            {
                item = _stack.Pop();
            }

            return item != null;
        }
    }

    public bool TryPeek(out T? item)
    {
        // Unlocked by design; the framework's TryPeek cannot throw if the container empties meanwhile.
        if (!_stack.TryPeek(out item))
        {
            item = null;
        }

        return item != null;
    }

    public bool Contains(T item)
    {
        lock (_stack)
        {
            return _stack.Contains(item);
        }
    }

    public void Clear()
    {
        lock (_stack)
        {
            _stack.Clear();
        }
    }
}
