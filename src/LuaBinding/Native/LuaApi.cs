/*
 * Declares the Lua C API functions, the constants they take or return, and small inline helpers
 * for what the C headers offer only as macros. A state comes from luaL_newstate, is worked through
 * its value stack and ends with lua_close. Arguments and results travel on that stack, so each
 * caller must keep its pushes and pops balanced and have free slots before pushing. Names and
 * other text without a length parameter are passed as zero-terminated bytes. Code that may raise a
 * Lua error belongs under PCall or lua_resume, which report it as a status.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Security;

namespace LuaBinding.Native;

/// <summary>
/// Direct entry points of the native Lua 5.4 library shipped in the KeraLua package. We call them
/// with blittable signatures (no marshalling stubs) because every call between C# and Lua goes
/// through here. Entry points marked with SuppressGCTransition never allocate inside Lua (so they can
/// never run a __gc metamethod that calls back into C#) and return at once.
/// </summary>
[SuppressUnmanagedCodeSecurity]
internal static unsafe class LuaApi
{
    private const string Lib = "lua54";

    /// <summary>
    /// A pseudo-index, not a stack slot: it lies below the range of real negative indices, so it
    /// stays valid whatever the stack holds.
    /// </summary>
    public const int RegistryIndex = -1001000;
    /// <summary>
    /// Passed as nresults to keep all the results of a call; the caller then finds their number
    /// from lua_gettop.
    /// </summary>
    public const int MultRet = -1;
    /// <summary>
    /// The integer key in the registry under which Lua keeps the table of globals.
    /// </summary>
    public const int RidxGlobals = 2;

    /// <summary>
    /// Reported for an index that holds no value at all, such as a missing argument, while TNil
    /// means a nil is really there.
    /// </summary>
    public const int TNone = -1;
    public const int TNil = 0;
    public const int TBoolean = 1;
    public const int TLightUserData = 2;
    public const int TNumber = 3;
    public const int TString = 4;
    public const int TTable = 5;
    public const int TFunction = 6;
    public const int TUserData = 7;
    public const int TThread = 8;

    /// <summary>
    /// Statuses returned by calls, loads and resumes; Yield means a coroutine is suspended, and
    /// other nonzero values are errors.
    /// </summary>
    public const int Ok = 0;
    public const int Yield = 1;

    /// <summary>
    /// Upvalues count from 1 and sit just below the registry index: UpValueIndex(1) is -1001001.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int UpValueIndex(int i) => RegistryIndex - i;

    /// <summary>
    /// Returns a null pointer when the state cannot be allocated.
    /// </summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern IntPtr luaL_newstate();
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern void luaL_openlibs(IntPtr L);
    /// <summary>
    /// Runs the remaining __gc metamethods, so callbacks they use must stay alive until this
    /// returns.
    /// </summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern void lua_close(IntPtr L);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition] public static extern int lua_gettop(IntPtr L);
    /// <summary>
    /// Lowering the top can run a __close metamethod, which may call back into C#, so the normal GC
    /// transition stays.
    /// </summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern void lua_settop(IntPtr L, int idx);
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition] public static extern int lua_absindex(IntPtr L, int idx);
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition] public static extern void lua_pushvalue(IntPtr L, int idx);
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern void lua_rotate(IntPtr L, int idx, int n);
    /// <summary>
    /// Returns 0 when the stack cannot grow. Lua guarantees a C function only 20 free slots, so
    /// pushing more needs this call first.
    /// </summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern int lua_checkstack(IntPtr L, int n);
    /// <summary>
    /// Both threads must belong to the same Lua state; the values leave the first stack.
    /// </summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern void lua_xmove(IntPtr from, IntPtr to, int n);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition] public static extern int lua_type(IntPtr L, int idx);
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition] public static extern int lua_isinteger(IntPtr L, int idx);
    /// <summary>
    /// Writes 0 to isnum when the value does not convert, which tells a failure from a real 0;
    /// isnum may be null. Numeric strings convert without being changed on the stack.
    /// </summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition] public static extern long lua_tointegerx(IntPtr L, int idx, int* isnum);
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition] public static extern double lua_tonumberx(IntPtr L, int idx, int* isnum);
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition] public static extern int lua_toboolean(IntPtr L, int idx);
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition] public static extern IntPtr lua_touserdata(IntPtr L, int idx);
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition] public static extern IntPtr lua_topointer(IntPtr L, int idx);
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition] public static extern IntPtr lua_tothread(IntPtr L, int idx);
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition] public static extern ulong lua_rawlen(IntPtr L, int idx);
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition] public static extern int lua_rawequal(IntPtr L, int a, int b);
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition] public static extern int lua_iscfunction(IntPtr L, int idx);
    // lua_tolstring converts numbers in place, which allocates: no SuppressGCTransition.
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern byte* lua_tolstring(IntPtr L, int idx, nuint* len);
    /// <summary>
    /// Unlike lua_tolstring, it leaves the value alone, honours __tostring and pushes the resulting
    /// string, which the caller has to pop.
    /// </summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern byte* luaL_tolstring(IntPtr L, int idx, nuint* len);
    /// <summary>
    /// Returns 0 and pushes nothing if the text is not a numeral.
    /// </summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern int lua_stringtonumber(IntPtr L, byte* s);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition] public static extern void lua_pushnil(IntPtr L);
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition] public static extern void lua_pushinteger(IntPtr L, long n);
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition] public static extern void lua_pushnumber(IntPtr L, double n);
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition] public static extern void lua_pushboolean(IntPtr L, int b);
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition] public static extern void lua_pushlightuserdata(IntPtr L, IntPtr p);
    /// <summary>
    /// Lua makes its own copy of the bytes, so the buffer need only live for the call.
    /// </summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern byte* lua_pushlstring(IntPtr L, byte* s, nuint len);
    /// <summary>
    /// Pops n values from the stack and stores them as upvalues, which the function reads through
    /// UpValueIndex.
    /// </summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern void lua_pushcclosure(IntPtr L, delegate* unmanaged[Cdecl]<IntPtr, int> fn, int n);
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern int lua_pushthread(IntPtr L);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern int lua_getglobal(IntPtr L, byte* name);
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern void lua_setglobal(IntPtr L, byte* name);
    /// <summary>
    /// Replaces the key on top with the value found. It may run __index, hence no
    /// SuppressGCTransition, unlike lua_rawget.
    /// </summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern int lua_gettable(IntPtr L, int idx);
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern int lua_getfield(IntPtr L, int idx, byte* k);
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern void lua_setfield(IntPtr L, int idx, byte* k);
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern void lua_settable(IntPtr L, int idx);
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition] public static extern int lua_rawget(IntPtr L, int idx);
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition] public static extern int lua_rawgeti(IntPtr L, int idx, long n);
    /// <summary>
    /// Pops key and value and skips metamethods, but a new key can grow the table and so allocate.
    /// </summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern void lua_rawset(IntPtr L, int idx);
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern void lua_rawseti(IntPtr L, int idx, long n);
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern void lua_createtable(IntPtr L, int narr, int nrec);
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern IntPtr lua_newuserdatauv(IntPtr L, nuint size, int nuvalue);
    /// <summary>
    /// Returns 0 and pushes nothing when there is no metatable, so pop only after a nonzero result.
    /// </summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition] public static extern int lua_getmetatable(IntPtr L, int idx);
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern int lua_setmetatable(IntPtr L, int idx);
    /// <summary>
    /// Start with a nil key on the stack. Each step swaps the key for a key and value; pop the
    /// value and keep the key to go on. At the end it returns 0 and pushes nothing.
    /// </summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern int lua_next(IntPtr L, int idx);
    /// <summary>
    /// The new thread is garbage collected like other values, so keep it referenced from the stack
    /// or a table while its pointer is in use.
    /// </summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern IntPtr lua_newthread(IntPtr L);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern int lua_pcallk(IntPtr L, int nargs, int nresults, int errfunc, IntPtr ctx, IntPtr k);
    /// <summary>
    /// Raises the value on top of the stack and does not return, so no statement after it runs.
    /// </summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern int lua_error(IntPtr L);
    /// <summary>
    /// On a yield or a normal finish, nres receives how many values lie on top of the coroutine's
    /// stack; on an error, the error object is on top.
    /// </summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern int lua_resume(IntPtr L, IntPtr from, int nargs, int* nres);
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition] public static extern int lua_status(IntPtr L);
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern int lua_closethread(IntPtr L, IntPtr from);
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern int lua_gc(IntPtr L, int what, int arg);

    /// <summary>
    /// Compiles without running: pushes the chunk as a function, or an error message when the
    /// status is not Ok.
    /// </summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern int luaL_loadbufferx(IntPtr L, byte* buff, nuint sz, byte* name, byte* mode);
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern void luaL_traceback(IntPtr L, IntPtr L1, byte* msg, int level);
    /// <summary>
    /// Pops the value and returns an integer key for it in table t, which holds it until luaL_unref
    /// releases the key for reuse.
    /// </summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern int luaL_ref(IntPtr L, int t);
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern void luaL_unref(IntPtr L, int t, int r);
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern void luaL_requiref(IntPtr L, byte* modname, delegate* unmanaged[Cdecl]<IntPtr, int> openf, int glb);
    /// <summary>
    /// Pushes the subtable either way; returns nonzero if it was already there and 0 if it was just
    /// created.
    /// </summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern int luaL_getsubtable(IntPtr L, int idx, byte* fname);
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern byte* lua_typename(IntPtr L, int tp);
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern void luaL_where(IntPtr L, int lvl);
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern void lua_concat(IntPtr L, int n);
    /// <summary>
    /// Same native entry point as the typed overload, for a function known only by its address.
    /// </summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern void lua_pushcclosure(IntPtr L, IntPtr fn, int n);

    public const int GcCollect = 2;
    /// <summary>
    /// The result is in whole kilobytes.
    /// </summary>
    public const int GcCount = 3;

    /// <summary>
    /// Negative tops count from the end: popping 1 sets the top to -2, and popping 0 sets it to -1,
    /// which changes nothing.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Pop(IntPtr L, int n) => lua_settop(L, -n - 1);

    /// <summary>
    /// Expects the function below its nargs arguments and pops them all. On failure a single error
    /// object replaces the results. With no continuation given, the called code cannot yield across
    /// this call.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int PCall(IntPtr L, int nargs, int nresults, int errfunc) => lua_pcallk(L, nargs, nresults, errfunc, IntPtr.Zero, IntPtr.Zero);

    /// <summary>The extra space before every lua_State (LUA_EXTRASPACE = one pointer); coroutines inherit the main thread's copy.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static IntPtr GetExtraSpace(IntPtr L) => *(IntPtr*)((byte*)L - IntPtr.Size);

    /// <summary>
    /// Writes the slot of this one thread. Set it on the main thread before creating coroutines, as
    /// those that already exist keep their old value.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void SetExtraSpace(IntPtr L, IntPtr value) => *(IntPtr*)((byte*)L - IntPtr.Size) = value;
}
