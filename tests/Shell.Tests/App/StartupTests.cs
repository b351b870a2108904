/*
 * Follows start-up from the first frame to the start of the update run: service registration, the
 * reachability check, the bootstrap request and its reply. Worlds in editor mode skip the request;
 * the others fetch from a local BootstrapServer or a closed port, set through UseServerPath before
 * the request goes out. The tests then run frames until the update run is logged and compare the
 * values in Main and Provider, which stay at an empty address, type 2 and hot update on when no
 * usable reply came.
 */
using Engine.Core;
using Engine.Platform;
using Shell.Tests.Util;

namespace Shell.Tests.App;

[Collection(UtilSerialCollection.Name)]
public sealed class StartupTests
{
    private const string RunStarted = "00000000 ---------- 热更检查开始";

    [Fact]
    public void EditorStartSendsNoBootstrapRequestAndStartsTheUpdateRunAtOnce()
    {
        using var world = new ShellWorld(isEditor: true);
        var main = world.BuildStartScene();
        world.Frames(1);

        Assert.Null(main.BootstrapRequest);
        Assert.True(world.HasLogged("InitServer()  IsEditor ..."));
        Assert.True(world.HasLogged(RunStarted));
        // No reply was fetched, so these are the values Main holds after the world's reset.
        Assert.Equal(string.Empty, Main.GetServerIP);
        Assert.Equal(2, Main.GetServerType);
        Assert.DoesNotContain("InitHotfixUI", world.Screen!.Calls);
        Assert.DoesNotContain(world.Logged, l => l.Message.StartsWith("init sdk", StringComparison.Ordinal));
    }

    /// <summary>
    /// Starting without network stops at the tips panel, so the checks see what Start itself set
    /// up, before any bootstrap reply.
    /// </summary>
    [Fact]
    public void StartRegistersTheSceneServicesAndCreatesTheSdkControlObjectUnderTheScriptRootsParent()
    {
        using var world = new ShellWorld(reachability: NetworkReachability.NotReachable, isEditor: false);
        var main = world.BuildStartScene();
        world.Frames(1);

        var root = GameObject.Find("Root")!;
        Assert.Same(main, Provider.CoroutineStarter);
        Assert.Same(world.ScriptRoot, Provider.ScriptRoot);
        Assert.Same(GameObject.Find("IResMgr"), Provider.IResObj);
        Assert.Same(IResourcesManager.Instance, Provider.IResMgr);
        Assert.NotNull(Provider.SDKControl);
        Assert.Same(root.Transform, Provider.SDKControl!.Transform.Parent);
        Assert.True(root.IsPersistent);
        Assert.Same(world.Screen!.GameObject, main.HotFixUIObject);
        Assert.True(Application.RunInBackground);
        Assert.Equal(Application.NeverSleep, Application.SleepTimeout);
    }

    [Theory]
    [InlineData(NetworkReachability.ReachableViaCarrierDataNetwork, "--- 4G", true)]
    [InlineData(NetworkReachability.ReachableViaLocalAreaNetwork, "--- WIFI", true)]
    [InlineData(NetworkReachability.NotReachable, "--- NONE", false)]
    public void ReachabilityIsLoggedAndDecidesWhetherStartUpGoesOn(NetworkReachability reachability, string line, bool reachable)
    {
        // The world is in editor mode by default, so no bootstrap request goes out here; only the
        // log line and the result of IsNetworkReachability matter.
        using var world = new ShellWorld(reachability: reachability);
        var main = world.BuildStartScene();
        world.Frames(1);

        Assert.True(world.HasLogged(line));
        Assert.Equal(reachable, main.IsNetworkReachability());
    }

    [Fact]
    public void WithoutNetworkThePanelsButtonSendsTheBootstrapRequestAnywayAndStartUpGoesOnThroughTheFailurePath()
    {
        using var world = new ShellWorld(isEditor: false, reachability: NetworkReachability.NotReachable);
        var main = world.BuildStartScene();
        Main.Platform_channel = Config_Platform.selfPlatform;

        // Nothing listens on a port that was just released: the request fails as it would without network.
        world.UseServerPath("http://127.0.0.1:" + FreePort() + "/ServerPathJson/orv_tarsin_cn.txt");
        world.Frames(2);

        Assert.Contains("ShowTipsPanel 当前无网络，请检查网络后重试", world.Screen!.Calls);
        // Showing the panel must not send the request; only the button's callback, run by
        // PressTipsButton, creates it.
        Assert.Null(main.BootstrapRequest);

        world.Screen.PressTipsButton();
        Assert.NotNull(main.BootstrapRequest);
        // The failed request must not block start-up: the update run still begins, with the
        // earlier server values.
        Assert.True(world.FramesUntil(() => world.HasLogged(RunStarted)));

        Assert.True(world.HasLogged("初始化服务器失败......."));
        Assert.Equal(string.Empty, Main.GetServerIP);
        Assert.Equal(2, Main.GetServerType);
        Assert.True(Main.GetIsOpenHotFix);
        Assert.Contains("InitHotfixUI", world.Screen.Calls);
    }

    [Fact]
    public async Task BootstrapReplyWithServerTypeOneAndHotUpdateOffReachesProvider()
    {
        await using var server = await BootstrapServer.StartAsync();
        // Type 1 and hot update off both differ from the starting values 2 and true, so the checks
        // below can pass only if the reply was applied.
        server.Reply = (200, """{"ServerIp":"10.1.2.3:9100","ServerType":1,"IsOpenHotfix":false}""");
        using var world = new ShellWorld(isEditor: false);
        world.UseServerPath(server.BaseUri + "ServerPathJson/orv_tarsin_cn.txt");
        world.BuildStartScene();
        Main.Platform_channel = Config_Platform.selfPlatform;

        Assert.True(world.FramesUntil(() => world.HasLogged(RunStarted)));

        // One hit shows that start-up asked once and did not repeat the request while frames ran.
        Assert.Equal(1, server.Hits);
        Assert.True(world.HasLogged("InitServer()  获取CDN 请求服务器 ......" + GlobalDefine.serverPath));
        Assert.True(world.HasLogged("初始化服务器完成.......10.1.2.3:9100"));
        Assert.Equal(1, Provider.GetServerType);
        Assert.False(Provider.IsOpenHotFix);
        Assert.Equal("10.1.2.3:9100", Provider.GetServerIP);
        Assert.Contains("InitHotfixUI", world.Screen!.Calls);
    }

    /// <summary>
    /// The 500 row carries a well-formed body, yet its type 1 must not be applied: the status is
    /// decisive. The rows with status 200 fail in parsing instead, and for them unreadable is true.
    /// </summary>
    [Theory]
    [InlineData(404, "not found", false)]
    [InlineData(500, """{"ServerIp":"ignored","ServerType":1,"IsOpenHotfix":false}""", false)]
    [InlineData(200, "<html>not json</html>", true)]
    [InlineData(200, """{"ServerIp":"x","ServerType":"one"}""", true)]
    [InlineData(200, "[]", true)]
    public async Task FailedOrUnreadableBootstrapReplyKeepsThePreviousValuesAndStartUpGoesOn(int status, string body, bool unreadable)
    {
        await using var server = await BootstrapServer.StartAsync();
        server.Reply = (status, body);
        using var world = new ShellWorld(isEditor: false);
        world.UseServerPath(server.BaseUri + "ServerPathJson/orv_tarsin_cn.txt");
        world.BuildStartScene();
        Main.Platform_channel = Config_Platform.selfPlatform;

        Assert.True(world.FramesUntil(() => world.HasLogged(RunStarted)));

        Assert.True(world.HasLogged("初始化服务器失败......."));
        Assert.Equal(string.Empty, Main.GetServerIP);
        Assert.Equal(2, Main.GetServerType);
        Assert.True(Main.GetIsOpenHotFix);
        Assert.Contains("InitHotfixUI", world.Screen!.Calls);
        // Only a reply that arrived but could not be parsed logs this error; for 404 and 500 it
        // must be absent.
        Assert.Equal(unreadable, world.Messages(LogType.Error).Exists(m => m.Contains("bootstrap reply", StringComparison.Ordinal) && m.Contains("not readable", StringComparison.Ordinal)));
    }

    /// <summary>
    /// Binding to port 0 lets the system pick a free port; the number is read before Stop, while
    /// the listener is still bound.
    /// </summary>
    private static int FreePort()
    {
        var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        var port = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }
}
