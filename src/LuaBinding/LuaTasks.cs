/*
 * Lets Lua coroutines sleep on engine waits: a Lua chunk wraps four C# callbacks, and each wait
 * becomes a frame task. Register installs both halves. A wait helper calls back into StartTask
 * while its coroutine is still running and only then yields; Routine sits out the wait and Resume
 * continues the coroutine. The callbacks of one Register call share the pending dictionary, which
 * maps a waiting coroutine's thread pointer to its task so that stop can find it.
 */
using System.Collections;
using Engine.Core;
using Engine.Platform;
using Engine.Tasks;
using LuaBinding.Binding;
using LuaBinding.Native;

namespace LuaBinding;

/// <summary>
/// Script-side task helpers bound to a task runner. In a coroutine a script calls
/// <c>coroutine.step([frames])</c>, <c>coroutine.wait(seconds)</c> or <c>coroutine.www(op)</c> (op: any
/// C# async operation or frame task) and is resumed by a frame task on the runner when that is over.
/// <c>coroutine.start(fn, ...)</c> runs fn as such a coroutine at once; <c>coroutine.stop(co)</c> cancels it.
/// </summary>
public static unsafe class LuaTasks
{
    /// <summary>
    /// The chunk receives the callback table as its vararg. need passes level 3 to error, so the
    /// message points at the script's own call and not at the helper. C.schedule and C.www must run
    /// before yield, since nothing would resume the coroutine otherwise. start returns co even when
    /// the first run fails, after reporting the error.
    /// </summary>
    private const string Source = """
        local C = ...
        local create, resume, running, yield, status = coroutine.create, coroutine.resume, coroutine.running, coroutine.yield, coroutine.status
        local function need(name)
          local co, main = running()
          if main then error('coroutine.' .. name .. ' must be called inside a coroutine', 3) end
          return co
        end
        function coroutine.start(f, ...)
          local co = create(f)
          local ok, err = resume(co, ...)
          if not ok then C.report(co, err) end
          return co
        end
        function coroutine.step(n) local co = need('step') C.schedule(co, 0, n or 1) return yield() end
        function coroutine.wait(t) local co = need('wait') C.schedule(co, 1, t) return yield() end
        function coroutine.waitrealtime(t) local co = need('waitrealtime') C.schedule(co, 2, t) return yield() end
        function coroutine.www(op) local co = need('www') C.www(co, op) return yield() end
        function coroutine.stop(co) C.stop(co) end
        """;

    /// <summary>Installs the helpers in the state; the coroutines are resumed by tasks of <paramref name="runner"/>.</summary>
    public static void Register(LuaState state, Behaviour runner)
    {
        ArgumentNullException.ThrowIfNull(state);
        ArgumentNullException.ThrowIfNull(runner);
        state.ThrowIfDisposed();
        var pending = new Dictionary<IntPtr, FrameTask>();
        var L = state.L;
        var top = LuaApi.lua_gettop(L);
        // From here the stack holds the traceback function, the chunk and the callback table; the
        // call consumes the last two and the closing lua_settop drops the first.
        LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, state.TracebackRef);
        LuaStrings.Load(L, System.Text.Encoding.UTF8.GetBytes(Source), "=tasks");
        LuaApi.lua_createtable(L, 0, 4);
        Add(state, L, "schedule", c =>
        {
            var co = Thread(c);
            var kind = (int)c.Arg<long>(2);
            var amount = c.Arg<double>(3);
            // Kinds 0, 1 and 2 are the numbers passed by step, wait and waitrealtime. step(0)
            // still waits one frame: with no wait at all Routine would go straight to Resume,
            // although the coroutine yields only after this callback returns.
            StartTask(c.State, runner, pending, co, kind switch
            {
                0 => Frames((int)Math.Max(1, amount)),
                1 => Once(new WaitForSeconds((float)amount)),
                _ => Once(new WaitForSecondsRealtime((float)amount)),
            });
            return 0;
        });
        Add(state, L, "www", c =>
        {
            var co = Thread(c);
            // The operation is argument 2 here because the Lua helper puts co before it; the
            // message says #1, the position the script's author sees.
            var op = c.Arg<object>(2) as IAsyncOperation
                ?? throw new LuaArgumentException("bad argument #1 to 'coroutine.www' (async operation expected)");
            StartTask(c.State, runner, pending, co, Once(op));
            return 0;
        });
        Add(state, L, "stop", c =>
        {
            // An argument that is no coroutine, or a coroutine without an entry in pending, is
            // ignored without an error.
            if (LuaApi.lua_type(c.L, 1) == LuaApi.TThread && pending.Remove(LuaApi.lua_tothread(c.L, 1), out var task))
            {
                task.Stop();
            }

            return 0;
        });
        Add(state, L, "report", c =>
        {
            var co = LuaApi.lua_tothread(c.L, 1);
            // An error does not unwind the stack of a failed coroutine, so its traceback can still
            // be read here.
            Log.Error("Lua coroutine error: " + (c.Arg<object>(2) ?? "nil") + "\n" + Traceback(co));
            return 0;
        });
        state.PCallOrThrow(L, top, 1, 0);
        LuaApi.lua_settop(L, top);
    }

    private static IntPtr Thread(LuaCall c) =>
        LuaApi.lua_type(c.L, 1) == LuaApi.TThread ? LuaApi.lua_tothread(c.L, 1) : throw new LuaArgumentException("coroutine expected");

    private static IEnumerable<object?> Frames(int n)
    {
        for (var i = 0; i < n; i++)
        {
            yield return null;
        }
    }

    private static IEnumerable<object?> Once(object wait)
    {
        yield return wait;
    }

    private static void StartTask(LuaState state, Behaviour runner, Dictionary<IntPtr, FrameTask> pending, IntPtr co, IEnumerable<object?> waits)
    {
        // The reference keeps the coroutine alive while it waits.
        var L = state.L;
        // lua_pushthread pushes a thread only onto its own stack, so the value is moved to the
        // state's stack, where luaL_ref pops it into the registry.
        LuaApi.lua_pushthread(co);
        LuaApi.lua_xmove(co, L, 1);
        var reference = LuaApi.luaL_ref(L, LuaApi.RegistryIndex);
        pending[co] = runner.StartTask(Routine(state, pending, co, reference, waits));
    }

    private static IEnumerator Routine(LuaState state, Dictionary<IntPtr, FrameTask> pending, IntPtr co, int reference, IEnumerable<object?> waits)
    {
        try
        {
            foreach (var w in waits)
            {
                yield return w;
            }

            // The Lua state may have been disposed during the wait; after that neither the
            // coroutine nor the registry may be touched.
            if (state.IsDisposed)
            {
                yield break;
            }

            // Must come before Resume: the resumed script may wait again at once, which stores a
            // new task under the same key, and a later removal would delete that one.
            pending.Remove(co);
            Resume(state, co);
        }
        finally
        {
            if (!state.IsDisposed)
            {
                // Released only after Resume, so the coroutine cannot be collected while it runs
                // or while its error is logged. Being in a finally block, this also happens when
                // the iterator is disposed at a yield.
                LuaApi.luaL_unref(state.L, LuaApi.RegistryIndex, reference);
            }
        }
    }

    private static void Resume(LuaState state, IntPtr co)
    {
        int nres;
        var status = LuaApi.lua_resume(co, state.L, 0, &nres);
        if (status == LuaApi.Ok || status == LuaApi.Yield)
        {
            // Returned or yielded values are not used; dropping them leaves the stack empty for
            // the next resume.
            LuaApi.lua_settop(co, 0);
            return;
        }

        var message = LuaStrings.ToString(co, -1) ?? "(error object is a " + LuaStrings.TypeName(co, -1) + " value)";
        Log.Error("Lua coroutine error: " + message + "\n" + Traceback(co));
        // Closing comes last because it unwinds the stack from which the message and the traceback
        // are read.
        LuaApi.lua_closethread(co, state.L);
    }

    private static string Traceback(IntPtr co)
    {
        // The text is built on the coroutine's own stack and popped again, so an error object
        // below it keeps its place.
        LuaApi.luaL_traceback(co, co, null, 0);
        var text = LuaStrings.ToString(co, -1) ?? string.Empty;
        LuaApi.Pop(co, 1);
        return text;
    }

    private static void Add(LuaState state, IntPtr L, string name, LuaInvoker body)
    {
        // Expects the callback table on top of the stack: the function is pushed above it and then
        // stored into it at -2.
        state.PushFunction(L, new LuaMember("coroutine." + name, false, null, [new LuaOverload(null, body)]), singleResult: true);
        LuaStrings.RawSetField(L, -2, name);
    }
}
