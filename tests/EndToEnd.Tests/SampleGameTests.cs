using Engine.Backends.Headless;
using Engine.Core;
using Engine.Input;
using Engine.Loop;
using Engine.Platform;
using Engine.UI;
using Host;

namespace EndToEnd.Tests;

/// <summary>
/// The editor run in-process on a headless engine: the game folder packed in full, the start scene laid
/// out, the scripts booted from the package copies; then the sample title screen is driven like a player would.
/// </summary>
[Collection(SessionEndToEndCollection.Name)]
public sealed class SampleGameTests : IDisposable
{
    private readonly string _dataRoot = Path.Combine(Path.GetTempPath(), "sample-game-" + Guid.NewGuid().ToString("N"));
    private readonly HeadlessBackend _backend = new(0.02, 1280, 720);
    private readonly EngineLoop _loop;

    public SampleGameTests()
    {
        _loop = EngineLoop.CreateHeadless(_backend, new EngineSettings { DataRoot = _dataRoot, FixedFrameTime = 0.02, Headless = true, IsEditor = true });
        Main.ResetForTests();
        LuaComponent.ResetForTests();
        ShellStart.Build(_loop, new HostOptions { Editor = true, Headless = true, DataDir = _dataRoot });
        Log.MessageReceived += Record;
    }

    private List<string> Progress { get; } = new();

    public void Dispose()
    {
        Log.MessageReceived -= Record;
        LuaComponent.ResetForTests();
        _loop.Dispose();
        Main.ResetForTests();
        Directory.Delete(_dataRoot, true);
    }

    [Fact]
    public void TitleScreenAnswersTheBackKeyTheButtonAndCountsFrames()
    {
        Assert.True(RunUntil(() => GameObject.Find("FrameCounter") != null));
        var counter = GameObject.Find("FrameCounter")!.GetComponent<Text>()!;
        var caption = GameObject.Find("Caption")!.GetComponent<Text>()!;
        Assert.Equal("开始游戏", caption.Content);

        // Booted from the update screen, which the title screen then hides.
        Assert.Contains("UpdateLabelProgress 游戏启动", Progress);
        Assert.Null(GameObject.Find("HotFixCanvas"));

        Frames(3);
        Assert.Equal("frame " + Time.FrameCount, counter.Content);

        _backend.Input.PressKey(KeyCode.Escape);
        Frames(3);
        _backend.Input.ReleaseKey(KeyCode.Escape);
        Frames(1);
        Assert.Equal("返回", caption.Content);

        GameObject.Find("StartButton")!.GetComponent<Button>()!.Press();
        GameObject.Find("StartButton")!.GetComponent<Button>()!.Press();
        Assert.Equal("已点击 2", caption.Content);
    }

    // The screen logs each label it shows ("progress text:" + text).
    private void Record(string message, string stackTrace, LogType type)
    {
        if (message.StartsWith("progress text:", StringComparison.Ordinal))
        {
            Progress.Add("UpdateLabelProgress " + message["progress text:".Length..]);
        }
    }

    private void Frames(int n)
    {
        for (var i = 0; i < n; i++)
        {
            _loop.RunFrame();
        }
    }

    private bool RunUntil(Func<bool> done)
    {
        for (var i = 0; i < 600 && !done(); i++)
        {
            _loop.RunFrame();
            Thread.Sleep(1);
        }

        return done();
    }
}
