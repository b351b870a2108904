namespace Collections;

/// <summary>
/// A binary min-heap: the children of position i are 2i + 1 and 2i + 2, and every item compares less
/// than or equal to its children, so position 0 holds a least item. Not locked: one thread per instance.
/// </summary>
public class PriorityQueue<T>
    where T : class, IComparable<T>
{
    private readonly List<T> _heap = new();

    public int Count => _heap.Count;

    public void Enqueue(T item)
    {
        if (item == null)
        {
            throw new ArgumentNullException(nameof(item), "Items added to a PriorityQueue cannot be null.");
        }

        _heap.Add(item);
        ReorderUpwards(_heap.Count - 1);
    }

    public bool TryDequeue(out T? item)
    {
        item = null;
        if (_heap.Count > 0)
        {
            item = Dequeue();
        }

        return item != null;
    }

    /// <summary>Removes the first item equal to <paramref name="item"/>; false when there is none.</summary>
    public bool Remove(T item)
    {
        var k = _heap.IndexOf(item);
        if (k < 0)
        {
            return false;
        }

        var last = _heap.Count - 1;
        Swap(k, last);
        _heap.RemoveAt(last);
        if (k < _heap.Count)
        {
            if (k > 0 && _heap[k].CompareTo(_heap[(k - 1) / 2]) < 0)
            {
                ReorderUpwards(k);
            }
            else
            {
                ReorderDownwards(k);
            }
        }

        return true;
    }

    public void Clear() => _heap.Clear();

    private void ReorderUpwards(int index) => HeapMoves.Up(new Positions(this), index);

    private void ReorderDownwards(int index) => HeapMoves.Down(new Positions(this), index);

    private T Dequeue()
    {
        var top = _heap[0];
        var last = _heap.Count - 1;
        Swap(0, last);
        _heap.RemoveAt(last);
        ReorderDownwards(0);
        return top;
    }

    private void Swap(int a, int b)
    {
        if (ReferenceEquals(_heap[a], _heap[b]))
        {
            return;
        }

        (_heap[a], _heap[b]) = (_heap[b], _heap[a]);
    }

    private readonly struct Positions(PriorityQueue<T> queue) : IHeapPositions
    {
        public int Count => queue._heap.Count;

        public int Compare(int a, int b) => queue._heap[a].CompareTo(queue._heap[b]);

        public void Swap(int a, int b) => queue.Swap(a, b);
    }
}
