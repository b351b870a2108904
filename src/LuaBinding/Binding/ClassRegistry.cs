namespace LuaBinding.Binding;

/// <summary>The classes of one state by C# type; an unregistered type uses its nearest registered base.</summary>
internal sealed class ClassRegistry
{
    private readonly Dictionary<Type, ClassInfo> _registered = new();
    private readonly Dictionary<Type, ClassInfo> _resolved = new();

    // Interface classes in registration order: a type with no registered base class takes the first it implements.
    private readonly List<ClassInfo> _interfaces = new();

    // Every path a class or enumeration was registered under, in order; a type registered twice keeps both.
    private readonly List<string> _paths = new();
    private readonly HashSet<string> _pathSet = new(StringComparer.Ordinal);

    public IReadOnlyList<string> Paths => _paths;

    public void Add(ClassInfo info)
    {
        if (_pathSet.Add(info.Name))
        {
            _paths.Add(info.Name);
        }

        if (info.Type.IsInterface && !_registered.ContainsKey(info.Type))
        {
            _interfaces.Add(info);
        }
        else if (info.Type.IsInterface)
        {
            _interfaces[_interfaces.FindIndex(i => i.Type == info.Type)] = info;
        }

        _registered[info.Type] = info;
        _resolved.Clear();
    }

    private readonly Dictionary<string, Type> _enums = new(StringComparer.Ordinal);

    public void AddEnum(string path, Type type)
    {
        if (_pathSet.Add(path))
        {
            _paths.Add(path);
        }

        _enums[path] = type;
    }

    /// <summary>The C# type of the class or enumeration registered under the Lua path, or null.</summary>
    public Type? TypeAtPath(string path)
    {
        foreach (var info in _registered.Values)
        {
            if (info.Name == path)
            {
                return info.Type;
            }
        }

        return _enums.GetValueOrDefault(path);
    }

    public bool IsRegistered(Type t) => _registered.ContainsKey(t);

    /// <summary>The class registered last under the Lua path, or null.</summary>
    public ClassInfo? InfoAtPath(string path)
    {
        foreach (var info in _registered.Values)
        {
            if (info.Name == path)
            {
                return info;
            }
        }

        return null;
    }

    /// <summary>The nearest registered class of t's base chain (t excluded), or null; an interface's is System.Object's.</summary>
    public ClassInfo? BaseOf(Type t)
    {
        if (t.IsInterface)
        {
            return _registered.GetValueOrDefault(typeof(object));
        }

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
            if (info == null || info.Type == typeof(object))
            {
                foreach (var candidate in _interfaces)
                {
                    if (candidate.Type.IsAssignableFrom(t))
                    {
                        info = candidate;
                        break;
                    }
                }
            }

            info ??= _registered[typeof(object)];
        }

        _resolved[t] = info;
        return info;
    }
}
