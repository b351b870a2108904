/*
 * Builds and tears down the shared world of the SDK tests. The constructor creates the headless
 * loop first, then resets the SDK, attaches the log recorder, and finally adds and registers the
 * listener. Derived tests send requests through Sdk, advance time with Frames and read Listener
 * and Logged. Dispose undoes the static changes, so the next test starts from the same state.
 */
using Engine.Backends.Headless;
using Engine.Core;
using Engine.Loop;
using Engine.Platform;

namespace Plugins.Tests.Tarsin;

/// <summary>The engine world and the SDK stand-in are process-wide: these tests run alone.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class TarsinWorldCollection
{
    public const string Name = "Tarsin world";
}

/// <summary>
/// A fresh headless world per test with a temporary data folder, a fresh SDK stand-in, a
/// recording listener on "SDKControl" (registered) and a log recorder.
/// </summary>
[Collection(TarsinWorldCollection.Name)]
public abstract class TarsinWorld : IDisposable
{
    private readonly Log.LogCallback _recorder;
    private readonly Log.LogCallback? _previousHook;

    protected TarsinWorld()
    {
        // The random part keeps the data of separate tests and runs apart.
        DataRoot = Path.Combine(Path.GetTempPath(), "tarsin-tests-" + Guid.NewGuid().ToString("N"));
        Backend = new HeadlessBackend(0.02, 800, 600);
        Loop = EngineLoop.CreateHeadless(Backend, new EngineSettings { DataRoot = DataRoot, FixedFrameTime = 0.02 });
        TarsinSDK.Reset();
        TarsinSDK.SettingsPath = null;
        _recorder = (message, _, type) =>
        {
            // The lock keeps the list intact if messages are logged from several threads at once.
            lock (Logged)
            {
                Logged.Add((type, message));
            }
        };
        // The hook is static, so it is remembered here and put back in Dispose.
        _previousHook = Log.Hook;
        Log.Hook = null;
        Log.MessageReceived += _recorder;
        Control = new GameObject("SDKControl");
        Listener = Control.AddComponent<RecordingListener>();
        Sdk.setListener(Listener);
    }

    protected string DataRoot { get; }

    protected EngineLoop Loop { get; }

    protected HeadlessBackend Backend { get; }

    protected GameObject Control { get; }

    protected RecordingListener Listener { get; }

    /// <summary>
    /// Fetched anew on each use, so after TarsinSDK.Reset a test gets the new instance and not a
    /// stale one.
    /// </summary>
    protected static TarsinSDK Sdk => TarsinSDK.getInstance();

    protected List<(LogType Type, string Message)> Logged { get; } = new();

    protected void Frames(int count)
    {
        for (var i = 0; i < count; i++)
        {
            Loop.RunFrame();
        }
    }

    /// <summary>
    /// The recorder is detached before the loop shuts down, so shutdown messages are not collected.
    /// The data folder goes last, once the loop has been disposed, and may be absent if nothing was
    /// written.
    /// </summary>
    public void Dispose()
    {
        Log.MessageReceived -= _recorder;
        Log.Hook = _previousHook;
        Loop.Dispose();
        TarsinSDK.Reset();
        TarsinSDK.SettingsPath = null;
        if (Directory.Exists(DataRoot))
        {
            Directory.Delete(DataRoot, true);
        }

        GC.SuppressFinalize(this);
    }
}
