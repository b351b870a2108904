using Engine.Backends.Headless;
using Engine.Loop;
using Engine.Platform;
using Host;
using Plugins.Publishers;

namespace EndToEnd.Tests.Sdk;

/// <summary>
/// A screenshot's media scan on a desktop Android device as the host lays it out: the scan is asked
/// with the running activity as its context, and that activity (the desktop one) records it.
/// </summary>
[Collection(SessionEndToEndCollection.Name)]
public sealed class MediaScanActivityTests : IDisposable
{
    private readonly string _dataRoot = Directory.CreateTempSubdirectory("orvane-scan-").FullName;
    private readonly EngineLoop _loop;

    public MediaScanActivityTests()
    {
        _loop = EngineLoop.CreateHeadless(new HeadlessBackend(0.02, 320, 200), new EngineSettings { DataRoot = _dataRoot, FixedFrameTime = 0.02, Headless = true });
        Main.ResetForTests();
    }

    public void Dispose()
    {
        DesktopAndroidPlayer.Uninstall();
        _loop.Dispose();
        Main.ResetForTests();
        Directory.Delete(_dataRoot, true);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("pellam")]
    public void TheScreenshotsMediaScanReachesTheDesktopActivity(string? loginPlatform)
    {
        ShellStart.ChooseSdk(new HostOptions { Headless = true, DataDir = _dataRoot, LoginPlatform = loginPlatform });
        var activity = DesktopAndroidPlayer.Current;
        Assert.NotNull(activity);

        CaptureScreenshotMgr.Instance.CaptureScreenshot("scan.png");
        var picture = Application.PersistentDataPath + "/Pictures/scan.png";
        for (var i = 0; i < 20 && activity.MediaScans.Count == 0; i++)
        {
            _loop.RunFrame();
        }

        Assert.True(File.Exists(picture));
        Assert.Equal([Application.PersistentDataPath], Assert.Single(activity.MediaScans));

        // The scan is no call of the publisher's SDK.
        Assert.Empty(activity.Calls);
    }
}
