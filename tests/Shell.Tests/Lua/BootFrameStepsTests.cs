/*
 * Boots a start scene with a tiny Init script and records the frame in which each progress message
 * and each Lua stage first appears. After every frame the loop copies new calls from the recording
 * screen and probes the Lua state from outside. The expected frames are counted from f, the frame
 * of the first boot message, so the number of frames spent before the boot does not matter.
 */
using Engine.Loop;
using Shell.Tests.App;
using Shell.Tests.Util;

namespace Shell.Tests.Lua;

/// <summary>
/// The boot is cut into single-frame steps so the update screen is redrawn between them: this records the
/// frame in which each progress message and each stage of the Lua state arrives.
/// </summary>
[Collection(UtilSerialCollection.Name)]
public sealed class BootFrameStepsTests
{
    [Fact]
    public void LoadStartAndInitializeToLuaTakeOneFrameForEachStep()
    {
        using var world = new ShellWorld(isEditor: true);
        world.WriteScripts(false, null, ("Init", "function _G.Start() started = 1 end"));
        world.BuildStartScene();

        var messages = new List<(int Frame, string Call)>();
        var stages = new Dictionary<string, int>();
        // TryAdd keeps the first frame in which a stage holds; later frames find it true again and
        // change nothing.
        void Stage(string name, bool reached)
        {
            if (reached)
            {
                stages.TryAdd(name, Time.FrameCount);
            }
        }

        // Stops at the frame where Start has run, or after 200 frames, so a stalled boot fails the
        // test and does not hang it.
        for (var i = 0; i < 200 && !stages.ContainsKey("Start"); i++)
        {
            world.Frames(1);
            var frame = Time.FrameCount;
            var calls = world.Screen!.Calls;
            // The two lists grow in step, so messages.Count is the index of the first call not yet
            // copied, and new calls get the frame just run.
            for (var k = messages.Count; k < calls.Count; k++)
            {
                messages.Add((frame, calls[k]));
            }

            var state = LuaComponent.State;
            Stage("created", state != null);
            Stage("started", state is { IsStarted: true });
            Stage("bound", state != null && state.IsRegistered(typeof(GameSession)));
            // Globals are read only from a started state, hence the check before GetGlobal here
            // and for "Start".
            Stage("helpers", state is { IsStarted: true } && state.GetGlobal<object>("coroutine.start") != null);
            Stage("initialised", ReferenceEquals(LuaCaller.Instance.State, state) && LuaCaller.Instance.Handles[0] != null);
            Stage("Start", state is { IsStarted: true } && state.GetGlobal<long>("started") == 1);
        }

        var boot = messages.FindIndex(m => m.Call == "UpdateLabelProgress 游戏启动");
        Assert.True(boot >= 0, "LoadStart never reported");
        var f = messages[boot].Frame;
        // Everything from the boot message on must match, so an extra, missing or late message
        // fails. Four messages share frame f.
        Assert.Equal(
            [
                (f, "UpdateLabelProgress 游戏启动"), (f, "SetProgressMax 1"), (f, "SetProgressPrecent 0"), (f, "SetProgressPrecent 0.1"),
                (f + 1, "SetProgressPrecent 0.2"),
                (f + 2, "SetProgressPrecent 0.8"),
                (f + 7, "SetProgressPrecent 1"),
            ],
            messages.Skip(boot));

        // InitializeToLua starts in LoadStart's last step and runs up to its first wait at once.
        Assert.Equal(f + 2, stages["created"]);
        Assert.Equal(f + 3, stages["started"]);
        Assert.Equal(f + 4, stages["bound"]);
        // No stage is probed for f + 5: the helpers appear two frames after the bindings.
        Assert.Equal(f + 6, stages["helpers"]);
        Assert.Equal(f + 7, stages["initialised"]);
        Assert.Equal(f + 8, stages["Start"]);
    }
}
