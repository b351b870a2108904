/*
 * Checks what happens to the running Lua state, the UI root and the progress bar when the shell
 * switches account or restarts for a hot update. Each test calls Boot for a world whose first Lua
 * state has already started, keeps hold of that state, asks for a restart and then steps frames by
 * hand. A restart counts as finished when LuaComponent.State is another, undisposed state whose
 * "started" global is true. LuaComponent, Main and the engine clock are static, so the world must
 * be disposed and changed settings put back before the next test.
 */
using Engine.Core;
using Engine.Platform;
using Engine.UI;
using Shell.Tests.Util;

namespace Shell.Tests.App;

[Collection(UtilSerialCollection.Name)]
public sealed class AccountSwitchTests
{
    /// <summary>
    /// Globals belong to one Lua state, so "starts" is 1 in a fresh state and reaches 2 only if
    /// Start runs twice in the same one. "stepped" is set after coroutine.step returns, which
    /// proves that the state's coroutines are being resumed and not just that Start ran.
    /// </summary>
    private const string InitScript = """
        boots = (boots or 0) + 1
        function _G.Start()
            starts = (starts or 0) + 1
            started = true
            Engine.GameObject.New("UIRoot")
            coroutine.start(function() coroutine.step() stepped = true end)
        end
        """;

    /// <summary>
    /// Returns with the first state started; the caller owns the world and disposes it. The switch
    /// screen is built by hand after the boot, with its camera inactive, so a test can see the
    /// switch turn the camera on and off again.
    /// </summary>
    private static (ShellWorld World, AccountSwitchManager Manager, SwitchAccUIBehavior Ui, GameObject Camera) Boot()
    {
        var world = new ShellWorld(isEditor: true);
        world.WriteScripts(false, null, ("Init", InitScript));
        world.BuildStartScene();
        // State can still be null in the first frames; the null-conditional call then compares as
        // false and the wait goes on.
        Assert.True(world.FramesUntil(() => LuaComponent.State?.GetGlobal<bool>("started") == true, 100));
        var canvas = new GameObject("SwitchCanvas", typeof(RectTransform));
        canvas.AddComponent<CanvasScaler>();
        var screen = new GameObject("SwitchScreen", typeof(RectTransform));
        // The screen must sit directly under the canvas, because the account switch test reads the
        // CanvasScaler from the screen's parent.
        screen.Transform.SetParent(canvas.Transform, false);
        var ui = screen.AddComponent<SwitchAccUIBehavior>();
        var camera = new GameObject("SwitchCamera");
        camera.SetActive(false);
        ui.cameraObj = camera;
        ui.panel_hor = new GameObject("Landscape");
        ui.panel_ver = new GameObject("Portrait");
        var manager = new GameObject("AccountSwitch").AddComponent<AccountSwitchManager>();
        manager.ui = ui;
        return (world, manager, ui, camera);
    }

    /// <summary>
    /// Two phases are checked: what SwitchAccount does before it returns, with no frame stepped in
    /// between, and what holds once the new state has started.
    /// </summary>
    [Fact]
    public void SwitchAccountRetiresUIRootAtOnceAndBootsAFreshStateBehindTheSwitchScreen()
    {
        var (world, manager, ui, camera) = Boot();
        using (world)
        {
            var old = LuaComponent.State!;
            // Kept by reference, since the switch renames the object and a lookup by name no
            // longer finds it.
            var uiRoot = GameObject.Find("UIRoot")!;
            // Orientation 1 is the portrait case: the asserts below expect a 720 x 1280 reference
            // resolution and the vertical panel.
            StoredSettings.SetInt("ScreenOrientation", 1);

            manager.SwitchAccount();

            Assert.Null(GameObject.Find("UIRoot"));
            Assert.Equal("uirootDestroyed", uiRoot.Name);
            Assert.True(camera.ActiveSelf);
            Assert.Equal(new Vector2(720, 1280), ui.Transform.Parent!.GameObject.GetComponent<CanvasScaler>()!.ReferenceResolution);
            Assert.True(ui.panel_ver!.ActiveSelf);
            Assert.False(ui.panel_hor!.ActiveSelf);
            Assert.Same(GameObject.Find("ScriptRoot")!.GetComponent<Main>(), manager.tempMain);

            // The reference check is needed: the old state also has "started" set, so without it
            // the wait could end on the first look, before any restart.
            Assert.True(world.FramesUntil(() => LuaComponent.State is { IsDisposed: false } s && !ReferenceEquals(s, old) && s.GetGlobal<bool>("started"), 300));
            Assert.True(old.IsDisposed);
            Assert.True(uiRoot.IsDestroyed);
            Assert.NotNull(GameObject.Find("UIRoot"));
            Assert.False(camera.ActiveSelf);
            Assert.Equal(1f, ui.Progress);
        }
    }

    [Fact]
    public void SwitchHotFixStartRunsANewUpdateBeforeTheNextBoot()
    {
        var (world, manager, ui, camera) = Boot();
        using (world)
        {
            var old = LuaComponent.State!;
            // The first boot may have logged this line already, so the test compares counts:
            // exactly one more check must have started.
            var runs = world.Logged.Count(l => l.Message == "00000000 ---------- 热更检查开始");

            manager.SwitchHotFixStart();

            Assert.Null(GameObject.Find("UIRoot"));
            Assert.True(world.FramesUntil(() => LuaComponent.State is { IsDisposed: false } s && !ReferenceEquals(s, old) && s.GetGlobal<bool>("started"), 300));
            Assert.Equal(runs + 1, world.Logged.Count(l => l.Message == "00000000 ---------- 热更检查开始"));
            Assert.False(camera.ActiveSelf);
            // Unlike SwitchAccount, which leaves the bar at 1, this path ends with the bar still
            // at 0.
            Assert.Equal(0f, ui.Progress);
        }
    }

    [Fact]
    public void TheSwitchBarStepsOneFramePerBootStepAfterARealTimeSecondEvenWhenPaused()
    {
        var (world, manager, ui, _) = Boot();
        using (world)
        {
            var old = LuaComponent.State!;
            // With the time scale at 0 scaled time stands still, so a wait counted in scaled time
            // would never end and the loop below would run into its limit.
            Engine.Loop.Time.TimeScale = 0;
            try
            {
                manager.SwitchAccount();
                var seen = new List<float>();
                var frames = 0;
                // Leaving after n stepped frames sets the counter to n + 1, while running out of
                // frames leaves it at 401, so the "frames < 400" assert tells the two apart.
                while (frames++ < 400 && !(LuaComponent.State is { IsDisposed: false } s && !ReferenceEquals(s, old) && s.GetGlobal<bool>("started")))
                {
                    world.Frames(1);
                    seen.Add(ui.Progress);
                }

                Assert.True(frames < 400, "the switch did not end with the game paused");

                // 0 for the real-time second (50 frames of 0.02 s), then one step a frame; the full bar
                // stays one frame before "_G.Start" runs in the new state.
                var steps = seen.SkipWhile(p => p == 0).ToList();
                // SkipWhile drops only the leading zeros, so a bar that fell back to 0 midway
                // would show up in this list and fail.
                Assert.Equal([0.1f, 0.2f, 0.3f, 0.4f, 0.6f, 0.8f, 1f, 1f], steps);
                Assert.InRange(seen.Count(p => p == 0), 49, 52);
            }
            finally
            {
                // The time scale is static; left at 0 it would freeze scaled time for the tests
                // that follow.
                Engine.Loop.Time.TimeScale = 1;
            }
        }
    }

    /// <summary>
    /// At 0.02 s a frame, 0.5 s is 25 frames, inside the 24 to 27 allowed. With 0 s no sample may
    /// be 0, so the first stepped frame must already show 0.1.
    /// </summary>
    [Theory]
    [InlineData(0.0, 0, 0)]
    [InlineData(0.5, 24, 27)]
    public void TheSwitchWaitsTheSettleTimeSetWhenItWasAsked(double settleSeconds, int fewestWaitFrames, int mostWaitFrames)
    {
        var (world, manager, ui, _) = Boot();
        using (world)
        {
            var old = LuaComponent.State!;
            var settle = LuaComponent.RestartSettle;
            try
            {
                LuaComponent.RestartSettle = TimeSpan.FromSeconds(settleSeconds);
                manager.SwitchAccount();

                // A change after the ask does not reach the restart already under way.
                LuaComponent.RestartSettle = TimeSpan.FromSeconds(5);
                var seen = new List<float>();
                var frames = 0;
                while (frames++ < 400 && !(LuaComponent.State is { IsDisposed: false } s && !ReferenceEquals(s, old) && s.GetGlobal<bool>("started")))
                {
                    world.Frames(1);
                    seen.Add(ui.Progress);
                }

                Assert.True(frames < 400, "the switch did not end");
                Assert.InRange(seen.TakeWhile(p => p == 0).Count(), fewestWaitFrames, mostWaitFrames);
                Assert.Equal([0.1f, 0.2f, 0.3f, 0.4f, 0.6f, 0.8f, 1f, 1f], seen.SkipWhile(p => p == 0).ToList());
                Assert.True(old.IsDisposed);
            }
            finally
            {
                LuaComponent.RestartSettle = settle;
            }
        }
    }

    /// <summary>
    /// Both kinds of restart are asked for while the first is under way, so two warnings are
    /// expected and no further state may appear.
    /// </summary>
    [Fact]
    public void ASecondSwitchWhileOneRunsIsIgnoredWithAWarning()
    {
        var (world, manager, _, _) = Boot();
        using (world)
        {
            var states = new HashSet<LuaBinding.LuaState> { LuaComponent.State! };
            manager.SwitchAccount();
            // The first switch has already renamed the old root. This new one would be renamed too
            // if an ignored request still retired the UI before noticing the running restart.
            var fresh = new GameObject("UIRoot");
            manager.SwitchAccount();
            manager.SwitchHotFixStart();
            Assert.Equal("UIRoot", fresh.Name);
            Assert.Equal(2, world.Messages(LogType.Warning).Count(m => m.EndsWith(": a restart is already running; this one is ignored.", StringComparison.Ordinal)));

            // Runs a fixed 300 frames instead of stopping at the first started state, so that a
            // second restart queued for later would also be caught.
            for (var i = 0; i < 300; i++)
            {
                world.Frames(1);
                states.Add(LuaComponent.State!);
            }

            // The old state and one new one. A frame that ended with no state would add null to
            // the set and fail here as well.
            Assert.Equal(2, states.Count);
            Assert.Single(states, s => !s.IsDisposed);
            Assert.Equal(1, LuaComponent.State!.GetGlobal<int>("starts"));
            Assert.False(LuaComponent.IsRestarting);

            // Once over, the next switch runs again.
            manager.SwitchAccount();
            Assert.True(LuaComponent.IsRestarting);
        }
    }

    [Fact]
    public void ScriptTaskHelpersWorkInTheSwitchedState()
    {
        var (world, manager, _, _) = Boot();
        using (world)
        {
            var old = LuaComponent.State!;
            manager.SwitchAccount();
            // Waits for "stepped" rather than "started", so the new state must have resumed a
            // coroutine after its Start.
            Assert.True(world.FramesUntil(() => LuaComponent.State is { IsDisposed: false } s && !ReferenceEquals(s, old) && s.GetGlobal<bool>("stepped"), 300));
            Assert.Empty(world.Messages(LogType.Error));
        }
    }

    /// <summary>
    /// Main.OnReady runs the update again without retiring the old state first, which is what an
    /// account switch would do. The boot at its end must notice the running state and stop.
    /// </summary>
    [Fact]
    public void ASecondUpdateRunWhileTheGameRunsKeepsTheRunningStateAndStartsNoSecond()
    {
        var (world, _, _, _) = Boot();
        using (world)
        {
            var running = LuaComponent.State!;

            Main.OnReady();

            Assert.True(world.FramesUntil(() => world.HasLogged("LoadStart: a Lua state is already running; this boot is skipped (restart through AccountSwitchManager)."), 300));
            // A few more frames give a boot that went on after the message time to replace the
            // state or call Start again.
            world.Frames(5);
            Assert.Same(running, LuaComponent.State);
            Assert.False(running.IsDisposed);
            Assert.Equal(1, running.GetGlobal<int>("starts"));
        }
    }

    [Fact]
    public void AHotUpdateRestartDoesNotReadTheLuaIndexAgain()
    {
        var (world, manager, _, _) = Boot();
        using (world)
        {
            var old = LuaComponent.State!;
            // Copied to an array, so a later change to the list in place cannot alter the expected
            // lines too.
            var lines = LuaComponent.LuaFiles!.ToArray();
            // The longer index goes to both the streaming and the persistent folder, so reading
            // either one again would bring in the added name.
            File.WriteAllText(Application.StreamingAssetsPath + "/AssetBundles/LuaManifest.txt", "Init\nAddedByTheUpdate");
            Directory.CreateDirectory(Application.PersistentDataPath + "/AssetBundles");
            File.WriteAllText(Application.PersistentDataPath + "/AssetBundles/LuaManifest.txt", "Init\nAddedByTheUpdate");

            manager.SwitchHotFixStart();

            Assert.True(world.FramesUntil(() => LuaComponent.State is { IsDisposed: false } s && !ReferenceEquals(s, old) && s.GetGlobal<bool>("started"), 300));
            Assert.Equal(lines, LuaComponent.LuaFiles);
            Assert.False(LuaComponent.IsRestarting);
        }
    }
}
