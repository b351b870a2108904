using LuaBinding.Binding;
using LuaBinding.Native;

namespace LuaBinding;

/// <summary>
/// Declares the Lua face of one C# class, member by member, with typed lambdas (no reflection per
/// call). <see cref="Register"/> builds the class table under its dotted path. Register base classes
/// first: a derived class then sees its base's members.
/// </summary>
public sealed class ClassBuilder<T>
{
    private readonly LuaState _state;
    private readonly string _path;
    private readonly Dictionary<string, List<LuaOverload>> _methods = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<LuaOverload>> _statics = new(StringComparer.Ordinal);
    private readonly Dictionary<string, LuaInvoker> _getters = new(StringComparer.Ordinal);
    private readonly Dictionary<string, LuaInvoker> _setters = new(StringComparer.Ordinal);
    private readonly Dictionary<string, LuaInvoker> _staticGetters = new(StringComparer.Ordinal);
    private readonly Dictionary<string, LuaInvoker> _staticSetters = new(StringComparer.Ordinal);
    private readonly Dictionary<string, LuaInvoker> _meta = new(StringComparer.Ordinal);
    private readonly List<(string Name, string Source)> _luaMethods = new();
    private readonly List<(string Name, string Source)> _luaMeta = new();
    private LuaInvoker? _indexGet;
    private LuaInvoker? _indexSet;
    private bool _noEq;

    internal ClassBuilder(LuaState state, string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        _state = state;
        _path = path;
    }

    public string Path => _path;

    // ---- instance methods ----

    public ClassBuilder<T> Method(string name, Action<T> f) =>
        AddMethod(name, [], c => { f(c.Self<T>()); return 0; });

    public ClassBuilder<T> Method<TR>(string name, Func<T, TR> f) =>
        AddMethod(name, [], c => c.Return(f(c.Self<T>())));

    public ClassBuilder<T> Method<T1>(string name, Action<T, T1> f) =>
        AddMethod(name, [typeof(T1)], c => { f(c.Self<T>(), c.Arg<T1>(1)); return 0; });

    public ClassBuilder<T> Method<T1, TR>(string name, Func<T, T1, TR> f) =>
        AddMethod(name, [typeof(T1)], c => c.Return(f(c.Self<T>(), c.Arg<T1>(1))));

    public ClassBuilder<T> Method<T1, T2>(string name, Action<T, T1, T2> f) =>
        AddMethod(name, [typeof(T1), typeof(T2)], c => { f(c.Self<T>(), c.Arg<T1>(1), c.Arg<T2>(2)); return 0; });

    public ClassBuilder<T> Method<T1, T2, TR>(string name, Func<T, T1, T2, TR> f) =>
        AddMethod(name, [typeof(T1), typeof(T2)], c => c.Return(f(c.Self<T>(), c.Arg<T1>(1), c.Arg<T2>(2))));

    public ClassBuilder<T> Method<T1, T2, T3>(string name, Action<T, T1, T2, T3> f) =>
        AddMethod(name, [typeof(T1), typeof(T2), typeof(T3)], c => { f(c.Self<T>(), c.Arg<T1>(1), c.Arg<T2>(2), c.Arg<T3>(3)); return 0; });

    public ClassBuilder<T> Method<T1, T2, T3, TR>(string name, Func<T, T1, T2, T3, TR> f) =>
        AddMethod(name, [typeof(T1), typeof(T2), typeof(T3)], c => c.Return(f(c.Self<T>(), c.Arg<T1>(1), c.Arg<T2>(2), c.Arg<T3>(3))));

    public ClassBuilder<T> Method<T1, T2, T3, T4>(string name, Action<T, T1, T2, T3, T4> f) =>
        AddMethod(name, [typeof(T1), typeof(T2), typeof(T3), typeof(T4)], c => { f(c.Self<T>(), c.Arg<T1>(1), c.Arg<T2>(2), c.Arg<T3>(3), c.Arg<T4>(4)); return 0; });

    public ClassBuilder<T> Method<T1, T2, T3, T4, TR>(string name, Func<T, T1, T2, T3, T4, TR> f) =>
        AddMethod(name, [typeof(T1), typeof(T2), typeof(T3), typeof(T4)], c => c.Return(f(c.Self<T>(), c.Arg<T1>(1), c.Arg<T2>(2), c.Arg<T3>(3), c.Arg<T4>(4))));

    /// <summary>An instance method of any arity: the body reads self and arguments from the call.</summary>
    public ClassBuilder<T> Method(string name, Type[] signature, LuaInvoker body) => AddMethod(name, signature, body);

    // ---- static methods ----

    public ClassBuilder<T> StaticMethod(string name, Action f) =>
        AddStatic(name, [], c => { f(); return 0; });

    public ClassBuilder<T> StaticMethod<TR>(string name, Func<TR> f) =>
        AddStatic(name, [], c => c.Return(f()));

    public ClassBuilder<T> StaticMethod<T1>(string name, Action<T1> f) =>
        AddStatic(name, [typeof(T1)], c => { f(c.Arg<T1>(1)); return 0; });

    public ClassBuilder<T> StaticMethod<T1, TR>(string name, Func<T1, TR> f) =>
        AddStatic(name, [typeof(T1)], c => c.Return(f(c.Arg<T1>(1))));

    public ClassBuilder<T> StaticMethod<T1, T2>(string name, Action<T1, T2> f) =>
        AddStatic(name, [typeof(T1), typeof(T2)], c => { f(c.Arg<T1>(1), c.Arg<T2>(2)); return 0; });

    public ClassBuilder<T> StaticMethod<T1, T2, TR>(string name, Func<T1, T2, TR> f) =>
        AddStatic(name, [typeof(T1), typeof(T2)], c => c.Return(f(c.Arg<T1>(1), c.Arg<T2>(2))));

    public ClassBuilder<T> StaticMethod<T1, T2, T3>(string name, Action<T1, T2, T3> f) =>
        AddStatic(name, [typeof(T1), typeof(T2), typeof(T3)], c => { f(c.Arg<T1>(1), c.Arg<T2>(2), c.Arg<T3>(3)); return 0; });

    public ClassBuilder<T> StaticMethod<T1, T2, T3, TR>(string name, Func<T1, T2, T3, TR> f) =>
        AddStatic(name, [typeof(T1), typeof(T2), typeof(T3)], c => c.Return(f(c.Arg<T1>(1), c.Arg<T2>(2), c.Arg<T3>(3))));

    /// <summary>A static method of any arity.</summary>
    public ClassBuilder<T> StaticMethod(string name, Type[] signature, LuaInvoker body) => AddStatic(name, signature, body);

    // ---- constructors: "New" ----

    public ClassBuilder<T> Constructor(Func<T> f) => AddStatic("New", [], c => c.Return(f()));

    public ClassBuilder<T> Constructor<T1>(Func<T1, T> f) => AddStatic("New", [typeof(T1)], c => c.Return(f(c.Arg<T1>(1))));

    public ClassBuilder<T> Constructor<T1, T2>(Func<T1, T2, T> f) =>
        AddStatic("New", [typeof(T1), typeof(T2)], c => c.Return(f(c.Arg<T1>(1), c.Arg<T2>(2))));

    public ClassBuilder<T> Constructor<T1, T2, T3>(Func<T1, T2, T3, T> f) =>
        AddStatic("New", [typeof(T1), typeof(T2), typeof(T3)], c => c.Return(f(c.Arg<T1>(1), c.Arg<T2>(2), c.Arg<T3>(3))));

    public ClassBuilder<T> Constructor(Type[] signature, LuaInvoker body) => AddStatic("New", signature, body);

    // ---- fields and properties ----

    /// <summary>A readable member; writable too when a setter is given.</summary>
    public ClassBuilder<T> Property<TV>(string name, Func<T, TV> get, Action<T, TV>? set = null)
    {
        _getters[name] = c => c.Return(get(c.Self<T>()));
        if (set != null)
        {
            _setters[name] = c => { set(c.Self<T>(), c.Arg<TV>(1)); return 0; };
        }

        return this;
    }

    /// <summary>A member of a value type, written in place on Lua's copy.</summary>
    public ClassBuilder<T> Property<TV>(string name, Func<T, TV> get, RefSetter<T, TV> set)
    {
        if (!typeof(T).IsValueType)
        {
            throw new InvalidOperationException($"{_path}: a by-ref setter needs a value type");
        }

        _getters[name] = c => c.Return(get(c.Self<T>()));
        _setters[name] = c =>
        {
            var value = c.Arg<TV>(1);
            set(ref SelfRefOf(c), value);
            return 0;
        };
        return this;
    }

    public ClassBuilder<T> StaticProperty<TV>(string name, Func<TV> get, Action<TV>? set = null)
    {
        _staticGetters[name] = c => c.Return(get());
        if (set != null)
        {
            _staticSetters[name] = c => { set(c.Arg<TV>(1)); return 0; };
        }

        return this;
    }

    /// <summary>Integer index access: obj[i] (and obj[i] = v when a setter is given).</summary>
    public ClassBuilder<T> Indexer<TV>(Func<T, int, TV> get, Action<T, int, TV>? set = null)
    {
        _indexGet = c => c.Return(get(c.Self<T>(), c.Arg<int>(1)));
        if (set != null)
        {
            _indexSet = c => { set(c.Self<T>(), c.Arg<int>(1), c.Arg<TV>(2)); return 0; };
        }

        return this;
    }

    // ---- callbacks and events ----

    /// <summary>A callback maker: ClassName.Name(fn) turns a Lua function into a TDelegate.</summary>
    public ClassBuilder<T> Callback<TDelegate>(string name)
        where TDelegate : Delegate =>
        AddStatic(name, [typeof(TDelegate)], c =>
        {
            if (LuaApi.lua_type(c.L, c.IndexOf(1)) != LuaApi.TFunction)
            {
                throw c.BadArgument(1, typeof(LuaFunction));
            }

            return c.Return(c.Arg<TDelegate>(1));
        });

    /// <summary>A C# event: obj.name:AddListener(fn) / obj.name:RemoveListener(fn).</summary>
    public ClassBuilder<T> Event<TDelegate>(string name, Action<T, TDelegate> add, Action<T, TDelegate> remove)
        where TDelegate : Delegate
    {
        _getters[name] = c =>
        {
            var self = c.Self<T>();
            return c.Return(new LuaEvent(
                _path + "." + name,
                typeof(TDelegate),
                d => add(self, (TDelegate)d),
                d => remove(self, (TDelegate)d)));
        };
        return this;
    }

    /// <summary>A metamethod such as "__add" or "__mul"; the body reads both operands as arguments 1 and 2.</summary>
    public ClassBuilder<T> MetaMethod(string name, LuaInvoker body)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(body);
        _meta[name] = body;
        return this;
    }

    /// <summary>
    /// An instance method written in Lua: <paramref name="source"/> is a chunk returning the function
    /// (called as obj:name(...)). For members that return several values, which bound C# methods cannot.
    /// Not inherited by derived classes.
    /// </summary>
    public ClassBuilder<T> LuaMethod(string name, string source)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentException.ThrowIfNullOrEmpty(source);
        _luaMethods.Add((name, source));
        return this;
    }

    /// <summary>A metamethod written in Lua (a chunk returning the function), e.g. "__pairs", which must return an iterator.</summary>
    public ClassBuilder<T> LuaMetaMethod(string name, string source)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentException.ThrowIfNullOrEmpty(source);
        _luaMeta.Add((name, source));
        return this;
    }

    /// <summary>A binary operator metamethod over two values of T.</summary>
    public ClassBuilder<T> Operator(string name, Func<T, T, T> op) =>
        MetaMethod(name, c => c.Return(op(c.Arg<T>(1), c.Arg<T>(2))));

    /// <summary>Leaves out "__eq" even for engine objects and values (identity still compares equal: one userdata per object).</summary>
    public ClassBuilder<T> WithoutEquality()
    {
        _noEq = true;
        return this;
    }

    public void Register()
    {
        _state.ThrowIfDisposed();
        var ownNames = new HashSet<string>(_methods.Keys.Concat(_getters.Keys).Concat(_setters.Keys), StringComparer.Ordinal);
        var baseInfo = _state.Classes.BaseOf(typeof(T));
        if (baseInfo != null)
        {
            foreach (var (name, list) in baseInfo.Methods)
            {
                if (_methods.TryGetValue(name, out var own))
                {
                    own.AddRange(list.Where(o => !own.Any(x => SameSignature(x, o))));
                }
                else
                {
                    _methods[name] = new List<LuaOverload>(list);
                }
            }

            foreach (var (name, g) in baseInfo.Getters)
            {
                _getters.TryAdd(name, g);
            }

            foreach (var (name, s) in baseInfo.Setters)
            {
                _setters.TryAdd(name, s);
            }

            _indexGet ??= baseInfo.IndexGetter;
            _indexSet ??= baseInfo.IndexSetter;
        }

        var L = _state.L;
        var top = LuaApi.lua_gettop(L);
        LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, _state.TracebackRef);
        _state.PushBinder(L, "class");
        LuaStrings.Push(L, _path);
        PushMethodTable(L, _methods, instance: true);
        foreach (var (name, source) in _luaMethods)
        {
            PushLuaFunction(L, name, source);
            LuaStrings.RawSetField(L, -2, name);
        }

        PushAccessorTable(L, _getters, "get ", instance: true);
        PushAccessorTable(L, _setters, "set ", instance: true);
        PushMethodTable(L, _statics, instance: false);
        PushAccessorTable(L, _staticGetters, "get ", instance: false);
        PushAccessorTable(L, _staticSetters, "set ", instance: false);

        // The metatable; the binder adds __index and __newindex.
        LuaApi.lua_createtable(L, 0, 8);
        // "__eq" for engine objects (destroyed ones compare equal) and values; other classes compare by identity.
        var eq = !_noEq && (typeof(Engine.Core.EngineObject).IsAssignableFrom(typeof(T)) || typeof(T).IsValueType || typeof(T) == typeof(object));
        BuiltInClasses.FillMetatable(_state, L, typeof(T).IsValueType, eq, _path);
        if (_indexGet != null)
        {
            _state.PushRawFunction(L, new LuaMember(_path + "[]", true, typeof(T), [new LuaOverload([typeof(int)], _indexGet)]));
            LuaStrings.RawSetField(L, -2, "__indexer");
        }

        if (_indexSet != null)
        {
            _state.PushRawFunction(L, new LuaMember(_path + "[]=", true, typeof(T), [new LuaOverload([typeof(int), typeof(object)], _indexSet)]));
            LuaStrings.RawSetField(L, -2, "__newindexer");
        }

        foreach (var (name, body) in _meta)
        {
            _state.PushFunction(L, new LuaMember(_path + "." + name, false, null, [new LuaOverload(null, body)]), singleResult: true);
            LuaStrings.RawSetField(L, -2, name);
        }

        foreach (var (name, source) in _luaMeta)
        {
            PushLuaFunction(L, name, source);
            LuaStrings.RawSetField(L, -2, name);
        }

        LuaApi.lua_pushvalue(L, -1);
        var metaRef = LuaApi.luaL_ref(L, LuaApi.RegistryIndex);
        _state.PCallOrThrow(L, top, 8, 0);
        LuaApi.lua_settop(L, top);
        _state.Classes.Add(new ClassInfo(typeof(T), _path, metaRef)
        {
            Methods = _methods,
            Getters = _getters,
            Setters = _setters,
            Statics = _statics,
            StaticGetters = _staticGetters,
            StaticSetters = _staticSetters,
            Own = ownNames,
            IndexGetter = _indexGet,
            IndexSetter = _indexSet,
        });
    }

    private static ref T SelfRefOf(LuaCall c)
    {
        var obj = c.State.Objects.Get(c.L, 1);
        if (obj is T)
        {
            // A boxed T and a StrongBox<T> share their layout: header, then the value.
            return ref System.Runtime.CompilerServices.Unsafe.As<System.Runtime.CompilerServices.StrongBox<T>>(obj).Value!;
        }

        c.Self<T>(); // raises the bad-self error
        throw new InvalidOperationException();
    }

    // Runs the chunk and leaves the function it returns on the stack; a chunk that fails or returns
    // no function is a programming error of the registration, reported as such.
    private void PushLuaFunction(IntPtr L, string name, string source)
    {
        var top = LuaApi.lua_gettop(L);
        if (LuaStrings.Load(L, System.Text.Encoding.UTF8.GetBytes(source), "=" + _path + "." + name) != LuaApi.Ok
            || LuaApi.PCall(L, 0, 1, 0) != LuaApi.Ok)
        {
            var message = LuaStrings.ToString(L, -1);
            LuaApi.lua_settop(L, top);
            throw new InvalidOperationException($"The Lua body of {_path}.{name} failed: {message}");
        }

        if (LuaApi.lua_type(L, -1) != LuaApi.TFunction)
        {
            LuaApi.lua_settop(L, top);
            throw new InvalidOperationException($"The Lua body of {_path}.{name} does not return a function.");
        }
    }

    private static bool SameSignature(LuaOverload a, LuaOverload b) =>
        a.Params != null && b.Params != null && a.Params.SequenceEqual(b.Params);

    private ClassBuilder<T> AddMethod(string name, Type[] signature, LuaInvoker body)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (!_methods.TryGetValue(name, out var list))
        {
            _methods[name] = list = new List<LuaOverload>();
        }

        list.Add(new LuaOverload(signature, body));
        return this;
    }

    private ClassBuilder<T> AddStatic(string name, Type[] signature, LuaInvoker body)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (!_statics.TryGetValue(name, out var list))
        {
            _statics[name] = list = new List<LuaOverload>();
        }

        list.Add(new LuaOverload(signature, body));
        return this;
    }

    private void PushMethodTable(IntPtr L, Dictionary<string, List<LuaOverload>> methods, bool instance)
    {
        LuaApi.lua_createtable(L, 0, methods.Count);
        foreach (var (name, overloads) in methods)
        {
            var member = new LuaMember(_path + "." + name, instance, instance ? typeof(T) : null, overloads.ToArray());
            var counts = overloads.Select(o => o.Params?.Length ?? -1).Distinct().ToArray();
            var arity = counts.Length == 1 && counts[0] >= 0 ? counts[0] + (instance ? 1 : 0) : -1;
            if (arity is >= 0 and <= 6)
            {
                _state.PushFixedFunction(L, member, arity);
            }
            else
            {
                _state.PushFunction(L, member, singleResult: true);
            }
            LuaStrings.RawSetField(L, -2, name);
        }
    }

    private void PushAccessorTable(IntPtr L, Dictionary<string, LuaInvoker> accessors, string kind, bool instance)
    {
        LuaApi.lua_createtable(L, 0, accessors.Count);
        foreach (var (name, body) in accessors)
        {
            // Accessors are called by the binder's __index/__newindex, which raise on ErrorMarker.
            var member = new LuaMember(_path + "." + name, instance, instance ? typeof(T) : null, [new LuaOverload(null, body)]);
            _state.PushRawFunction(L, member);
            LuaStrings.RawSetField(L, -2, name);
        }
    }
}
