using Engine.Core;
using Net;

namespace SG;

/// <summary>
/// Hidden copies of one template below "Pool: " + name. Every object of the pool bears the pool's
/// name, which is how a returned object finds its pool. The pool never hands out its last idle
/// object without growing first: that object is what new copies are made from.
/// </summary>
public sealed class Pool
{
    private readonly ThreadSafedStack<GameObject> _stack = new();
    private readonly string _name;
    private readonly PoolInflationType _type;
    private readonly GameObject _root;
    private int _inUsed;

    public Pool(string name, GameObject template, GameObject rootPoolObj, int initialCount, PoolInflationType type)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(template);
        ArgumentNullException.ThrowIfNull(rootPoolObj);
        _name = name;
        _type = type;
        _inUsed = 0;
        _root = new GameObject("Pool: " + name);
        _root.Transform.SetParent(rootPoolObj.Transform, false);
        Store(EngineObject.Instantiate(template));
        Grow(Math.Max(initialCount, 1));
    }

    public string Name => _name;

    public PoolInflationType Type => _type;

    /// <summary>The object "Pool: " + name the idle objects hang below.</summary>
    public GameObject Root => _root;

    /// <summary>Objects handed out and not yet returned.</summary>
    public int InUsed => _inUsed;

    /// <summary>Idle objects.</summary>
    public int IdleCount => _stack.Count;

    public GameObject? Pop(bool autoActive)
    {
        if (_stack.Count == 1)
        {
            Grow(_type == PoolInflationType.INCREMENT ? 1 : _stack.Count + Math.Max(_inUsed, 0));
        }

        if (!_stack.TryPop(out var obj) || obj is null)
        {
            return null;
        }

        _inUsed += 1;
        if (autoActive)
        {
            obj.SetActive(true);
        }

        return obj;
    }

    /// <summary>Takes back only an object of this pool's name that is not idle already.</summary>
    public void Push(GameObject obj)
    {
        if (obj is null || !string.Equals(obj.Name, _name, StringComparison.Ordinal) || _stack.Contains(obj))
        {
            return;
        }

        _inUsed -= 1;
        Store(obj);
    }

    public void Clear() => EngineObject.Destroy(_root);

    private void Store(GameObject obj)
    {
        obj.SetActive(false);
        obj.Name = _name;
        _stack.Push(obj);
        obj.Transform.SetParent(_root.Transform, false);
    }

    private void Grow(int n)
    {
        if (!_stack.TryPeek(out var top) || top is null)
        {
            return;
        }

        for (var i = 0; i < n; i++)
        {
            Store(EngineObject.Instantiate(top));
        }
    }
}
