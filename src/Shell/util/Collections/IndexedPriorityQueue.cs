namespace Collections;

/// <summary>
/// A min-heap of external indices ordered by the caller's key list. The caller owns <c>keys</c>, may
/// lower an entry and then call <see cref="Reorder"/>; raising a key is not repaired.
/// Not locked: one thread per instance.
/// </summary>
public class IndexedPriorityQueue<T>
    where T : IComparable<T>
{
    private readonly IList<T> _keys;
    private readonly List<int> _heap = new();

    // Position in _heap of each external index; entries of dequeued indices stay behind.
    private readonly Dictionary<int, int> _invHeap = new();

    public IndexedPriorityQueue(IList<T> keys)
    {
        _keys = keys ?? throw new ArgumentNullException(nameof(keys), "Keys cannot be null.");
    }

    public int Count => _heap.Count;

    public void Enqueue(int index)
    {
        _heap.Add(index);
        _invHeap[index] = _heap.Count - 1;
        ReorderUpwards(_heap.Count - 1);
    }

    /// <summary>Removes and returns the index with the least key; an empty queue is an out-of-range error.</summary>
    public int Dequeue()
    {
        if (_heap.Count == 0)
        {
            throw new ArgumentOutOfRangeException(nameof(Count), "The queue is empty.");
        }

        var top = _heap[0];
        var last = _heap.Count - 1;
        Swap(0, last);
        _heap.RemoveAt(last);
        ReorderDownwards(0);
        return top;
    }

    /// <summary>Moves <paramref name="index"/> up after its key was lowered.</summary>
    public void Reorder(int index) => ReorderUpwards(_invHeap[index]);

    private int Compare(int a, int b) => _keys[_heap[a]].CompareTo(_keys[_heap[b]]);

    private void ReorderUpwards(int index) => HeapMoves.Up(new Positions(this), index);

    private void ReorderDownwards(int index) => HeapMoves.Down(new Positions(this), index);

    private void Swap(int a, int b)
    {
        if (a == b)
        {
            return;
        }

        (_heap[a], _heap[b]) = (_heap[b], _heap[a]);
        _invHeap[_heap[a]] = a;
        _invHeap[_heap[b]] = b;
    }

    private readonly struct Positions(IndexedPriorityQueue<T> queue) : IHeapPositions
    {
        public int Count => queue._heap.Count;

        public int Compare(int a, int b) => queue.Compare(a, b);

        public void Swap(int a, int b) => queue.Swap(a, b);
    }
}
