namespace Collections;

/// <summary>
/// The two moves that mend a binary min-heap where the children of position i are 2i + 1 and 2i + 2.
/// Generic over a struct so each queue's compare and swap are called directly, not through a delegate.
/// </summary>
internal static class HeapMoves
{
    // An item never passes an equal one on its way up.
    public static void Up<THeap>(THeap heap, int index)
        where THeap : struct, IHeapPositions
    {
        while (index > 0)
        {
            var parent = (index - 1) / 2;
            if (heap.Compare(parent, index) <= 0)
            {
                return;
            }

            heap.Swap(parent, index);
            index = parent;
        }
    }

    // Ties between the children go to the left one; a parent equal to its smaller child stays.
    public static void Down<THeap>(THeap heap, int index)
        where THeap : struct, IHeapPositions
    {
        while (true)
        {
            var left = (2 * index) + 1;
            if (left >= heap.Count)
            {
                return;
            }

            var smallest = index;
            if (heap.Compare(left, smallest) < 0)
            {
                smallest = left;
            }

            var right = left + 1;
            if (right < heap.Count && heap.Compare(right, smallest) < 0)
            {
                smallest = right;
            }

            if (smallest == index)
            {
                return;
            }

            heap.Swap(index, smallest);
            index = smallest;
        }
    }
}
