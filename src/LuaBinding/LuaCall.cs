using System.Runtime.CompilerServices;
using LuaBinding.Binding;
using LuaBinding.Native;

namespace LuaBinding;

/// <summary>
/// The arguments of one call from Lua into a bound member. Argument numbers start at 1 and do not
/// count the object an instance member is called on (<see cref="Self{T}"/>). Use <see cref="L"/>, not
/// the main state: the call may come from a coroutine.
/// </summary>
public readonly struct LuaCall
{
    private readonly int _offset;

    internal LuaCall(IntPtr l, LuaState state, LuaMember member)
    {
        L = l;
        State = state;
        Member = member;
        _offset = member.IsInstance ? 1 : 0;
    }

    /// <summary>The Lua thread that made the call.</summary>
    public IntPtr L { get; }

    public LuaState State { get; }

    internal LuaMember Member { get; }

    public string MemberName => Member.FullName;

    public int ArgCount
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get => LuaApi.lua_gettop(L) - _offset;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public int IndexOf(int argument) => argument + _offset;

    /// <summary>The object an instance member was called on; a Lua error when it is missing, of another type or destroyed.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public T Self<T>()
    {
        var obj = State.Objects.Get(L, 1);
        if (obj is T self && !ObjectTranslator.IsDestroyed(obj))
        {
            return self;
        }

        throw BadSelf(typeof(T), obj);
    }

    internal void CheckSelf(Type expected)
    {
        var obj = State.Objects.Get(L, 1);
        if (obj == null || !expected.IsInstanceOfType(obj) || ObjectTranslator.IsDestroyed(obj))
        {
            throw BadSelf(expected, obj);
        }
    }

    /// <summary>The boxed copy of a value-type receiver, for setters that change it in place.</summary>
    public ref T SelfRef<T>()
        where T : struct
    {
        var obj = State.Objects.Get(L, 1);
        if (obj is T)
        {
            return ref Unsafe.Unbox<T>(obj);
        }

        throw BadSelf(typeof(T), obj);
    }

    /// <summary>Argument n converted to T; a Lua error naming the member and the expected type otherwise.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public T Arg<T>(int n)
    {
        if (LuaMarshal.TryGet<T>(State, L, n + _offset, out var value))
        {
            return value;
        }

        throw BadArgument(n, typeof(T));
    }

    /// <summary>Whether argument n could be converted to type t (for hand-written overload choices).</summary>
    public bool Is(int n, Type t) => LuaMarshal.Matches(State, L, n + _offset, t);

    /// <summary>Pushes one result and returns 1 (so a body can end with <c>return call.Return(x);</c>).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public int Return<T>(T value)
    {
        LuaMarshal.Push(State, L, value);
        return 1;
    }

    /// <summary>Pushes a value without ending the call (for several results).</summary>
    public void Push<T>(T value) => LuaMarshal.Push(State, L, value);

    public LuaArgumentException BadArgument(int n, Type expected) =>
        new($"bad argument #{n} to '{Member.FullName}' ({LuaMarshal.FriendlyName(expected)} expected, got {LuaMarshal.DescribeValue(State, L, n + _offset)})");

    private LuaArgumentException BadSelf(Type expected, object? obj)
    {
        if (obj != null && ObjectTranslator.IsDestroyed(obj))
        {
            return new LuaArgumentException($"'{Member.FullName}' called on a destroyed {LuaMarshal.FriendlyName(obj.GetType())}");
        }

        return new LuaArgumentException(
            $"calling '{Member.FullName}' on bad self ({LuaMarshal.FriendlyName(expected)} expected, got {LuaMarshal.DescribeValue(State, L, 1)}; call instance members with ':')");
    }
}
