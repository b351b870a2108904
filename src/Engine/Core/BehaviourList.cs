namespace Engine.Core;

/// <summary>
/// The behaviours of one lifecycle kind, in the order they joined. Removal leaves a hole (so a
/// running iteration stays index-stable); holes are squeezed out before the next iteration.
/// Each behaviour remembers its slot, so joining and leaving cost O(1).
/// </summary>
internal sealed class BehaviourList
{
    private readonly int _kind;
    private Behaviour?[] _items = new Behaviour?[64];
    private int _count;
    private int _holes;

    public BehaviourList(LifecycleKind kind) => _kind = (int)kind;

    public int Count => _count;

    public int LiveCount => _count - _holes;

    public Behaviour? this[int index] => _items[index];

    public void Add(Behaviour b)
    {
        if (_count == _items.Length)
        {
            Array.Resize(ref _items, _items.Length * 2);
        }

        b._slots![_kind] = _count;
        _items[_count++] = b;
    }

    public void Remove(Behaviour b)
    {
        var slot = b._slots![_kind];
        if (slot < 0)
        {
            return;
        }

        _items[slot] = null;
        b._slots[_kind] = -1;
        _holes++;
    }

    /// <summary>Squeezes out holes; call only when no iteration is running.</summary>
    public void Compact()
    {
        if (_holes == 0)
        {
            return;
        }

        var w = 0;
        for (var r = 0; r < _count; r++)
        {
            var b = _items[r];
            if (b is null)
            {
                continue;
            }

            b._slots![_kind] = w;
            _items[w++] = b;
        }

        Array.Clear(_items, w, _count - w);
        _count = w;
        _holes = 0;
    }

    public void Clear()
    {
        for (var i = 0; i < _count; i++)
        {
            if (_items[i] is { } b)
            {
                b._slots![_kind] = -1;
            }
        }

        Array.Clear(_items, 0, _count);
        _count = 0;
        _holes = 0;
    }
}
