using Engine.Backends.Headless;
using Engine.Loop;
using Engine.Platform;
using Shell.Tests.Infrastructure;

namespace Shell.Tests.Diagnostics.Infrastructure;

/// <summary>The engine world, the log hook and the SDK stand-in are process-wide: these tests run alone.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class HeadlessWorldCollection
{
    public const string Name = "Headless shell world";
}

/// <summary>
/// A fresh headless world per test on a fixed 0.02 s clock with its own temporary data folder,
/// a log recorder and a fresh aggregator SDK stand-in. The previous log hook is put back after.
/// </summary>
[Collection(HeadlessWorldCollection.Name)]
public abstract class HeadlessWorld : TestWorld
{
    private readonly Log.LogCallback? _previousHook;

    protected HeadlessWorld()
        : base("shell-world-", 0.02, 800, 600, root => SettingsFor(root), ResetSdk)
    {
        _previousHook = Log.Hook;
        Log.Hook = null;
    }

    protected string DataRoot => Root;

    protected List<string> LoggedTexts()
    {
        lock (Logged)
        {
            return Logged.Select(l => l.Message).ToList();
        }
    }

    /// <summary>Puts back process-wide state a test class changed; runs before the world ends.</summary>
    protected virtual void Cleanup()
    {
    }

    /// <summary>Ends this world and starts another on the same data folder, as a second start of the application does.</summary>
    protected void Restart()
    {
        Loop.Dispose();
        Backend = new HeadlessBackend(0.02, 800, 600);
        Loop = EngineLoop.CreateHeadless(Backend, SettingsFor(DataRoot));
    }

    protected sealed override void BeforeLoopEnds() => Cleanup();

    protected sealed override void AfterLoopEnds()
    {
        Log.Hook = _previousHook;
        TarsinSDK.Reset();
    }

    private static EngineSettings SettingsFor(string root) => new() { DataRoot = root, FixedFrameTime = 0.02 };

    private static void ResetSdk()
    {
        TarsinSDK.Reset();
        TarsinSDK.SettingsPath = null;
    }
}
