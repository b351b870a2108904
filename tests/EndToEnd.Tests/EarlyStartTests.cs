using Engine.Loop;
using Engine.Platform;
using Host;

namespace EndToEnd.Tests;

/// <summary>The pack starts before the backend opens; the start scene waits for it and reports its faults.</summary>
[Collection(SessionEndToEndCollection.Name)]
public sealed class EarlyStartTests : IDisposable
{
    private readonly string _dataRoot = Directory.CreateTempSubdirectory("orvane-early-").FullName;

    [Fact]
    public void TheEarlyStartSeesThisRunsFoldersBeforeAnyLoopExists()
    {
        string? package = null;
        bool? loopLive = null;
        var order = new List<string>();
        var runner = new HostRunner(new HostOptions { Headless = true, Fast = true, Frames = 1, DataDir = _dataRoot })
        {
            BeforeBackend = _ =>
            {
                package = Application.StreamingAssetsPath;
                loopLive = EngineLoop.Current is not null;
                order.Add("early");
            },
            StartScene = (_, _) => order.Add("scene"),
        };

        Assert.Equal(0, runner.Run(TextWriter.Null));
        Assert.Equal(Path.Combine(_dataRoot, "package"), package);
        Assert.False(loopLive);
        Assert.Equal(["early", "scene"], order);
    }

    [Theory]
    [InlineData("--editor")]
    [InlineData("--cdn=http://127.0.0.1:9/")]

    // The default run: its dev game server starts beside the pack and is stopped with it.
    [InlineData("--headless")]
    public void AFaultOfTheEarlyPackIsTheStartScenes(string option)
    {
        // A file where the pack's package folder goes: the pack cannot write it.
        File.WriteAllText(Path.Combine(_dataRoot, "package"), "not a folder");
        var error = new StringWriter();
        var savedError = Console.Error;
        int code;
        Console.SetError(error);
        try
        {
            code = Program.BuildCommand().Parse(["run", "--headless", "--fast", "--frames", "3", "--data", _dataRoot, option]).Invoke();
        }
        finally
        {
            Console.SetError(savedError);
        }

        Assert.Equal(1, code);
        Assert.Contains("The start scene could not be laid out", error.ToString(), StringComparison.Ordinal);
    }

    // The scene's warm-up runs while the pack does; what is wrong with the scene's files is the layout's to report.
    [Theory]
    [InlineData("{ not json", "{ \"name\": \"HotFixUI\", \"components\": 5 }")]
    [InlineData("", "[1, 2]")]
    [InlineData("{ \"roots\": [ { \"name\": \"Root\", \"components\": [ \"NoSuchComponent\", 7, { \"type\": 3 } ] } ] }", "{ \"name\": \"X\", \"components\": [ { \"type\": \"Ambiguous.Or.Missing\", \"fields\": { \"a\": { \"ref\": \"B\", \"component\": \"\" } } } ] }")]
    public void TheSceneWarmUpLeavesDamagedOrMissingFilesToTheLayout(string scene, string prefab)
    {
        var scenes = Directory.CreateDirectory(Path.Combine(_dataRoot, "scenes")).FullName;
        File.WriteAllText(Path.Combine(scenes, StartScene.FileName), scene);
        File.WriteAllText(Path.Combine(scenes, HotFixUIBehavior.PrefabFile), prefab);

        // The switch screen's prefab is a folder: it cannot be read at all.
        Directory.CreateDirectory(Path.Combine(scenes, SwitchAccUIBehavior.PrefabFile));

        ShellStart.WarmUpScene(scenes);
        ShellStart.WarmUpScene(Path.Combine(_dataRoot, "missing"));
    }

    public void Dispose() => Directory.Delete(_dataRoot, true);
}
