/*
 * Checks which paths, platform and reachability the static Application reports for given
 * EngineSettings. A headless loop is created with the settings, Application is read while that
 * loop lives, and the loop is disposed before another one starts. The data root is a temporary
 * folder that Dispose removes.
 */
using Engine.Loop;
using Engine.Platform;
using Engine.Tests.Infrastructure;

namespace Engine.Tests.Platform;

[Collection(EngineCollection.Name)]
public sealed class ApplicationTests : IDisposable
{
    /// <summary>
    /// The Guid gives each test instance a folder of its own, so files from other runs cannot
    /// affect the result.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "engine-app-" + Guid.NewGuid().ToString("N"));

    [Fact]
    public void FoldersDefaultUnderTheDataRootAndSettingsOverrideThem()
    {
        // The block form disposes this loop before the second is created; both feed the same
        // static Application. Only the persistent folder is checked on disk, the others just by
        // path.
        using (EngineLoop.CreateHeadless(settings: new EngineSettings { DataRoot = _root }))
        {
            Assert.Equal(Path.Combine(_root, "persistent"), Application.PersistentDataPath);
            Assert.True(Directory.Exists(Application.PersistentDataPath));
            Assert.Equal(Path.Combine(_root, "package"), Application.StreamingAssetsPath);
            Assert.Equal(Path.Combine(_root, "data"), Application.DataPath);
            Assert.Equal(RuntimePlatform.Android, Application.Platform);
            Assert.False(Application.IsEditor);
        }

        var package = Path.Combine(_root, "pkg");
        using (EngineLoop.CreateHeadless(settings: new EngineSettings { DataRoot = _root, StreamingAssetsPath = package, Platform = RuntimePlatform.IPhonePlayer, IsEditor = true }))
        {
            Assert.Equal(package, Application.StreamingAssetsPath);
            Assert.Equal(RuntimePlatform.IPhonePlayer, Application.Platform);
            Assert.True(Application.IsEditor);
        }
    }

    /// <summary>
    /// Forcing the value makes the answer independent of the network of the machine that runs the
    /// test.
    /// </summary>
    [Theory]
    [InlineData(NetworkReachability.NotReachable)]
    [InlineData(NetworkReachability.ReachableViaCarrierDataNetwork)]
    [InlineData(NetworkReachability.ReachableViaLocalAreaNetwork)]
    public void ReachabilityCanBeForcedBySettings(NetworkReachability forced)
    {
        using var loop = EngineLoop.CreateHeadless(settings: new EngineSettings { DataRoot = _root, Reachability = forced });
        Assert.Equal(forced, Application.InternetReachability);
    }

    public void Dispose()
    {
        // Directory.Delete throws when the folder is missing, hence the check.
        if (Directory.Exists(_root))
        {
            Directory.Delete(_root, true);
        }
    }
}
