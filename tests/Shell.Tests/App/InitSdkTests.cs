using Engine.Core;
using Engine.Platform;
using Shell.Tests.Util;

namespace Shell.Tests.App;

[Collection(UtilSerialCollection.Name)]
public sealed class InitSdkTests : IDisposable
{
    /// <summary>
    /// Compared with whole log messages by HasLogged, so it must match the shell's line character
    /// for character.
    /// </summary>
    private const string RunStarted = "00000000 ---------- 热更检查开始";

    private static readonly (string Name, Type Type)[] Bridges =
    [
        ("TarsinController", typeof(TarsinStandIn)),
        ("OstrelAdrSDKController", typeof(OstrelAdrStandIn)),
        ("OstrelIosSDKController", typeof(OstrelIosStandIn)),
        ("PellamAdrSDKController", typeof(PellamAdrStandIn)),
        ("PellamIosSDKController", typeof(PellamIosStandIn)),
        ("RavikAdrSDKController", typeof(RavikAdrStandIn)),
    ];

    /// <summary>
    /// xUnit creates a new instance for each test case, so the registrations are made afresh even
    /// after a test that removed one.
    /// </summary>
    public InitSdkTests()
    {
        foreach (var (name, type) in Bridges)
        {
            SdkBridges.Register(name, type);
        }
    }

    public void Dispose()
    {
        foreach (var (name, _) in Bridges)
        {
            SdkBridges.Unregister(name);
        }
    }

    /// <summary>
    /// A null bridge means that no component is added and the update run starts at once: ravik has
    /// a bridge on Android but none on IPhonePlayer. A null logLine means that no message starting
    /// with "init sdk" may appear.
    /// </summary>
    [Theory]
    [InlineData("tarsin", RuntimePlatform.Android, "TarsinController", "init sdk tarsin ...")]
    [InlineData("tarsin", RuntimePlatform.IPhonePlayer, "TarsinController", "init sdk tarsin ...")]
    [InlineData("ostrel", RuntimePlatform.Android, "OstrelAdrSDKController", "init sdk ostrel ...")]
    [InlineData("ostrel", RuntimePlatform.IPhonePlayer, "OstrelIosSDKController", "init sdk ostrel ...")]
    [InlineData("pellam", RuntimePlatform.Android, "PellamAdrSDKController", null)]
    [InlineData("pellam", RuntimePlatform.IPhonePlayer, "PellamIosSDKController", null)]
    [InlineData("ravik", RuntimePlatform.Android, "RavikAdrSDKController", null)]
    [InlineData("ravik", RuntimePlatform.IPhonePlayer, null, null)]
    [InlineData("vendrel", RuntimePlatform.Android, null, null)]
    [InlineData("somebody_else", RuntimePlatform.Android, null, null)]
    public void EachPlatformGetsItsBridgeOrStartsTheUpdateRunAtOnce(string platformChannel, RuntimePlatform platform, string? bridge, string? logLine)
    {
        using var world = StartWaitingForNetwork(platform);
        Main.Platform_channel = platformChannel;

        world.Main!.InitSDK();
        world.Frames(1);

        var added = Provider.SDKControl!.GetComponents<BridgeStandIn>();
        if (bridge == null)
        {
            Assert.Empty(added);
            Assert.True(world.HasLogged(RunStarted));
        }
        else
        {
            var expected = Bridges.Single(b => b.Name == bridge).Type;
            Assert.Equal(expected, Assert.Single(added).GetType());

            // The bridge calls OnReady itself once its SDK is ready; InitSDK does not.
            Assert.False(world.HasLogged(RunStarted));
            // TarsinController must have had ToInit called exactly once; for the other bridges the
            // count must not be 1.
            Assert.Equal(bridge == "TarsinController", added[0].InitCalls == 1);
        }

        Assert.Equal(logLine != null, world.Logged.Exists(l => l.Message.StartsWith("init sdk", StringComparison.Ordinal)));
        if (logLine != null)
        {
            Assert.True(world.HasLogged(logLine));
        }
    }

    /// <summary>
    /// The first InitSDK call adds the ostrel bridge and the second finds it there. The old object
    /// must be destroyed, and its successor must keep the name and the parent and carry one bridge,
    /// not two.
    /// </summary>
    [Fact]
    public void ABridgeAlreadyPresentReplacesTheWholeSdkControlObject()
    {
        using var world = StartWaitingForNetwork(RuntimePlatform.Android);
        Main.Platform_channel = Config_Platform.ostrel;
        world.Main!.InitSDK();
        var first = Provider.SDKControl!;

        world.Main.InitSDK();
        world.Frames(1);

        var second = Provider.SDKControl!;
        Assert.NotSame(first, second);
        Assert.True(first.IsDestroyed);
        Assert.Equal("SDKControl", second.Name);
        Assert.Same(GameObject.Find("Root")!.Transform, second.Transform.Parent);
        Assert.Single(second.GetComponents<BridgeStandIn>());
    }

    [Fact]
    public void ABridgeClassMissingFromTheBuildStillLetsTheUpdateRunStart()
    {
        using var world = StartWaitingForNetwork(RuntimePlatform.Android);
        // Takes back the constructor's registration for this one name, so InitSDK looks up a
        // bridge that is not there.
        SdkBridges.Unregister("TarsinController");
        Main.Platform_channel = Config_Platform.tarsinPlatform;
        if (SdkBridges.Find("TarsinController") != null)
        {
            // The real bridge is part of this build: nothing is missing to test.
            return;
        }

        world.Main!.InitSDK();
        world.Frames(1);

        Assert.True(world.HasLogged(RunStarted));
    }

    private static ShellWorld StartWaitingForNetwork(RuntimePlatform platform)
    {
        // Without network start-up stops at the panel, so InitSDK runs only when the test calls it.
        var world = new ShellWorld(isEditor: false, platform: platform, reachability: NetworkReachability.NotReachable);
        world.BuildStartScene();
        world.Frames(1);
        return world;
    }

    public abstract class BridgeStandIn : Behaviour
    {
        public int InitCalls { get; private set; }

        public void ToInit() => InitCalls++;
    }

    public sealed class TarsinStandIn : BridgeStandIn;

    public sealed class OstrelAdrStandIn : BridgeStandIn;

    public sealed class OstrelIosStandIn : BridgeStandIn;

    public sealed class PellamAdrStandIn : BridgeStandIn;

    public sealed class PellamIosStandIn : BridgeStandIn;

    public sealed class RavikAdrStandIn : BridgeStandIn;
}
