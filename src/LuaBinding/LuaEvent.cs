/*
 * Represents one C# event as an object Lua can hold, forwarding subscriptions to the add and
 * remove callbacks supplied at construction.
 */
namespace LuaBinding;

/// <summary>What a bound C# event looks like to Lua: obj.evt:AddListener(fn) and obj.evt:RemoveListener(fn).</summary>
public sealed class LuaEvent
{
    private readonly Action<Delegate> _add;
    private readonly Action<Delegate> _remove;

    internal LuaEvent(string name, Type delegateType, Action<Delegate> add, Action<Delegate> remove)
    {
        Name = name;
        DelegateType = delegateType;
        _add = add;
        _remove = remove;
    }

    public string Name { get; }

    public Type DelegateType { get; }

    /// <summary>
    /// No conversion happens here, so d should already be a delegate of DelegateType.
    /// </summary>
    internal void Add(Delegate d) => _add(d);

    internal void Remove(Delegate d) => _remove(d);

    public override string ToString() => "event " + Name;
}
