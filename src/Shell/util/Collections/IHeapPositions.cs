namespace Collections;

/// <summary>The positions of a binary min-heap that its owner keeps: how many, how two compare, and swapping two.</summary>
internal interface IHeapPositions
{
    int Count { get; }

    int Compare(int a, int b);

    void Swap(int a, int b);
}
