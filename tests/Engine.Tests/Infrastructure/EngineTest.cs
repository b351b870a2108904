using Engine.Backends.Headless;
using Engine.Loop;
using Engine.Platform;

namespace Engine.Tests.Infrastructure;

/// <summary>
/// A fresh headless world per test on a fixed clock, with its own temporary data folder, a log
/// recorder and a shared trace of lifecycle calls.
/// </summary>
[Collection(EngineCollection.Name)]
public abstract class EngineTest : IDisposable
{
    private readonly Log.LogCallback _recorder;
    private readonly Log.LogCallback? _previousHook;

    protected EngineTest(double frameTime = 0.02)
    {
        DataRoot = Path.Combine(Path.GetTempPath(), "engine-tests-" + Guid.NewGuid().ToString("N"));
        Backend = new HeadlessBackend(frameTime, 800, 600);
        Loop = EngineLoop.CreateHeadless(Backend, new EngineSettings { DataRoot = DataRoot, FixedFrameTime = frameTime });
        Trace.Clear();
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

    protected static List<string> Trace => Recorder.Trace;

    protected void Frames(int count)
    {
        for (var i = 0; i < count; i++)
        {
            Loop.RunFrame();
        }
    }

    /// <summary>Ends this world and starts another on the same data folder, as a restart of the application does.</summary>
    protected void Restart()
    {
        Loop.Dispose();
        Backend = new HeadlessBackend(0.02, 800, 600);
        Loop = EngineLoop.CreateHeadless(Backend, new EngineSettings { DataRoot = DataRoot, FixedFrameTime = 0.02 });
    }

    public void Dispose()
    {
        Log.MessageReceived -= _recorder;
        Log.Hook = _previousHook;
        Loop.Dispose();
        if (Directory.Exists(DataRoot))
        {
            Directory.Delete(DataRoot, true);
        }

        GC.SuppressFinalize(this);
    }
}
