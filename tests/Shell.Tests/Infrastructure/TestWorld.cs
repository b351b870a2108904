using Engine.Backends.Headless;
using Engine.Loop;
using Engine.Platform;

namespace Shell.Tests.Infrastructure;

/// <summary>
/// What every headless test world shares: a fresh temporary data folder, a headless engine loop on it,
/// a recorder of every log line, and running frames. Ending the world takes the recorder off, ends the
/// loop and deletes the folder; derived worlds put back their own process-wide state around that.
/// </summary>
public abstract class TestWorld : IDisposable
{
    private readonly Log.LogCallback _recorder;

    /// <param name="folderPrefix">Start of the temporary folder's name.</param>
    /// <param name="frameTime">The fixed clock's frame length.</param>
    /// <param name="width">Screen width.</param>
    /// <param name="height">Screen height.</param>
    /// <param name="settings">The loop's settings for the world's root folder.</param>
    /// <param name="beforeRecording">Runs once the loop is up, before the recorder listens.</param>
    protected TestWorld(string folderPrefix, double frameTime, int width, int height, Func<string, EngineSettings> settings, Action? beforeRecording = null)
    {
        Root = Path.Combine(Path.GetTempPath(), folderPrefix + Guid.NewGuid().ToString("N"));
        Backend = new HeadlessBackend(frameTime, width, height);
        Loop = EngineLoop.CreateHeadless(Backend, settings(Root));
        beforeRecording?.Invoke();
        _recorder = (message, _, type) =>
        {
            lock (Logged)
            {
                Logged.Add((type, message));
            }
        };
        Log.MessageReceived += _recorder;
    }

    public string Root { get; }

    public HeadlessBackend Backend { get; protected set; }

    public EngineLoop Loop { get; protected set; }

    public List<(LogType Type, string Message)> Logged { get; } = new();

    public bool HasLogged(LogType type, string message)
    {
        lock (Logged)
        {
            return Logged.Contains((type, message));
        }
    }

    public void Frames(int count)
    {
        for (var i = 0; i < count; i++)
        {
            Loop.RunFrame();
        }
    }

    public void Dispose()
    {
        BeforeLoopEnds();
        Log.MessageReceived -= _recorder;
        AfterRecordingEnds();
        Loop.Dispose();
        AfterLoopEnds();
        if (Directory.Exists(Root))
        {
            Directory.Delete(Root, true);
        }

        GC.SuppressFinalize(this);
    }

    /// <summary>Runs frames until <paramref name="done"/> holds, at most <paramref name="maxFrames"/>, sleeping between frames so background work can finish.</summary>
    protected bool RunFramesUntil(Func<bool> done, int maxFrames, int sleepMilliseconds)
    {
        for (var i = 0; i < maxFrames && !done(); i++)
        {
            Loop.RunFrame();
            Thread.Sleep(sleepMilliseconds);
        }

        return done();
    }

    /// <summary>Runs first, while the recorder still listens.</summary>
    protected virtual void BeforeLoopEnds()
    {
    }

    /// <summary>Runs once the recorder is off, while the loop still runs.</summary>
    protected virtual void AfterRecordingEnds()
    {
    }

    /// <summary>Runs once the loop has ended, before the folder goes.</summary>
    protected virtual void AfterLoopEnds()
    {
    }
}
