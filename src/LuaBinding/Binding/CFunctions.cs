using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using LuaBinding.Native;

namespace LuaBinding.Binding;

/// <summary>
/// The native entry points Lua calls. None of them raises a Lua error (a longjmp over a managed frame
/// corrupts the runtime's frame chain: measured, it crashes under a concurrent GC); failures go back as
/// ErrorMarker + message and the Lua-side wrapper raises. None lets a C# exception escape.
/// </summary>
internal static unsafe class CFunctions
{
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    public static int Call(IntPtr L)
    {
        var results = Invoke(L, out var error);
        return error is null ? results : PushError(L, error);
    }

    /// <summary>
    /// The body behind <see cref="Native.RaiseTrampoline"/>: on failure it pushes "where: message" and
    /// returns -1, and the trampoline raises once this frame is gone.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    public static int CallRaising(IntPtr L)
    {
        var results = Invoke(L, out var error);
        if (error is null)
        {
            return results;
        }

        try
        {
            // Level 1 is the Lua code that called us, as luaL_error reports it.
            LuaApi.luaL_where(L, 1);
            LuaStrings.Push(L, error);
            LuaApi.lua_concat(L, 2);
        }
        catch
        {
            LuaApi.lua_pushnil(L);
        }

        return -1;
    }

    /// <summary>
    /// Runs the member named by the closure's upvalue. Returns its result count, or sets
    /// <paramref name="error"/> ("member: what went wrong") and returns 0; never throws.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int Invoke(IntPtr L, out string? error)
    {
        error = null;
        LuaMember? member = null;
        try
        {
            var state = LuaState.FromL(L);
            member = state.Members[(int)LuaApi.lua_tointegerx(L, LuaApi.UpValueIndex(1), null)];
            state.NativeDepth++;
            try
            {
                return member.Invoke(new LuaCall(L, state, member));
            }
            finally
            {
                state.NativeDepth--;
            }
        }
        catch (LuaArgumentException e)
        {
            error = e.Message;
        }
        catch (LuaException e)
        {
            error = e.Message;
        }
        catch (Exception e)
        {
            error = (member?.FullName ?? "?") + ": " + e.GetType().Name + ": " + e.Message;
        }

        return 0;
    }

    public static int PushError(IntPtr L, string message)
    {
        try
        {
            LuaApi.lua_pushlightuserdata(L, LuaState.ErrorMarker);
            LuaStrings.Push(L, message);
        }
        catch
        {
            // Nothing can be done from here but return what is on the stack; Lua sees the marker.
        }

        return 2;
    }

    /// <summary>pcall message handler: the message followed by Lua's traceback. Uses no metamethod.</summary>
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    public static int Traceback(IntPtr L)
    {
        var t = LuaApi.lua_type(L, 1);
        byte* msg;
        nuint len;
        if (t == LuaApi.TString || t == LuaApi.TNumber)
        {
            msg = LuaApi.lua_tolstring(L, 1, &len);
        }
        else
        {
            var text = t == LuaApi.TNil ? "nil"u8 : "(error object is not a string)"u8;
            fixed (byte* p = text)
            {
                msg = LuaApi.lua_pushlstring(L, p, (nuint)text.Length);
            }
        }

        LuaApi.luaL_traceback(L, L, msg, 1);
        return 1;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    public static int Gc(IntPtr L)
    {
        try
        {
            var id = ObjectTranslator.ReadId(L, 1);
            if (id >= 0)
            {
                LuaState.FromL(L).Objects.Collect(id);
            }
        }
        catch
        {
            // A finalizer has nobody to report to; the slot stays taken, nothing else is harmed.
        }

        return 0;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    public static int ToStringMeta(IntPtr L)
    {
        string text;
        try
        {
            var state = LuaState.FromL(L);
            var obj = state.Objects.Get(L, 1);
            text = obj == null ? "null" : (ObjectTranslator.IsDestroyed(obj) ? "null" : obj.ToString() ?? obj.GetType().Name);
        }
        catch (Exception e)
        {
            text = "<" + e.GetType().Name + " in ToString>";
        }

        try
        {
            LuaStrings.Push(L, text);
        }
        catch
        {
            LuaApi.lua_pushnil(L);
        }

        return 1;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    public static int EqMeta(IntPtr L)
    {
        var equal = false;
        try
        {
            var state = LuaState.FromL(L);
            var a = state.Objects.Get(L, 1);
            var b = state.Objects.Get(L, 2);
            var da = a == null || ObjectTranslator.IsDestroyed(a);
            var db = b == null || ObjectTranslator.IsDestroyed(b);
            equal = da || db ? da && db : ReferenceEquals(a, b) || a!.Equals(b);
        }
        catch
        {
            equal = false;
        }

        LuaApi.lua_pushboolean(L, equal ? 1 : 0);
        return 1;
    }
}
