using Engine.Backends.Headless;
using Engine.Loop;
using Engine.Platform;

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
public abstract class HeadlessWorld : IDisposable
{
    private readonly Log.LogCallback _recorder;
    private readonly Log.LogCallback? _previousHook;

    protected HeadlessWorld()
    {
        DataRoot = Path.Combine(Path.GetTempPath(), "shell-world-" + Guid.NewGuid().ToString("N"));
        Backend = new HeadlessBackend(0.02, 800, 600);
        Loop = EngineLoop.CreateHeadless(Backend, Settings);
        TarsinSDK.Reset();
        TarsinSDK.SettingsPath = null;
        _recorder = (message, _, type) =>
        {
            lock (Logged)
            {
                Logged.Add((type, message));
            }
        };
        _previousHook = Log.Hook;
        Log.Hook = null;
        Log.MessageReceived += _recorder;
    }

    protected string DataRoot { get; }

    protected HeadlessBackend Backend { get; private set; }

    protected EngineLoop Loop { get; private set; }

    protected List<(LogType Type, string Message)> Logged { get; } = new();

    private EngineSettings Settings => new() { DataRoot = DataRoot, FixedFrameTime = 0.02 };

    protected List<string> LoggedTexts()
    {
        lock (Logged)
        {
            return Logged.Select(l => l.Message).ToList();
        }
    }

    protected void Frames(int count)
    {
        for (var i = 0; i < count; i++)
        {
            Loop.RunFrame();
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
        Loop = EngineLoop.CreateHeadless(Backend, Settings);
    }

    public void Dispose()
    {
        Cleanup();
        Log.MessageReceived -= _recorder;
        Loop.Dispose();
        Log.Hook = _previousHook;
        TarsinSDK.Reset();
        if (Directory.Exists(DataRoot))
        {
            Directory.Delete(DataRoot, true);
        }

        GC.SuppressFinalize(this);
    }
}
