using Engine.Core;

namespace EndToEnd.Tests;

/// <summary>
/// The sample game's lobby in a real headless `orvane run`, driven by an input script: the title's "开始游戏", "出发"
/// through the first start's tutorial mask, the carousel's "下一个" twice, a hold on the repeat button, a click on the mail button and a drag of the note panel, read back from the labels the
/// scripts print and from the last frame's pixels.
/// </summary>
[Collection(SessionEndToEndCollection.Name)]
public sealed class LobbyRunTests : IDisposable
{
    // Points of the 1280×720 screen, top-left based as the script counts them.
    internal const string Script = """
        frame 200 click 640 420      # 开始游戏
        frame 230 click 1160 670     # 出发, which lifts the first start's tutorial mask
        frame 260 click 220 580      # 下一个
        frame 360 click 220 580      # 下一个
        frame 460 hold 480 580 30    # 连按: half a second at 60 frames a second
        frame 520 click 740 580      # 邮件, whose red dot goes away
        frame 540 drag 160 110 360 160 10   # the note panel: 200 right, 50 down
        frame 560 screenshot lobby.png
        frame 560 quit
        """;

    private readonly string _folder = Directory.CreateTempSubdirectory("orvane-lobby-").FullName;

    public void Dispose() => Directory.Delete(_folder, true);

    [Fact]
    public void TheScriptedTourTurnsTheCarouselCountsTheHoldAndReadsTheMail()
    {
        File.WriteAllText(Path.Combine(_folder, "in.txt"), Script);
        var (code, output) = InputScriptRunTests.RunOrvaneIn(_folder, "run", "--headless", "--fast", "--input", "in.txt", "--data", "data");

        Assert.True(code == 0, output);
        var lines = output.Split('\n', StringSplitOptions.TrimEntries);
        Assert.Contains("lobby opened", lines);
        Assert.Contains("volume 7", lines);
        Assert.Equal(["onToPlace 0", "onToPlace 1", "onToPlace 2"], lines.Where(l => l.StartsWith("onToPlace ", StringComparison.Ordinal)));

        // One press on the way down, then one every 0.1 s of unscaled time while held: 30 frames of 1/60 s.
        Assert.Equal(["counter 1", "counter 2", "counter 3", "counter 4", "counter 5"], lines.Where(l => l.StartsWith("counter ", StringComparison.Ordinal)));
        Assert.Contains("mail read mail", lines);
        Assert.Equal(["panel -280 200"], lines.Where(l => l.StartsWith("panel ", StringComparison.Ordinal)));

        // Hero 2's green card stands at the front, the mail button's corner no longer shows its red dot and the panel
        // has left its first place for the new one.
        var shot = new DemoScreenshot(Path.Combine(_folder, "lobby.png"));
        Assert.True(DemoScreenshot.Near(At(shot, 640, 330), new Color(0x1E / 255f, 0x84 / 255f, 0x49 / 255f, 1f), 30), At(shot, 640, 330).ToString());
        Assert.True(DemoScreenshot.Near(At(shot, 836, 549), new Color(0x2F / 255f, 0x6F / 255f, 0xB5 / 255f, 1f), 30), At(shot, 836, 549).ToString());
        var panel = new Color(0x5D / 255f, 0x6D / 255f, 0x7E / 255f, 1f);
        Assert.True(DemoScreenshot.Near(At(shot, 270, 130), panel, 30), At(shot, 270, 130).ToString());
        Assert.False(DemoScreenshot.Near(At(shot, 60, 80), panel, 30), At(shot, 60, 80).ToString());
    }

    private static Color At(DemoScreenshot shot, int x, int y) => shot.At(x, shot.Height - 1 - y);
}
