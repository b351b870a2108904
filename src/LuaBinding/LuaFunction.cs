using LuaBinding.Binding;
using LuaBinding.Native;

namespace LuaBinding;

/// <summary>
/// A handle to a Lua function. Empty once disposed or once its state is disposed: then every call
/// through it does nothing (and Invoke returns default). Protected calls come in two shapes:
/// <c>BeginPCall(); Push(..); PCall(); EndPCall();</c> and the allocation-free <c>Call(..)</c> overloads.
/// A Lua error surfaces as <see cref="LuaException"/> after the stack has been restored.
/// </summary>
public sealed class LuaFunction : IDisposable
{
    private LuaState? _state;
    private int _ref;
    private int[] _tops = new int[4];
    private int[] _argc = new int[4];
    private int _depth;

    internal LuaFunction(LuaState state, int reference)
    {
        _state = state;
        _ref = reference;
        state.TrackHandle(this);
    }

    ~LuaFunction()
    {
        var s = _state;
        if (s != null && _ref > 0 && !s.IsDisposed)
        {
            s.QueueRelease(_ref);
        }
    }

    public bool IsEmpty => _state == null || _state.IsDisposed;

    public LuaState? State => IsEmpty ? null : _state;

    /// <summary>Saves the stack position and pushes the traceback handler and the function.</summary>
    public void BeginPCall()
    {
        if (_depth == _tops.Length)
        {
            Array.Resize(ref _tops, _depth * 2);
            Array.Resize(ref _argc, _depth * 2);
        }

        var s = _state;
        if (s == null || s.IsDisposed)
        {
            _tops[_depth] = -1;
            _argc[_depth++] = 0;
            return;
        }

        var L = s.L;
        var top = LuaApi.lua_gettop(L);
        LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, s.TracebackRef);
        LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, _ref);
        _tops[_depth] = top;
        _argc[_depth++] = 0;
    }

    public void Push(int value) => PushArg(value);

    public void Push(long value) => PushArg(value);

    public void Push(bool value) => PushArg(value);

    public void Push(double value) => PushArg(value);

    public void Push(float value) => PushArg(value);

    public void Push(string? value) => PushArg(value);

    public void Push(byte[]? value) => PushArg(value);

    public void Push(object? value) => PushArg(value);

    /// <summary>Pushes any C# value as an argument, converted as for bound members.</summary>
    public void PushArg<T>(T value)
    {
        var s = _state;
        if (_depth == 0 || _tops[_depth - 1] < 0 || s == null || s.IsDisposed)
        {
            return;
        }

        // Lua guarantees only a few free stack slots; long argument lists (SDK calls have 19) need more.
        if ((_argc[_depth - 1] & 7) == 0)
        {
            LuaApi.lua_checkstack(s.L, 8);
        }

        LuaMarshal.Push(s, s.L, value);
        _argc[_depth - 1]++;
    }

    /// <summary>Runs the call with the pushed arguments; results stay on the stack until <see cref="EndPCall"/>.</summary>
    public void PCall()
    {
        var s = _state;
        if (_depth == 0 || _tops[_depth - 1] < 0 || s == null || s.IsDisposed)
        {
            return;
        }

        var top = _tops[_depth - 1];
        if (LuaApi.PCall(s.L, _argc[_depth - 1], LuaApi.MultRet, top + 1) != LuaApi.Ok)
        {
            _depth--;
            LuaState.ThrowTop(s.L, top);
        }
    }

    /// <summary>Number of results of the last <see cref="PCall"/>, before <see cref="EndPCall"/>.</summary>
    public int ResultCount
    {
        get
        {
            var s = _state;
            return _depth == 0 || _tops[_depth - 1] < 0 || s == null || s.IsDisposed ? 0 : LuaApi.lua_gettop(s.L) - _tops[_depth - 1] - 1;
        }
    }

    /// <summary>Result i (from 0) of the last <see cref="PCall"/>, converted to T; default when absent or not convertible.</summary>
    public T? Result<T>(int i = 0)
    {
        var s = _state;
        if (i < 0 || i >= ResultCount || s == null)
        {
            return default;
        }

        LuaMarshal.TryGet<T>(s, s.L, _tops[_depth - 1] + 2 + i, out var v);
        return v;
    }

    /// <summary>Restores the stack position saved by <see cref="BeginPCall"/>.</summary>
    public void EndPCall()
    {
        if (_depth == 0)
        {
            return;
        }

        var top = _tops[--_depth];
        var s = _state;
        if (top >= 0 && s != null && !s.IsDisposed)
        {
            LuaApi.lua_settop(s.L, top);
        }
    }

    public void Call()
    {
        if (Begin(out var s, out var top)) Finish(s, top, 0);
    }

    public void Call<T1>(T1 a)
    {
        if (!Begin(out var s, out var top)) return;
        LuaMarshal.Push(s, s.L, a);
        Finish(s, top, 1);
    }

    public void Call<T1, T2>(T1 a, T2 b)
    {
        if (!Begin(out var s, out var top)) return;
        LuaMarshal.Push(s, s.L, a);
        LuaMarshal.Push(s, s.L, b);
        Finish(s, top, 2);
    }

    public void Call<T1, T2, T3>(T1 a, T2 b, T3 c)
    {
        if (!Begin(out var s, out var top)) return;
        LuaMarshal.Push(s, s.L, a);
        LuaMarshal.Push(s, s.L, b);
        LuaMarshal.Push(s, s.L, c);
        Finish(s, top, 3);
    }

    public void Call<T1, T2, T3, T4>(T1 a, T2 b, T3 c, T4 d)
    {
        if (!Begin(out var s, out var top)) return;
        LuaMarshal.Push(s, s.L, a);
        LuaMarshal.Push(s, s.L, b);
        LuaMarshal.Push(s, s.L, c);
        LuaMarshal.Push(s, s.L, d);
        Finish(s, top, 4);
    }

    public TR? Invoke<TR>()
    {
        if (!Begin(out var s, out var top)) return default;
        return FinishWithResult<TR>(s, top, 0);
    }

    public TR? Invoke<T1, TR>(T1 a)
    {
        if (!Begin(out var s, out var top)) return default;
        LuaMarshal.Push(s, s.L, a);
        return FinishWithResult<TR>(s, top, 1);
    }

    public TR? Invoke<T1, T2, TR>(T1 a, T2 b)
    {
        if (!Begin(out var s, out var top)) return default;
        LuaMarshal.Push(s, s.L, a);
        LuaMarshal.Push(s, s.L, b);
        return FinishWithResult<TR>(s, top, 2);
    }

    public TR? Invoke<T1, T2, T3, TR>(T1 a, T2 b, T3 c)
    {
        if (!Begin(out var s, out var top)) return default;
        LuaMarshal.Push(s, s.L, a);
        LuaMarshal.Push(s, s.L, b);
        LuaMarshal.Push(s, s.L, c);
        return FinishWithResult<TR>(s, top, 3);
    }

    public TR? Invoke<T1, T2, T3, T4, TR>(T1 a, T2 b, T3 c, T4 d)
    {
        if (!Begin(out var s, out var top)) return default;
        LuaMarshal.Push(s, s.L, a);
        LuaMarshal.Push(s, s.L, b);
        LuaMarshal.Push(s, s.L, c);
        LuaMarshal.Push(s, s.L, d);
        return FinishWithResult<TR>(s, top, 4);
    }

    /// <summary>Releases the function; the handle is empty afterwards.</summary>
    public void Dispose()
    {
        var s = _state;
        if (s == null)
        {
            return;
        }

        if (!s.IsDisposed)
        {
            LuaApi.luaL_unref(s.L, LuaApi.RegistryIndex, _ref);
            s.ForgetHandle(this);
        }

        Detach();
        GC.SuppressFinalize(this);
    }

    internal void Detach()
    {
        _state = null;
        _ref = -1;
    }

    /// <summary>Pushes the function onto L (a thread of the same state); false when the handle is empty.</summary>
    internal bool PushTo(LuaState s, IntPtr L)
    {
        if (!ReferenceEquals(s, _state) || s.IsDisposed)
        {
            return false;
        }

        LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, _ref);
        return true;
    }

    private bool Begin(out LuaState s, out int top)
    {
        s = _state!;
        if (s == null || s.IsDisposed)
        {
            top = 0;
            return false;
        }

        var L = s.L;
        top = LuaApi.lua_gettop(L);
        LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, s.TracebackRef);
        LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, _ref);
        return true;
    }

    private static void Finish(LuaState s, int top, int nargs)
    {
        var L = s.L;
        if (LuaApi.PCall(L, nargs, 0, top + 1) != LuaApi.Ok)
        {
            LuaState.ThrowTop(L, top);
        }

        LuaApi.lua_settop(L, top);
    }

    private static TR? FinishWithResult<TR>(LuaState s, int top, int nargs)
    {
        var L = s.L;
        if (LuaApi.PCall(L, nargs, 1, top + 1) != LuaApi.Ok)
        {
            LuaState.ThrowTop(L, top);
        }

        LuaMarshal.TryGet<TR>(s, L, -1, out var r);
        LuaApi.lua_settop(L, top);
        return r;
    }
}
