/*
 * Checks that LuaLooper drives Lua beat listeners and coroutines from engine frames, and that the
 * coroutine functions set up by LuaTasks step, wait, stop and report errors. The base class gives
 * a test a fresh loop and state; the test puts a looper on the root object, runs a script,
 * advances the loop with Frames, then looks at Lua globals or logged errors. The clock moves 20 ms
 * a frame, so waiting times can be turned into frame counts.
 */
using Engine.Core;
using Engine.Tasks;
using LuaBinding.Tests.Infrastructure;

namespace LuaBinding.Tests;

public class LooperAndTaskTests : EngineLuaTest
{
    // Made after the base class has started a fresh world.
    private readonly GameObject _root;

    /// <summary>
    /// A field initializer would run before the base constructor, when there is no loop yet, so the
    /// object is made in the constructor body.
    /// </summary>
    public LooperAndTaskTests() => _root = new GameObject("ScriptRoot");

    [Fact]
    public void LooperCallsUpdateLateAndFixedBeats()
    {
        var looper = _root.AddComponent<LuaLooper>();
        looper.luaState = State;
        // The first listener is added with obj and receives it as self ahead of dt; the other two
        // get dt alone. A frame lasts as long as the fixed step, so three frames give three fixed
        // beats.
        State.DoString("""
            counts = { u = 0, l = 0, f = 0 }
            local obj = { name = 'me' }
            UpdateBeat:Add(function(self, dt) assert(self.name == 'me' and dt > 0) counts.u = counts.u + 1 end, obj)
            LateUpdateBeat:Add(function(dt) counts.l = counts.l + 1 end)
            FixedUpdateBeat:Add(function(dt) counts.f = counts.f + 1 end)
            """);
        Frames(3);
        Assert.Equal("3 3 3", State.DoString<string>("return counts.u .. ' ' .. counts.l .. ' ' .. counts.f"));
    }

    [Fact]
    public void AttachReusesThePumpOnTheRootForANewState()
    {
        var first = LuaLooper.Attach(_root, State);
        using var next = new LuaState();
        var second = LuaLooper.Attach(_root, next);
        // The one component now serves the new state, so after two frames n is 2 while m, in the
        // old state, stays 0.
        Assert.Same(first, second);
        next.DoString("n = 0 UpdateBeat:Add(function() n = n + 1 end)");
        State.DoString("m = 0 UpdateBeat:Add(function() m = m + 1 end)");
        Frames(2);
        Assert.Equal(2, next.GetGlobal<int>("n"));
        Assert.Equal(0, State.GetGlobal<int>("m"));
    }

    [Fact]
    public void AFailingListenerIsLoggedAndOthersStillRun()
    {
        _root.AddComponent<LuaLooper>().luaState = State;
        // The failing listener is added first, so n reaching 2 shows that its error stops neither
        // the rest of the beat nor the next frame.
        State.DoString("n = 0 UpdateBeat:Add(function() error('listener broke') end) UpdateBeat:Add(function() n = n + 1 end)");
        Frames(2);
        Assert.Equal(2, State.GetGlobal<int>("n"));
        Assert.Contains(Errors, e => e.Contains("listener broke"));
    }

    [Fact]
    public void RemovedListenerStopsBeingCalled()
    {
        _root.AddComponent<LuaLooper>().luaState = State;
        // f is global so that the function can name itself. It is removed while the beat is
        // calling it, and n stays at 1 over three frames.
        State.DoString("n = 0 f = function() n = n + 1 UpdateBeat:Remove(f) end UpdateBeat:Add(f)");
        Frames(3);
        Assert.Equal(1, State.GetGlobal<int>("n"));
    }

    [Fact]
    public void CoroutineStepsWaitsAndResumes()
    {
        var runner = _root.AddComponent<LuaLooper>();
        LuaTasks.Register(State, runner);
        State.DoString("""
            log = {}
            coroutine.start(function(a)
              log[#log + 1] = 'start ' .. a
              coroutine.step()
              log[#log + 1] = 'stepped'
              coroutine.step(2)
              log[#log + 1] = 'stepped2'
              coroutine.wait(0.1)
              log[#log + 1] = 'waited'
            end, 'x')
            """);
        // coroutine.start runs the function at once up to its first yield, so this entry exists
        // before any frame.
        Assert.Equal("start x", State.DoString<string>("return table.concat(log, ',')"));
        Frames(1);
        Assert.Equal("start x,stepped", State.DoString<string>("return table.concat(log, ',')"));
        Frames(2);
        Assert.Equal("start x,stepped,stepped2", State.DoString<string>("return table.concat(log, ',')"));
        // A wait of 0.1 s is five frames of 20 ms; eight leave room for rounding.
        Frames(8);
        Assert.Equal("start x,stepped,stepped2,waited", State.DoString<string>("return table.concat(log, ',')"));
    }

    [Fact]
    public void CoroutineWaitsForACSharpOperation()
    {
        var runner = _root.AddComponent<LuaLooper>();
        LuaTasks.Register(State, runner);
        var op = new Operation();
        // Bound without members, since the script only hands op to coroutine.www and reads nothing
        // from it.
        State.Class<Operation>("Op").Register();
        State.SetGlobal("op", op);
        State.DoString("done = false coroutine.start(function() coroutine.www(op) done = true end)");
        Frames(3);
        Assert.False(State.GetGlobal<bool>("done"));
        op.IsDone = true;
        Frames(2);
        Assert.True(State.GetGlobal<bool>("done"));
    }

    [Fact]
    public void StoppedCoroutineIsNotResumedAndErrorsAreLogged()
    {
        LuaTasks.Register(State, _root.AddComponent<LuaLooper>());
        // The first coroutine is stopped while waiting, so resumed stays false. The second fails
        // after being resumed by a frame, when no C# caller is left to catch it, so the error is
        // looked for in the log.
        State.DoString("""
            resumed = false
            local co = coroutine.start(function() coroutine.step() resumed = true end)
            coroutine.stop(co)
            coroutine.start(function() coroutine.step() error('inside coroutine') end)
            """);
        Frames(3);
        Assert.False(State.GetGlobal<bool>("resumed"));
        Assert.Contains(Errors, e => e.Contains("inside coroutine") && e.Contains("stack traceback"));
        // Outside a coroutine there is nothing to yield, and the error goes straight to the caller
        // of DoString.
        Assert.Contains("must be called inside a coroutine", Assert.Throws<LuaException>(() => State.DoString("coroutine.step()")).Message);
    }

    [Fact]
    public void DisposedStateLeavesPendingTasksHarmless()
    {
        LuaTasks.Register(State, _root.AddComponent<LuaLooper>());
        State.DoString("coroutine.start(function() coroutine.step() end)");
        // The coroutine is still waiting for its next step here, so the frames below must not
        // resume it in a closed state. The base class disposes State again afterwards.
        State.Dispose();
        Frames(3);
        Assert.Empty(Errors);
    }

    public sealed class Operation : IAsyncOperation
    {
        public bool IsDone { get; set; }

        public float Progress => IsDone ? 1 : 0;
    }
}
