using System.Collections.Concurrent;
using System.Reflection;
using LuaBinding.Native;

namespace LuaBinding.Binding;

/// <summary>
/// Lua functions → delegates. One delegate per (Lua function, delegate type), cached, so removing a
/// listener with the same function removes what was added. A delegate made here goes back to Lua as
/// its original function.
/// </summary>
internal sealed class DelegateFactory(LuaState state)
{
    private static readonly ConcurrentDictionary<Type, Func<LuaFunction, Type, Delegate>> Factories = new();

    // Weak both ways: a delegate C# still holds keeps its Lua function alive (through the handle), so
    // the function's address cannot be reused while the cache entry is live.
    private readonly Dictionary<(IntPtr Function, Type Type), WeakReference<Delegate>> _cache = new();
    private readonly System.Runtime.CompilerServices.ConditionalWeakTable<Delegate, LuaFunction> _origins = new();
    private int _sinceSweep;

    public int CachedCount => _cache.Count(e => e.Value.TryGetTarget(out _));

    /// <summary>Registers how a delegate type is made from a Lua function (for shapes the generic forms do not cover).</summary>
    public static void Register<TDelegate>(Func<LuaFunction, TDelegate> factory)
        where TDelegate : Delegate
    {
        ArgumentNullException.ThrowIfNull(factory);
        Factories[typeof(TDelegate)] = (fn, _) => factory(fn);
    }

    public LuaFunction NewFunction(IntPtr L, int idx)
    {
        state.ReleaseCollectedHandles();
        LuaApi.lua_pushvalue(L, idx);
        return new LuaFunction(state, LuaApi.luaL_ref(L, LuaApi.RegistryIndex));
    }

    public Delegate Get(Type type, IntPtr L, int idx)
    {
        var key = (LuaApi.lua_topointer(L, idx), type);
        if (_cache.TryGetValue(key, out var weak) && weak.TryGetTarget(out var existing))
        {
            return existing;
        }

        var factory = Factories.GetOrAdd(type, MakeFactory);
        var fn = NewFunction(L, idx);
        var d = factory(fn, type);
        _cache[key] = new WeakReference<Delegate>(d);
        _origins.AddOrUpdate(d, fn);
        if (++_sinceSweep >= 256)
        {
            _sinceSweep = 0;
            foreach (var dead in _cache.Where(e => !e.Value.TryGetTarget(out _)).Select(e => e.Key).ToList())
            {
                _cache.Remove(dead);
            }
        }

        return d;
    }

    public bool TryPushOrigin(IntPtr L, Delegate d)
    {
        if (_origins.TryGetValue(d, out var fn))
        {
            return fn.PushTo(state, L);
        }

        return false;
    }

    public void Clear()
    {
        _cache.Clear();
        _origins.Clear();
    }

    private static Func<LuaFunction, Type, Delegate> MakeFactory(Type type)
    {
        // Reflection once per delegate type: pick the generic maker of its shape.
        var invoke = type.GetMethod("Invoke") ?? throw new NotSupportedException($"{type.Name} is not a delegate type");
        var ps = invoke.GetParameters();
        if (ps.Any(p => p.ParameterType.IsByRef) || ps.Length > 4)
        {
            throw new NotSupportedException($"delegate type {type.Name} has no Lua conversion (register one with LuaDelegates.Register)");
        }

        var isVoid = invoke.ReturnType == typeof(void);
        var name = (isVoid ? "A" : "F") + ps.Length;
        var args = ps.Select(p => p.ParameterType).ToList();
        if (!isVoid)
        {
            args.Add(invoke.ReturnType);
        }

        var maker = typeof(DelegateMakers).GetMethod(name, BindingFlags.Public | BindingFlags.Static)!;
        if (args.Count > 0)
        {
            maker = maker.MakeGenericMethod(args.ToArray());
        }

        return maker.CreateDelegate<Func<LuaFunction, Type, Delegate>>();
    }
}

/// <summary>The generic delegate shapes; a custom delegate type of the same shape is bound onto the same closure.</summary>
internal static class DelegateMakers
{
    public static Delegate A0(LuaFunction f, Type t) => Adapt(new Action(() => f.Call()), t);

    public static Delegate A1<T1>(LuaFunction f, Type t) => Adapt(new Action<T1>(a => f.Call(a)), t);

    public static Delegate A2<T1, T2>(LuaFunction f, Type t) => Adapt(new Action<T1, T2>((a, b) => f.Call(a, b)), t);

    public static Delegate A3<T1, T2, T3>(LuaFunction f, Type t) => Adapt(new Action<T1, T2, T3>((a, b, c) => f.Call(a, b, c)), t);

    public static Delegate A4<T1, T2, T3, T4>(LuaFunction f, Type t) => Adapt(new Action<T1, T2, T3, T4>((a, b, c, d) => f.Call(a, b, c, d)), t);

    public static Delegate F0<TR>(LuaFunction f, Type t) => Adapt(new Func<TR>(() => f.Invoke<TR>()!), t);

    public static Delegate F1<T1, TR>(LuaFunction f, Type t) => Adapt(new Func<T1, TR>(a => f.Invoke<T1, TR>(a)!), t);

    public static Delegate F2<T1, T2, TR>(LuaFunction f, Type t) => Adapt(new Func<T1, T2, TR>((a, b) => f.Invoke<T1, T2, TR>(a, b)!), t);

    public static Delegate F3<T1, T2, T3, TR>(LuaFunction f, Type t) => Adapt(new Func<T1, T2, T3, TR>((a, b, c) => f.Invoke<T1, T2, T3, TR>(a, b, c)!), t);

    public static Delegate F4<T1, T2, T3, T4, TR>(LuaFunction f, Type t) => Adapt(new Func<T1, T2, T3, T4, TR>((a, b, c, d) => f.Invoke<T1, T2, T3, T4, TR>(a, b, c, d)!), t);

    private static Delegate Adapt(Delegate d, Type t) => d.GetType() == t ? d : Delegate.CreateDelegate(t, d.Target, d.Method);
}
