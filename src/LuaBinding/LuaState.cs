using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Engine.Platform;
using LuaBinding.Binding;
using LuaBinding.Native;

namespace LuaBinding;

/// <summary>
/// One native Lua 5.4 state with its script loader, object table, bound classes and function handles.
/// Main thread only. Disposing it unloads the loader's bundles and empties every handle of the state.
/// </summary>
public sealed unsafe partial class LuaState : IDisposable
{
    /// <summary>Marker a C# function returns (with a message) instead of raising; the Lua wrappers raise.</summary>
    internal static readonly IntPtr ErrorMarker = 0x4F52_564E;

    private static readonly object StatesGate = new();
    private static LuaState?[] _states = new LuaState?[8];

    private readonly int _id;
    // Weak: a handle C# no longer holds (a dropped callback delegate) is finalized and its
    // reference released on the main thread (see ReleaseCollectedHandles).
    private readonly System.Runtime.CompilerServices.ConditionalWeakTable<LuaFunction, object?> _handles = new();
    private readonly System.Collections.Concurrent.ConcurrentQueue<int> _releasedRefs = new();
    private readonly bool _useTrampoline;
    private IntPtr _l;

    public LuaState()
        : this(RaiseTrampoline.Address != IntPtr.Zero)
    {
    }

    /// <summary>For tests: a state whose functions raise through Lua wrappers even where the trampoline exists.</summary>
    internal LuaState(bool useTrampoline)
    {
        Modules.PbModule.WarmUp();
        _useTrampoline = useTrampoline;
        _l = LuaApi.luaL_newstate();
        if (_l == IntPtr.Zero)
        {
            throw new OutOfMemoryException("Lua could not allocate a new state.");
        }

        lock (StatesGate)
        {
            var free = Array.IndexOf(_states, null);
            if (free < 0)
            {
                free = _states.Length;
                Array.Resize(ref _states, _states.Length * 2);
            }

            _states[free] = this;
            _id = free;
        }

        LuaApi.SetExtraSpace(_l, _id + 1);
        LuaApi.luaL_openlibs(_l);
        Objects = new ObjectTranslator(this);
        Delegates = new DelegateFactory(this);
        Classes = new ClassRegistry();
        InitBootstrap();
    }

    /// <summary>The native state pointer (main thread); zero once disposed.</summary>
    public IntPtr Handle => _l;

    public bool IsDisposed => _l == IntPtr.Zero;

    public bool IsStarted { get; private set; }

    public ScriptLoader Loader { get; } = new();

    internal IntPtr L => _l;

    internal ObjectTranslator Objects { get; }

    internal DelegateFactory Delegates { get; }

    internal ClassRegistry Classes { get; }

    internal List<LuaMember> Members { get; } = new();

    internal int TracebackRef { get; private set; }

    /// <summary>How many C# members called from Lua are running right now.</summary>
    internal int NativeDepth { get; set; }

    internal int BinderRef { get; private set; }

    internal int WrapRef { get; private set; }

    internal int Wrap1Ref { get; private set; }

    /// <summary>Number of live function handles (for diagnostics and tests).</summary>
    public int HandleCount => _handles.Count();

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static LuaState FromL(IntPtr L) => _states[(int)LuaApi.GetExtraSpace(L) - 1]!;

    public void AddSearchPath(string folder) => Loader.AddSearchPath(folder);

    /// <summary>Makes the state ready to run scripts; the loader is consulted by require and DoFile from here on.</summary>
    public void Start()
    {
        ThrowIfDisposed();
        IsStarted = true;
    }

    /// <summary>Runs a chunk of Lua text; a syntax or run-time error throws <see cref="LuaException"/>.</summary>
    public void DoString(string chunk, string chunkName = "chunk")
    {
        ArgumentNullException.ThrowIfNull(chunk);
        ThrowIfDisposed();
        DoBuffer(System.Text.Encoding.UTF8.GetBytes(chunk), chunkName);
    }

    /// <summary>Runs a chunk and returns its first result converted to T.</summary>
    public T? DoString<T>(string chunk, string chunkName = "chunk")
    {
        ArgumentNullException.ThrowIfNull(chunk);
        ThrowIfDisposed();
        var L = _l;
        var top = LuaApi.lua_gettop(L);
        LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, TracebackRef);
        var bytes = System.Text.Encoding.UTF8.GetBytes(chunk);
        if (LuaStrings.Load(L, bytes, "@" + chunkName) != LuaApi.Ok)
        {
            ThrowTop(L, top);
        }

        PCallOrThrow(L, top, 0, 1);
        LuaMarshal.TryGet<T>(this, L, top + 2, out var result);
        LuaApi.lua_settop(L, top);
        return result;
    }

    /// <summary>Runs the script file of that name found through the loader (e.g. "Init.lua").</summary>
    public void DoFile(string fileName)
    {
        ArgumentNullException.ThrowIfNull(fileName);
        ThrowIfDisposed();
        var bytes = Loader.ReadFile(fileName)
            ?? throw new LuaException($"cannot open {fileName}: no such script");
        DoBuffer(bytes, fileName);
    }

    /// <summary>Runs require(moduleName) in the state.</summary>
    public void Require(string moduleName)
    {
        ArgumentNullException.ThrowIfNull(moduleName);
        ThrowIfDisposed();
        var L = _l;
        var top = LuaApi.lua_gettop(L);
        LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, TracebackRef);
        // Raw lookup: a metatable on _G (a "strict" module) must not run outside a protected call.
        LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, LuaApi.RidxGlobals);
        LuaStrings.RawGetField(L, -1, "require");
        LuaApi.lua_rotate(L, -2, 1);
        LuaApi.Pop(L, 1);
        LuaStrings.Push(L, moduleName);
        PCallOrThrow(L, top, 1, 0);
        LuaApi.lua_settop(L, top);
    }

    /// <summary>
    /// Looks a global up by dotted name ("_G.OnSessionStateChanged", "a.b.c"). Returns null (an empty
    /// handle) when it is missing or not a function, logging a warning when asked to.
    /// </summary>
    public LuaFunction? GetFunction(string dottedName, bool warnIfMissing = true)
    {
        ArgumentNullException.ThrowIfNull(dottedName);
        if (IsDisposed)
        {
            return null;
        }

        var L = _l;
        var top = LuaApi.lua_gettop(L);
        LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, TracebackRef);
        PushBinder(L, "lookup");
        LuaStrings.Push(L, dottedName);
        LuaFunction? result = null;
        if (LuaApi.PCall(L, 1, 1, top + 1) == LuaApi.Ok && LuaApi.lua_type(L, -1) == LuaApi.TFunction)
        {
            result = new LuaFunction(this, LuaApi.luaL_ref(L, LuaApi.RegistryIndex));
        }

        LuaApi.lua_settop(L, top);
        if (result == null && warnIfMissing)
        {
            Log.Warning($"Lua function {dottedName} not exists");
        }

        return result;
    }

    /// <summary>Reads a global (dotted names allowed) converted to T; default when missing or not convertible.</summary>
    public T? GetGlobal<T>(string dottedName)
    {
        ArgumentNullException.ThrowIfNull(dottedName);
        ThrowIfDisposed();
        var L = _l;
        var top = LuaApi.lua_gettop(L);
        LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, TracebackRef);
        PushBinder(L, "lookup");
        LuaStrings.Push(L, dottedName);
        T? value = default;
        if (LuaApi.PCall(L, 1, 1, top + 1) == LuaApi.Ok)
        {
            LuaMarshal.TryGet(this, L, -1, out value);
        }

        LuaApi.lua_settop(L, top);
        return value;
    }

    /// <summary>Sets a global of the state (a plain name) to a C# value, converted as for any call.</summary>
    public void SetGlobal<T>(string name, T value)
    {
        ArgumentNullException.ThrowIfNull(name);
        ThrowIfDisposed();
        var L = _l;
        LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, LuaApi.RidxGlobals);
        LuaMarshal.Push(this, L, value);
        LuaStrings.RawSetField(L, -2, name);
        LuaApi.Pop(L, 1);
    }

    /// <summary>Runs a full garbage collection of the Lua heap.</summary>
    public void Collect()
    {
        ThrowIfDisposed();
        LuaApi.lua_gc(_l, LuaApi.GcCollect, 0);
    }

    public void Dispose()
    {
        if (_l == IntPtr.Zero)
        {
            return;
        }

        if (NativeDepth > 0)
        {
            // Closing the state under its own running frames would free the stack they run on.
            throw new InvalidOperationException("A Lua state cannot be disposed from inside a call that Lua made into C#; dispose it after the call returns (for example on the next frame).");
        }

        foreach (var (handle, _) in _handles.ToArray())
        {
            handle.Detach();
        }

        _handles.Clear();
        _releasedRefs.Clear();
        Loader.Clear();
        Delegates.Clear();
        var l = _l;
        _l = IntPtr.Zero;

        // __gc metamethods run inside lua_close and still find this state through the extra space.
        LuaApi.lua_close(l);
        Objects.Clear();
        Members.Clear();
        lock (StatesGate)
        {
            _states[_id] = null;
        }
    }

    internal void TrackHandle(LuaFunction handle) => _handles.AddOrUpdate(handle, null);

    internal void ForgetHandle(LuaFunction handle) => _handles.Remove(handle);

    /// <summary>Called from a handle's finalizer (any thread): the reference is released later on the main thread.</summary>
    internal void QueueRelease(int reference) => _releasedRefs.Enqueue(reference);

    /// <summary>Releases the references of handles the C# GC has collected. Main thread only.</summary>
    public void ReleaseCollectedHandles()
    {
        if (_l == IntPtr.Zero)
        {
            return;
        }

        while (_releasedRefs.TryDequeue(out var reference))
        {
            LuaApi.luaL_unref(_l, LuaApi.RegistryIndex, reference);
        }
    }

    internal void ThrowIfDisposed() => ObjectDisposedException.ThrowIf(_l == IntPtr.Zero, this);

    /// <summary>Pushes a field of the bootstrap's helper table.</summary>
    internal void PushBinder(IntPtr L, string name)
    {
        LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, BinderRef);
        LuaStrings.RawGetField(L, -1, name);
        LuaApi.lua_rotate(L, -2, 1);
        LuaApi.Pop(L, 1);
    }

    /// <summary>
    /// Runs a protected call whose traceback handler sits at top+1 and function at top+2; on error the
    /// stack is restored to top before the exception leaves.
    /// </summary>
    internal void PCallOrThrow(IntPtr L, int top, int nargs, int nresults)
    {
        if (LuaApi.PCall(L, nargs, nresults, top + 1) != LuaApi.Ok)
        {
            ThrowTop(L, top);
        }
    }

    internal static void ThrowTop(IntPtr L, int top)
    {
        var text = LuaStrings.ToString(L, -1) ?? "(error object is a " + LuaStrings.TypeName(L, -1) + " value)";
        LuaApi.lua_settop(L, top);
        throw MakeException(text);
    }

    internal static LuaException MakeException(string text)
    {
        var at = text.IndexOf("\nstack traceback:", StringComparison.Ordinal);
        return at < 0 ? new LuaException(text) : new LuaException(text[..at], text[(at + 1)..]);
    }

    /// <summary>Pushes C# function into Lua, wrapped so that its errors are raised by Lua.</summary>
    internal void PushFunction(IntPtr L, LuaMember member, bool singleResult)
    {
        if (_useTrampoline)
        {
            PushRaisingFunction(L, member);
            return;
        }

        LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, singleResult ? Wrap1Ref : WrapRef);
        PushRawFunction(L, member);
        LuaApi.PCall(L, 1, 1, 0);
    }

    /// <summary>Pushes a member wrapped for exactly <paramref name="arity"/> Lua arguments (self included).</summary>
    internal void PushFixedFunction(IntPtr L, LuaMember member, int arity)
    {
        if (_useTrampoline)
        {
            PushRaisingFunction(L, member);
            return;
        }

        PushBinder(L, "fixed");
        LuaApi.lua_rawgeti(L, -1, arity);
        LuaApi.lua_rotate(L, -2, 1);
        LuaApi.Pop(L, 1);
        PushRawFunction(L, member);
        LuaApi.PCall(L, 1, 1, 0);
    }

    /// <summary>Pushes a C closure that raises its own errors (through the trampoline): no Lua wrapper needed.</summary>
    private void PushRaisingFunction(IntPtr L, LuaMember member)
    {
        if (member.Id < 0)
        {
            member.Id = Members.Count;
            Members.Add(member);
        }

        LuaApi.lua_pushinteger(L, member.Id);
        LuaApi.lua_pushcclosure(L, RaiseTrampoline.Address, 1);
    }

    /// <summary>Pushes the bare C closure of a member (it returns ErrorMarker, message on failure).</summary>
    internal void PushRawFunction(IntPtr L, LuaMember member)
    {
        if (member.Id < 0)
        {
            member.Id = Members.Count;
            Members.Add(member);
        }

        LuaApi.lua_pushinteger(L, member.Id);
        LuaApi.lua_pushcclosure(L, &CFunctions.Call, 1);
    }

    /// <summary>Registers a global (or dotted path) C# function with an invoker of its own.</summary>
    public void RegisterFunction(string dottedName, LuaInvoker invoker)
    {
        ArgumentNullException.ThrowIfNull(dottedName);
        ArgumentNullException.ThrowIfNull(invoker);
        ThrowIfDisposed();
        var member = new LuaMember(dottedName, false, null, new[] { new LuaOverload(null, invoker) });
        var L = _l;
        var top = LuaApi.lua_gettop(L);
        var dot = dottedName.LastIndexOf('.');
        if (dot < 0)
        {
            LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, LuaApi.RidxGlobals);
        }
        else
        {
            EnsureTable(L, dottedName[..dot]);
        }

        PushFunction(L, member, false);
        LuaStrings.RawSetField(L, -2, dot < 0 ? dottedName : dottedName[(dot + 1)..]);
        LuaApi.lua_settop(L, top);
    }

    /// <summary>Pushes the (created on demand) nested table of a dotted path under _G.</summary>
    internal void EnsureTable(IntPtr L, string path)
    {
        var top = LuaApi.lua_gettop(L);
        LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, TracebackRef);
        PushBinder(L, "ensure");
        LuaStrings.Push(L, path);
        PCallOrThrow(L, top, 1, 1);
        LuaApi.lua_rotate(L, -2, 1);
        LuaApi.Pop(L, 1);
    }

    private void DoBuffer(ReadOnlySpan<byte> bytes, string chunkName)
    {
        var L = _l;
        var top = LuaApi.lua_gettop(L);
        LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, TracebackRef);
        if (LuaStrings.Load(L, bytes, "@" + chunkName) != LuaApi.Ok)
        {
            ThrowTop(L, top);
        }

        PCallOrThrow(L, top, 0, 0);
        LuaApi.lua_settop(L, top);
    }

    private void InitBootstrap()
    {
        var L = _l;
        LuaApi.lua_pushcclosure(L, &CFunctions.Traceback, 0);
        TracebackRef = LuaApi.luaL_ref(L, LuaApi.RegistryIndex);

        var top = LuaApi.lua_gettop(L);
        LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, TracebackRef);
        if (LuaStrings.Load(L, System.Text.Encoding.UTF8.GetBytes(Bootstrap.Source), "=binding") != LuaApi.Ok)
        {
            ThrowTop(L, top);
        }

        LuaApi.lua_pushlightuserdata(L, ErrorMarker);
        PCallOrThrow(L, top, 1, 1);
        BinderRef = LuaApi.luaL_ref(L, LuaApi.RegistryIndex);
        LuaApi.lua_settop(L, top);

        PushBinder(L, "wrap");
        WrapRef = LuaApi.luaL_ref(L, LuaApi.RegistryIndex);
        PushBinder(L, "wrap1");
        Wrap1Ref = LuaApi.luaL_ref(L, LuaApi.RegistryIndex);

        Objects.Init(L);
        InstallSearcher(L);
        InstallHelpers();
    }

    private void InstallSearcher(IntPtr L)
    {
        var searcher = new LuaMember("searcher", false, null, new[] { new LuaOverload(null, SearchModule) });
        var top = LuaApi.lua_gettop(L);
        LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, TracebackRef);
        var code = "local s = ... local ss = package.searchers ss[2] = s for i = #ss, 3, -1 do ss[i] = nil end"u8;
        LuaStrings.Load(L, code, "=searchers");
        PushFunction(L, searcher, false);
        PCallOrThrow(L, top, 1, 0);
        LuaApi.lua_settop(L, top);
    }

    private static int SearchModule(LuaCall call)
    {
        var state = call.State;
        var name = call.Arg<string>(1) ?? string.Empty;
        var bytes = state.Loader.ReadModule(name);
        if (bytes == null)
        {
            LuaStrings.Push(call.L, state.Loader.DescribeLookup(name));
            return 1;
        }

        var chunkName = state.Loader.BundleMode ? ScriptLoader.FileNameOfModule(name) : name.Replace('.', '/') + ".lua";
        if (LuaStrings.Load(call.L, bytes, "@" + chunkName) != LuaApi.Ok)
        {
            var msg = LuaStrings.ToString(call.L, -1) ?? "?";
            throw new LuaArgumentException($"error loading module '{name}': {msg}");
        }

        LuaStrings.Push(call.L, chunkName);
        return 2;
    }
}
