namespace EndToEnd.Tests;

/// <summary>`--input` in a real window: the script's click is laid over what the window's mouse reports.</summary>
[Collection(WindowCollection.Name)]
public sealed class InputScriptWindowTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("orvane-input-window-").FullName;

    [WindowFact]
    public void AScriptedClickInAWindowRestartsTheDemoBar()
    {
        File.WriteAllText(Path.Combine(_folder, "in.txt"), $"""
            frame 150 click {InputScriptRunTests.ButtonCentre.x} {InputScriptRunTests.ButtonCentre.y}
            frame 160 screenshot after.png
            frame 160 quit
            """);

        var (code, output) = InputScriptRunTests.RunOrvaneIn(_folder, "demo", "--input", "in.txt", "--data", "data");

        Assert.True(code == 0, output);

        // A window runs on the real clock: about nine frames of filling since the restart, where the
        // bar would be full (800 pixels) without it.
        var filled = InputScriptRunTests.FilledPixels(new DemoScreenshot(Path.Combine(_folder, "after.png")));
        Assert.InRange(filled, 1, 400);
    }

    public void Dispose()
    {
        if (Directory.Exists(_folder))
        {
            Directory.Delete(_folder, true);
        }
    }
}
