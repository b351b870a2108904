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
    private readonly string _path;
    private readonly ClassMembers _m;

    internal ClassBuilder(LuaState state, string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        _path = path;
        _m = new ClassMembers(state, path, typeof(T));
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
        _m.Getters[name] = c => c.Return(get(c.Self<T>()));
        if (set != null)
        {
            _m.Setters[name] = c => { set(c.Self<T>(), c.Arg<TV>(1)); return 0; };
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

        _m.Getters[name] = c => c.Return(get(c.Self<T>()));
        _m.Setters[name] = c =>
        {
            var value = c.Arg<TV>(1);
            set(ref SelfRefOf(c), value);
            return 0;
        };
        return this;
    }

    public ClassBuilder<T> StaticProperty<TV>(string name, Func<TV> get, Action<TV>? set = null)
    {
        _m.StaticGetters[name] = c => c.Return(get());
        if (set != null)
        {
            _m.StaticSetters[name] = c => { set(c.Arg<TV>(1)); return 0; };
        }

        return this;
    }

    /// <summary>Integer index access: obj[i] (and obj[i] = v when a setter is given).</summary>
    public ClassBuilder<T> Indexer<TV>(Func<T, int, TV> get, Action<T, int, TV>? set = null)
    {
        _m.IndexGet = c => c.Return(get(c.Self<T>(), c.Arg<int>(1)));
        if (set != null)
        {
            _m.IndexSet = c => { set(c.Self<T>(), c.Arg<int>(1), c.Arg<TV>(2)); return 0; };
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
        _m.Getters[name] = c =>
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
        _m.Meta[name] = body;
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
        _m.LuaMethods.Add((name, source));
        return this;
    }

    /// <summary>A metamethod written in Lua (a chunk returning the function), e.g. "__pairs", which must return an iterator.</summary>
    public ClassBuilder<T> LuaMetaMethod(string name, string source)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentException.ThrowIfNullOrEmpty(source);
        _m.LuaMeta.Add((name, source));
        return this;
    }

    /// <summary>A binary operator metamethod over two values of T.</summary>
    public ClassBuilder<T> Operator(string name, Func<T, T, T> op) =>
        MetaMethod(name, c => c.Return(op(c.Arg<T>(1), c.Arg<T>(2))));

    /// <summary>Leaves out "__eq" even for engine objects and values (identity still compares equal: one userdata per object).</summary>
    public ClassBuilder<T> WithoutEquality()
    {
        _m.NoEq = true;
        return this;
    }

    public void Register() => _m.Register();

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

    private ClassBuilder<T> AddMethod(string name, Type[] signature, LuaInvoker body)
    {
        _m.AddMethod(name, signature, body);
        return this;
    }

    private ClassBuilder<T> AddStatic(string name, Type[] signature, LuaInvoker body)
    {
        _m.AddStatic(name, signature, body);
        return this;
    }
}
