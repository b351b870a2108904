using Engine.Backends.Headless;
using Engine.Loop;
using Engine.Platform;

namespace LuaBinding.Tests.Infrastructure;

/// <summary>The engine's world is process-wide: tests that touch it run serially in this collection.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class EngineWorld
{
    public const string Name = "Engine world";
}

/// <summary>A fresh headless engine loop on a fixed 20 ms clock, with a Lua state, and the errors logged meanwhile.</summary>
[Collection(EngineWorld.Name)]
public abstract class EngineLuaTest : IDisposable
{
    private readonly Log.LogCallback _recorder;
    private readonly string _dataRoot = Path.Combine(Path.GetTempPath(), "lua-engine-" + Guid.NewGuid().ToString("N"));

    protected EngineLuaTest()
    {
        Loop = EngineLoop.CreateHeadless(new HeadlessBackend(0.02, 320, 240), new EngineSettings { DataRoot = _dataRoot, FixedFrameTime = 0.02 });
        _recorder = (message, _, type) =>
        {
            if (type is LogType.Error or LogType.Exception)
            {
                lock (Errors) Errors.Add(message);
            }
        };
        Log.MessageReceived += _recorder;
        State = new LuaState();
    }

    protected EngineLoop Loop { get; }

    protected LuaState State { get; }

    protected List<string> Errors { get; } = new();

    protected void Frames(int n)
    {
        for (var i = 0; i < n; i++)
        {
            Loop.RunFrame();
        }
    }

    public void Dispose()
    {
        State.Dispose();
        Log.MessageReceived -= _recorder;
        Loop.Dispose();
        if (Directory.Exists(_dataRoot))
        {
            Directory.Delete(_dataRoot, true);
        }

        GC.SuppressFinalize(this);
    }
}
