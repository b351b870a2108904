using Engine.Backends.Headless;
using Engine.Loop;
using Engine.Platform;

namespace Shell.Tests.Util;

/// <summary>A headless engine world on a fixed clock with its own temporary folders and a log recorder.</summary>
public sealed class UtilWorld : IDisposable
{
    private readonly Log.LogCallback _recorder;

    /// <param name="width">Screen width.</param>
    /// <param name="height">Screen height.</param>
    /// <param name="persistentFolder">The persistent data folder relative to the world's root; the engine's default when null.</param>
    public UtilWorld(int width = 320, int height = 200, string? persistentFolder = null)
    {
        Root = Path.Combine(Path.GetTempPath(), "util-world-" + Guid.NewGuid().ToString("N"));
        Backend = new HeadlessBackend(0.02, width, height);
        Loop = EngineLoop.CreateHeadless(Backend, new EngineSettings
        {
            DataRoot = Root,
            PersistentDataPath = persistentFolder == null ? null : Root + "/" + persistentFolder,
            FixedFrameTime = 0.02,
            Headless = true,
        });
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

    public HeadlessBackend Backend { get; }

    public EngineLoop Loop { get; }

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

    /// <summary>Runs frames until <paramref name="done"/> holds, at most <paramref name="maxFrames"/>, with a short sleep so background reads can finish.</summary>
    public bool FramesUntil(Func<bool> done, int maxFrames = 500)
    {
        for (var i = 0; i < maxFrames && !done(); i++)
        {
            Loop.RunFrame();
            Thread.Sleep(1);
        }

        return done();
    }

    public void Dispose()
    {
        Log.MessageReceived -= _recorder;
        Loop.Dispose();
        if (Directory.Exists(Root))
        {
            Directory.Delete(Root, true);
        }
    }
}
