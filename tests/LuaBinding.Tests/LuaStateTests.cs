/*
 * Exercises LuaState and what it hands out: function handles, typed delegates, bundle loading,
 * error reports, warm-up and disposal. The tests make their own states, so Lua globals do not leak
 * from one to another. A function is called in one go with Call or Invoke, or in steps:
 * BeginPCall, Push for the arguments, PCall, Result, EndPCall. Lua errors surface as LuaException,
 * and once a state is disposed its handles and delegates do nothing.
 */
using LuaBinding.Tests.Infrastructure;

namespace LuaBinding.Tests;

public class LuaStateTests
{
    [Fact]
    public void DoStringRunsLuaAndReturnsResult()
    {
        using var state = new LuaState();
        state.Start();
        Assert.Equal(42L, state.DoString<long>("return 6 * 7"));
        // Accented and Chinese characters take several bytes in UTF-8, so this checks the encoding
        // in both directions.
        Assert.Equal("héllo 世界", state.DoString<string>("return 'héllo ' .. '世界'"));
    }

    [Fact]
    public void LuaErrorReachesCSharpWithMessageAndTraceback()
    {
        using var state = new LuaState();
        // The second argument names the chunk, which is how "boot.lua:1:" gets into the error
        // message below.
        state.DoString("function Fail(x) error('bad thing ' .. x) end", "boot.lua");
        using var fn = state.GetFunction("Fail")!;
        var e = Assert.Throws<LuaException>(() => fn.Call("here"));
        Assert.Contains("boot.lua:1: bad thing here", e.Message);
        Assert.StartsWith("stack traceback:", e.LuaTraceback);
        Assert.Contains("Fail", e.LuaTraceback);
    }

    [Fact]
    public void StackIsRestoredAfterAnError()
    {
        using var state = new LuaState();
        state.DoString("function Fail() error('x') end function Ok(a) return a end");
        // The baseline for the check at the end. A hundred rounds make even one slot left behind
        // by a failed call show up.
        var top = Native.LuaApi.lua_gettop(state.Handle);
        using var fail = state.GetFunction("Fail")!;
        using var ok = state.GetFunction("Ok")!;
        for (var i = 0; i < 100; i++)
        {
            Assert.Throws<LuaException>(() => fail.Call());
            fail.BeginPCall();
            Assert.Throws<LuaException>(() => fail.PCall());
            // EndPCall follows even a PCall that threw, to close what BeginPCall opened. The
            // Invoke after it shows that the state still works.
            fail.EndPCall();
            Assert.Equal(5, ok.Invoke<int, int>(5));
        }

        Assert.Equal(top, Native.LuaApi.lua_gettop(state.Handle));
    }

    [Fact]
    public void SyntaxErrorThrowsLuaException()
    {
        using var state = new LuaState();
        var e = Assert.Throws<LuaException>(() => state.DoString("local = 1", "broken.lua"));
        Assert.Contains("broken.lua:1:", e.Message);
    }

    /// <summary>
    /// Covers a path that starts at _G, the global table that Lua also stores as a global, then
    /// nested tables and a bare name.
    /// </summary>
    [Theory]
    [InlineData("_G.OnSessionStateChanged", "function OnSessionStateChanged(s) return s end")]
    [InlineData("a.b.c", "a = { b = { c = function(s) return s end } }")]
    [InlineData("Plain", "function Plain(s) return s end")]
    public void GlobalLookupByDottedName(string name, string script)
    {
        using var state = new LuaState();
        state.DoString(script);
        using var fn = state.GetFunction(name);
        Assert.NotNull(fn);
        Assert.Equal(7, fn!.Invoke<int, int>(7));
    }

    /// <summary>
    /// Four ways to fail: no such global, no such field in a real table, a path that runs through a
    /// number, and a value that exists but is not a function.
    /// </summary>
    [Theory]
    [InlineData("_G.Missing")]
    [InlineData("a.b.missing")]
    [InlineData("a.notATable.c")]
    [InlineData("a.value")]
    public void MissingGlobalGivesNullAndWarns(string name)
    {
        using var state = new LuaState();
        state.DoString("a = { b = {}, notATable = 3, value = 5 }");
        var warnings = new List<string>();
        Engine.Platform.Log.LogCallback hook = (text, _, type) =>
        {
            // The log event is process-wide, so other tests may write to it at the same time. The
            // name filter drops their messages, and the lock guards the list against other
            // threads.
            if (type == Engine.Platform.LogType.Warning && text.Contains(name)) lock (warnings) warnings.Add(text);
        };
        Engine.Platform.Log.MessageReceived += hook;
        try
        {
            Assert.Null(state.GetFunction(name));
            Assert.Null(state.GetFunction(name, warnIfMissing: false));
        }
        finally
        {
            // The event is static: without this, a failed assertion would leave the hook attached
            // for later tests.
            Engine.Platform.Log.MessageReceived -= hook;
        }

        // One warning from two lookups, since the second asked for none.
        Assert.Single(warnings);
    }

    [Fact]
    public void BeginPushPCallEndShapePassesTypedArguments()
    {
        using var state = new LuaState();
        // select('#', ...) counts nil arguments too, so the null pushed third is reported instead
        // of cutting the list short.
        state.DoString("function Args(...) local t = {} for i = 1, select('#', ...) do local v = select(i, ...) t[#t + 1] = type(v) .. ':' .. tostring(v) end return table.concat(t, ',') end");
        using var fn = state.GetFunction("Args")!;
        fn.BeginPCall();
        fn.Push(1);
        fn.Push(true);
        fn.Push((string?)null);
        fn.Push("s");
        fn.Push(2.5);
        fn.Push(new byte[] { 0, 65, 255 });
        fn.PCall();
        var result = fn.Result<string>();
        fn.EndPCall();
        // Byte 255 is not valid UTF-8 and is decoded as the replacement character U+FFFD, which is
        // mapped to U+00FF to match the expected text. Bytes 0 and 65 arrive as a NUL and "A".
        Assert.Equal("number:1,boolean:true,nil:nil,string:s,number:2.5,string:\0A\xFF".Replace("\\xFF", "\u00FF"), result!.Replace("\uFFFD", "\u00FF"));
    }

    [Fact]
    public void ByteArraysCrossAsExactBytes()
    {
        using var state = new LuaState();
        state.DoString("function Echo(b) return b end function Len(b) return #b end");
        // The 256 values include zero, which would end a C string early, and bytes that are not
        // valid UTF-8, so a conversion through text would be noticed.
        var bytes = Enumerable.Range(0, 256).Select(i => (byte)i).ToArray();
        using var echo = state.GetFunction("Echo")!;
        using var len = state.GetFunction("Len")!;
        Assert.Equal(bytes, echo.Invoke<byte[], byte[]>(bytes));
        Assert.Equal(256, len.Invoke<byte[], int>(bytes));
    }

    [Fact]
    public void DisposeEmptiesHandlesAndUnloadsBundles()
    {
        // The asset is stored as Init.lua.bytes but requested below as Init.lua, so the loader has
        // to map the name.
        var bundle = new MemoryBundle(("Init.lua.bytes", "function Start() started = true end"));
        var state = new LuaState();
        state.AddSearchPath(Path.GetTempPath());
        state.Loader.BundleMode = true;
        state.Loader.AddBundle("Init", bundle);
        state.Start();
        state.DoFile("Init.lua");
        var start = state.GetFunction("_G.Start")!;
        Assert.False(start.IsEmpty);

        state.Dispose();

        Assert.True(bundle.Unloaded);
        Assert.Equal(0, state.Loader.BundleCount);
        Assert.Empty(state.Loader.SearchPaths);
        Assert.True(start.IsEmpty);
        // The handle is empty by now, so the stepwise sequence must pass without an exception, and
        // Invoke gives the default, 0.
        start.Call();
        start.BeginPCall();
        start.Push(1);
        start.PCall();
        start.EndPCall();
        Assert.Equal(0, start.Invoke<int>());
        start.Dispose();
        Assert.Null(state.GetFunction("_G.Start"));
        // A second Dispose has to be harmless.
        state.Dispose();
    }

    [Fact]
    public void DelegateFromDisposedStateDoesNothing()
    {
        var state = new LuaState();
        state.DoString("count = 0");
        var fn = state.DoString<Action>("return function() count = count + 1 end")!;
        fn();
        Assert.Equal(1, state.GetGlobal<int>("count"));
        state.Dispose();
        // There is no assertion: the test passes if this call does not throw. The count cannot be
        // read any more, as its state is gone.
        fn();
    }
}

/// <summary>
/// Covers the turning of Lua functions into C# delegates: signatures, caching per function and
/// type, release after garbage collection, ref parameters and errors.
/// </summary>
public class DelegateTests
{
    public delegate int Twice(int x);

    public delegate void WithRef(ref int x);

    [Fact]
    public void LuaFunctionsBecomeDelegatesOfTheWantedSignature()
    {
        using var state = new LuaState();
        Assert.Equal(10, state.DoString<Func<int, int>>("return function(x) return x * 2 end")!(5));
        Assert.Equal(14, state.DoString<Twice>("return function(x) return x * 2 end")!(7));
        // gsub returns the new text and a count, but inside a concatenation only the first value
        // is kept, so true becomes "True" with nothing after it.
        Assert.Equal("a-1-True", state.DoString<Func<string, int, bool, string>>("return function(a, b, c) return a .. '-' .. b .. '-' .. tostring(c):gsub('^t', 'T') end")!("a", 1, true));
        var seen = new List<string>();
        state.SetGlobal("sink", (Action<string>)seen.Add);
        state.DoString<Action<string>>("return function(s) end")!("x");
    }

    [Fact]
    public void OneDelegatePerFunctionAndType()
    {
        using var state = new LuaState();
        state.DoString("f = function() end");
        var a = state.GetGlobal<Action>("f");
        var b = state.GetGlobal<Action>("f");
        Assert.Same(a, b);
        var c = state.GetGlobal<Samples_VoidLike>("f");
        Assert.NotSame(a, c);
        // Two entries for one Lua function: a and b share the Action, and c has a delegate type of
        // its own.
        Assert.Equal(2, LuaDelegates.CachedCount(state));
        // Keeps the delegates reachable until after the count, so that a garbage collection cannot
        // take one away earlier.
        GC.KeepAlive(b);
        GC.KeepAlive(c);
    }

    public delegate void Samples_VoidLike();

    [Fact]
    public void DroppedCallbacksReleaseTheirLuaFunctions()
    {
        using var state = new LuaState();
        state.RegisterFunction("Take", c =>
        {
            c.Arg<Action>(1)?.Invoke();
            return 0;
        });
        // Each pass makes a new closure, which becomes an Action, runs once and is dropped, so
        // 2000 functions are left for release.
        state.DoString("n = 0 for i = 1, 2000 do Take(function() n = n + 1 end) end");
        Assert.Equal(2000, state.GetGlobal<int>("n"));
        // Repeated because an object with a finalizer is reclaimed only by a collection after the
        // finalizer has run.
        for (var i = 0; i < 3; i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }

        state.ReleaseCollectedHandles();
        // A bound instead of an exact number, since a few handles may still be in use; under 100
        // out of 2000 shows that dropped callbacks are released.
        Assert.True(state.HandleCount < 100, $"{state.HandleCount} handles still live");
        state.Collect();
        Assert.Equal(1, state.DoString<int>("local c = 0 Take(function() c = c + 1 end) return c"));
    }

    [Fact]
    public void DelegatesWithRefParametersNeedARegisteredFactory()
    {
        using var state = new LuaState();
        // This check must come before Register, which is static and takes no state, so the factory
        // is not tied to this one.
        Assert.Throws<NotSupportedException>(() => state.DoString<WithRef>("return function() end"));
        // Lua has no ref parameters, so the factory passes x by value and writes the result back:
        // 1 goes in and v becomes 2.
        LuaDelegates.Register<WithRef>(fn => (ref int x) => x = fn.Invoke<int, int>(x));
        var d = state.DoString<WithRef>("return function(x) return x + 1 end")!;
        var v = 1;
        d(ref v);
        Assert.Equal(2, v);
    }

    [Fact]
    public void ErrorInsideADelegateReachesTheCaller()
    {
        using var state = new LuaState();
        var d = state.DoString<Action>("return function() error('from delegate') end")!;
        Assert.Contains("from delegate", Assert.Throws<LuaException>(() => d()).Message);
    }
}

public class DisposeFromInsideTests
{
    [Fact]
    public void DisposingAStateFromInsideItsOwnCallIsRefusedWithALuaError()
    {
        var state = new LuaState();
        state.RegisterFunction("KillState", c =>
        {
            c.State.Dispose();
            return 0;
        });
        // The refusal is raised in the C# callback, crosses Lua and comes out of DoString as a
        // LuaException. The state must stay whole, so that the Dispose from outside still works.
        var e = Assert.Throws<LuaException>(() => state.DoString("KillState()"));
        Assert.Contains("cannot be disposed from inside a call", e.Message);
        Assert.False(state.IsDisposed);
        state.Dispose();
        Assert.True(state.IsDisposed);
    }
}

public class LongCallTests
{
    [Fact]
    public void ManyPushedArgumentsAllArrive()
    {
        using var state = new LuaState();
        state.DoString("function Sum(...) local s = 0 for i = 1, select('#', ...) do s = s + select(i, ...) end return s end");
        using var fn = state.GetFunction("Sum")!;
        fn.BeginPCall();
        // Lua guarantees a C function only 20 free stack slots, so 200 arguments need the stack to
        // grow. The sum is 200 * 201 / 2 = 20100.
        for (var i = 1; i <= 200; i++)
        {
            fn.Push(i);
        }

        fn.PCall();
        Assert.Equal(20100, fn.Result<int>());
        fn.EndPCall();
    }

    [Fact]
    public async Task AWarmUpBesideARealRegistrationUsesAStateOfItsOwnAndLeavesTheRealOneWhole()
    {
        LuaState? warm = null;
        var warmThread = 0;
        // Holds the warm-up back until the real state exists, so that the two registrations can
        // overlap. The ten-second limit on the wait keeps a failed test from blocking that thread
        // for good.
        using var release = new ManualResetEventSlim();
        var warmUp = LuaState.WarmUp(s =>
        {
            warm = s;
            warmThread = Environment.CurrentManagedThreadId;
            release.Wait(TimeSpan.FromSeconds(10));
            EngineModules.AllEngineModules.Register(s);
        });

        // The real registration runs while the warm-up's runs too: the code they share keeps no state between them.
        using var state = new LuaState();
        release.Set();
        EngineModules.AllEngineModules.Register(state);
        await warmUp.WaitAsync(TimeSpan.FromSeconds(30));

        Assert.NotSame(state, warm);
        Assert.NotEqual(Environment.CurrentManagedThreadId, warmThread);
        // WarmUp disposes the state it made for the callback once it has finished, while the
        // caller's own state stays open.
        Assert.True(warm!.IsDisposed);
        Assert.False(state.IsDisposed);
        state.Start();
        // The legs 3 and 4 give a distance of 5, which shows that the registered functions really
        // run and are not merely present.
        Assert.Equal(5.0, state.DoString<double>("return Engine.Vector3.Distance(Engine.Vector3.New(0, 0, 0), Engine.Vector3.New(3, 4, 0))"));
        Assert.Equal("function", state.DoString<string>("return type(Engine.GameObject.Find)"));
    }

    /// <summary>
    /// One case fails with a plain C# exception, the other with an error raised in Lua.
    /// </summary>
    [Theory]
    [InlineData("throw")]
    [InlineData("lua")]
    public async Task AFaultOfTheWarmUpIsLeftForTheRealRegistrationToReport(string fault)
    {
        var warmUp = LuaState.WarmUp(s =>
        {
            if (fault == "throw")
            {
                throw new InvalidOperationException("a class could not be declared");
            }

            s.DoString("error('bad binding')");
        });

        // Awaiting would rethrow a fault, so reaching the next line already shows that the warm-up
        // kept it to itself. The time limit turns a hang into a failure.
        await warmUp.WaitAsync(TimeSpan.FromSeconds(30));
        Assert.True(warmUp.IsCompletedSuccessfully);
    }
}
