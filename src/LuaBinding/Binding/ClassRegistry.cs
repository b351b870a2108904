namespace LuaBinding.Binding;

/// <summary>The classes of one state by C# type; an unregistered type uses its nearest registered base.</summary>
internal sealed class ClassRegistry
{
    private readonly Dictionary<Type, ClassInfo> _registered = new();
    private readonly Dictionary<Type, ClassInfo> _resolved = new();

    public void Add(ClassInfo info)
    {
        _registered[info.Type] = info;
        _resolved.Clear();
    }

    public bool IsRegistered(Type t) => _registered.ContainsKey(t);

    /// <summary>The nearest registered class of t's base chain (t excluded), or null.</summary>
    public ClassInfo? BaseOf(Type t)
    {
        for (var b = t.BaseType; b != null; b = b.BaseType)
        {
            if (_registered.TryGetValue(b, out var info))
            {
                return info;
            }
        }

        return null;
    }

    public ClassInfo For(Type t)
    {
        if (_resolved.TryGetValue(t, out var info))
        {
            return info;
        }

        if (!_registered.TryGetValue(t, out info))
        {
            info = BaseOf(t);
            if ((info == null || info.Type == typeof(object)) && LuaMarshal.IsList(t))
            {
                info = _registered[typeof(System.Collections.IList)];
            }

            info ??= _registered[typeof(object)];
        }

        _resolved[t] = info;
        return info;
    }
}
