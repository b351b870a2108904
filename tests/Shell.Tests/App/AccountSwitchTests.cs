using Engine.Core;
using Engine.Platform;
using Engine.UI;
using Shell.Tests.Util;

namespace Shell.Tests.App;

[Collection(UtilSerialCollection.Name)]
public sealed class AccountSwitchTests
{
    private const string InitScript = """
        boots = (boots or 0) + 1
        function _G.Start() started = true; Engine.GameObject.New("UIRoot") end
        """;

    private static (ShellWorld World, AccountSwitchManager Manager, SwitchAccUIBehavior Ui, GameObject Camera) Boot()
    {
        var world = new ShellWorld(isEditor: true);
        world.WriteScripts(false, null, ("Init", InitScript));
        world.BuildStartScene();
        Assert.True(world.FramesUntil(() => LuaComponent.State?.GetGlobal<bool>("started") == true, 100));
        var canvas = new GameObject("SwitchCanvas", typeof(RectTransform));
        canvas.AddComponent<CanvasScaler>();
        var screen = new GameObject("SwitchScreen", typeof(RectTransform));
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

    [Fact]
    public void SwitchAccountRetiresUIRootAtOnceAndBootsAFreshStateBehindTheSwitchScreen()
    {
        var (world, manager, ui, camera) = Boot();
        using (world)
        {
            var old = LuaComponent.State!;
            var uiRoot = GameObject.Find("UIRoot")!;
            StoredSettings.SetInt("ScreenOrientation", 1);

            manager.SwitchAccount();

            Assert.Null(GameObject.Find("UIRoot"));
            Assert.Equal("uirootDestroyed", uiRoot.Name);
            Assert.True(camera.ActiveSelf);
            Assert.Equal(new Vector2(720, 1280), ui.Transform.Parent!.GameObject.GetComponent<CanvasScaler>()!.ReferenceResolution);
            Assert.True(ui.panel_ver!.ActiveSelf);
            Assert.False(ui.panel_hor!.ActiveSelf);
            Assert.Same(GameObject.Find("ScriptRoot")!.GetComponent<Main>(), manager.tempMain);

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
            var runs = world.Logged.Count(l => l.Message == "00000000 ---------- 热更检查开始");

            manager.SwitchHotFixStart();

            Assert.Null(GameObject.Find("UIRoot"));
            Assert.True(world.FramesUntil(() => LuaComponent.State is { IsDisposed: false } s && !ReferenceEquals(s, old) && s.GetGlobal<bool>("started"), 300));
            Assert.Equal(runs + 1, world.Logged.Count(l => l.Message == "00000000 ---------- 热更检查开始"));
            Assert.False(camera.ActiveSelf);
            Assert.Equal(0f, ui.Progress);
        }
    }
}
