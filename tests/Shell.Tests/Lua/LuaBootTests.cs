/*
 * Boots the start scene with small Lua scripts and watches the result through LuaComponent's
 * static State and LuaFiles, the recorded screen calls and the log. Most tests start from Boot,
 * which returns once the script's Start function has run; the others build their own world because
 * they need different scripts or a boot that fails. From there they step frames, since booting and
 * restarting are spread over several of them. State is replaced on a restart, so a reference taken
 * earlier points to the old virtual machine.
 */
using Engine.Core;
using Engine.Platform;
using LuaBinding;
using Shell.Tests.App;
using Shell.Tests.Util;

namespace Shell.Tests.Lua;

[Collection(UtilSerialCollection.Name)]
public sealed class LuaBootTests
{
    /// <summary>
    /// Requires Common.Util at the top, so boot only succeeds if that bundle is registered before
    /// Init runs. The counters start at 0 to let a test tell "never called" from "called", and
    /// Start both increments started, which the waiting loops look for, and stores the greeting
    /// that shows which copy of the module was loaded.
    /// </summary>
    private const string InitScript = """
        local util = require "Common.Util"
        started = 0
        updates = 0
        escapes = 0
        lateUpdates = 0
        function _G.Start() started = started + 1; greeting = util.greet() end
        function _G.Update() updates = updates + 1 end
        function _G.LateUpdate() lateUpdates = lateUpdates + 1 end
        function _G.EscKeyCode() escapes = escapes + 1 end
        function _G.OnApplicationFocus(f) focus = f end
        """;

    private const string UtilScript = "local M = {} function M.greet() return 'hi' end return M";

    /// <summary>
    /// Writes both scripts as package bundles and runs up to 100 frames until started is 1. State
    /// is null early in the boot; the comparison is then false and the wait simply goes on. The
    /// caller disposes the returned world.
    /// </summary>
    private static ShellWorld Boot(string? manifest = null)
    {
        var world = new ShellWorld(isEditor: true);
        world.WriteScripts(false, manifest, ("Init", InitScript), ("Common.Util", UtilScript));
        world.BuildStartScene();
        Assert.True(world.FramesUntil(() => LuaComponent.State?.GetGlobal<long>("started") == 1, 100));
        return world;
    }

    [Fact]
    public void BootMovesTheBarThroughItsStepsOneFrameEachAndEndsWithStart()
    {
        using var world = Boot();

        // The full call list is compared, so an extra, missing or reordered call fails. Progress
        // runs twice, starting again from 0 under the second label.
        Assert.Equal(
            [
                "UpdateLabelProgress 游戏初始化", "SetProgressMax 1", "SetProgressPrecent 0", "SetProgressPrecent 0.1",
                "UpdateLabelProgress 游戏启动", "SetProgressMax 1", "SetProgressPrecent 0", "SetProgressPrecent 0.1",
                "SetProgressPrecent 0.2", "SetProgressPrecent 0.8", "SetProgressPrecent 1",
            ],
            world.Screen!.Calls);
        Assert.Equal("hi", LuaComponent.State!.GetGlobal<string>("greeting"));
        Assert.True(world.HasLogged("LuaComponent ...... LoadStart()..........."));
    }

    [Fact]
    public void ManifestLineWithCapitalsAndADotIsReadFromItsLowerCaseFileAndRegisteredUnchanged()
    {
        using var world = Boot();

        Assert.True(File.Exists(world.PackageLuaFolder + "common/util.lua.bytes.ab"));
        Assert.True(LuaComponent.State!.Loader.HasBundle("Common.Util"));
        Assert.False(LuaComponent.State.Loader.HasBundle("common/util"));
    }

    /// <summary>
    /// The index is split at the carriage return and at the line feed separately.
    /// "Init\r\nCommon.Util\r\n" has four separators and so gives five pieces, three of them empty.
    /// They stay in LuaFiles, but loading passes over them: no load error is logged and only two
    /// bundles are registered.
    /// </summary>
    [Fact]
    public void WindowsLineEndsGiveEmptyPiecesThatAreSkipped()
    {
        using var world = Boot("Init\r\nCommon.Util\r\n");

        Assert.Equal(["Init", "", "Common.Util", "", ""], LuaComponent.LuaFiles);
        Assert.DoesNotContain(world.Logged, l => l.Message.Contains("：加载错误", StringComparison.Ordinal));
        Assert.Equal(2, LuaComponent.State!.Loader.BundleCount);
    }

    [Fact]
    public void PersistentCopyOfABundleWinsOverThePackageCopy()
    {
        using var world = new ShellWorld(isEditor: true);
        world.WriteScripts(false, null, ("Init", InitScript), ("Common.Util", UtilScript));
        world.WriteScripts(true, null, ("Common.Util", "return { greet = function() return 'downloaded' end }"));
        // Takes away the index from the persistent folder, leaving the package index to name the
        // scripts. What remains there is only the newer Common.Util bundle, so the greeting
        // depends purely on which folder is tried first.
        File.Delete(Application.PersistentDataPath + "/AssetBundles/LuaManifest.txt");
        world.BuildStartScene();

        Assert.True(world.FramesUntil(() => LuaComponent.State?.GetGlobal<long>("started") == 1, 100));
        Assert.Equal("downloaded", LuaComponent.State!.GetGlobal<string>("greeting"));
    }

    [Fact]
    public void SecondLoadStartDoesNotReadTheIndexAgain()
    {
        using var world = Boot();
        // Copied to a new array so that a later change to LuaFiles itself could not alter the
        // expected value too.
        var first = LuaComponent.LuaFiles!.ToArray();
        File.WriteAllText(Application.StreamingAssetsPath + "/AssetBundles/LuaManifest.txt", "Init\nCommon.Util\nExtra.Module");

        // A new LuaComponent is used on purpose: the file list is static, so the rewritten index
        // with its third name must be ignored even by another instance.
        world.Main!.StartTask(new LuaComponent(world.Main).LoadStart());
        world.Frames(10);

        Assert.Equal(first, LuaComponent.LuaFiles);
    }

    [Fact]
    public void FramesFocusAndTheBackKeyReachTheScriptsButLateUpdateNever()
    {
        using var world = Boot();
        var state = LuaComponent.State!;
        // Boot already ran some updates, so the count is taken relative to this value. The frames
        // below add 4 + 2 + 1 = 7.
        var before = state.GetGlobal<long>("updates");

        world.Backend.Input.PressKey(Engine.Input.KeyCode.Escape);
        world.Frames(4);
        world.Backend.Input.ReleaseKey(Engine.Input.KeyCode.Escape);
        world.Frames(2);
        world.Backend.SetFocus(false);
        world.Frames(1);

        Assert.Equal(before + 7, state.GetGlobal<long>("updates"));
        // The key is held for four frames but must be reported once, on the press.
        Assert.Equal(1, state.GetGlobal<long>("escapes"));
        Assert.Equal(0, state.GetGlobal<long>("lateUpdates"));
        Assert.False(state.GetGlobal<bool>("focus"));
    }

    /// <summary>
    /// The Init script uses UpdateBeat and coroutine.start at its top level, so both helpers have
    /// to be in place before that script runs. A missing helper would raise an error there, and
    /// started would never become 1.
    /// </summary>
    [Fact]
    public void BootAttachesTheFramePumpAndTheTaskHelpersToTheScriptRoot()
    {
        using var world = new ShellWorld(isEditor: true);
        world.WriteScripts(false, null, ("Init", """
            beats = 0
            UpdateBeat:Add(function(dt) beats = beats + 1 end)
            coroutine.start(function() coroutine.wait(0.1) waited = Engine.Time.frameCount end)
            function _G.Start() started = 1 end
            """));
        world.BuildStartScene();
        Assert.True(world.FramesUntil(() => LuaComponent.State?.GetGlobal<long>("started") == 1, 100));
        world.Frames(10);

        var state = LuaComponent.State!;
        var pump = world.ScriptRoot!.GetComponent<LuaBinding.LuaLooper>();
        Assert.NotNull(pump);
        Assert.Same(state, pump!.luaState);
        // At least 10 and not exactly 10, because frames run during the boot may have beaten too.
        Assert.True(state.GetGlobal<long>("beats") >= 10);
        Assert.True(state.GetGlobal<long>("waited") > 0);
    }

    /// <summary>
    /// Start is defined before the error is raised, so it could be called; started staying unset
    /// shows that the boot stopped rather than that the function was missing.
    /// </summary>
    [Fact]
    public void ErrorInInitScriptStopsTheBootBeforeStart()
    {
        using var world = new ShellWorld(isEditor: true);
        world.WriteScripts(false, null, ("Init", "function _G.Start() started = true end error('init failed')"));
        world.BuildStartScene();
        world.Frames(20);

        Assert.NotNull(LuaComponent.State);
        Assert.False(LuaComponent.State!.GetGlobal<bool>("started"));
        Assert.Contains(world.Logged, l => l.Message.Contains("init failed", StringComparison.Ordinal));
    }

    [Fact]
    public void ReLuaVMBootsAFreshStateAndMovesTheSwitchScreensBar()
    {
        using var world = Boot();
        var old = LuaComponent.State!;
        var camera = new GameObject("SwitchCamera");
        var ui = new GameObject("SwitchUI").AddComponent<SwitchAccUIBehavior>();
        ui.cameraObj = camera;
        var bar = new List<float>();

        world.Main!.RestartLuaVM(ui, false);
        // Tests for a disposed state and for the old one before reading the global, as the old
        // virtual machine also had started equal to 1 and would end the wait at once.
        bool Booted() => LuaComponent.State is { IsDisposed: false } s && !ReferenceEquals(s, old) && s.GetGlobal<long>("started") == 1;
        for (var i = 0; i < 300 && !Booted(); i++)
        {
            world.Frames(1);
            // Stores the progress only when it differs from the last stored value, so the list
            // holds the steps and not the frames. As it is sampled once per frame, each expected
            // step must also stay visible for at least one frame.
            if (bar.Count == 0 || bar[^1] != ui.Progress)
            {
                bar.Add(ui.Progress);
            }
        }

        Assert.True(old.IsDisposed);
        Assert.NotSame(old, LuaComponent.State);
        Assert.Equal(1, LuaComponent.State!.GetGlobal<long>("started"));
        Assert.Equal([0f, 0.1f, 0.2f, 0.3f, 0.4f, 0.6f, 0.8f, 1f], bar);
        Assert.False(camera.ActiveSelf);
    }

    /// <summary>
    /// With the second argument true, the restart goes through the update check again instead of
    /// driving the switch screen: progress stays at 0 and the camera object stays active.
    /// </summary>
    [Fact]
    public void ReLuaVMForAHotUpdateLeavesTheScreenAloneAndStartsANewUpdateRun()
    {
        using var world = Boot();
        var old = LuaComponent.State!;
        var camera = new GameObject("SwitchCamera");
        var ui = new GameObject("SwitchUI").AddComponent<SwitchAccUIBehavior>();
        ui.cameraObj = camera;
        world.Frames(1);
        // The first boot has already logged this line, so the test counts its occurrences now and
        // expects exactly one more after the restart.
        var runs = world.Logged.Count(l => l.Message == "00000000 ---------- 热更检查开始");

        world.Main!.RestartLuaVM(ui, true);
        Assert.True(world.FramesUntil(() => !ReferenceEquals(LuaComponent.State, old) && LuaComponent.State?.GetGlobal<long>("started") == 1, 300));

        Assert.True(old.IsDisposed);
        Assert.Equal(runs + 1, world.Logged.Count(l => l.Message == "00000000 ---------- 热更检查开始"));
        Assert.Equal(0f, ui.Progress);
        Assert.True(camera.ActiveSelf);
        Assert.Contains("InitHotfixUI", world.Screen!.Calls);
    }
}
