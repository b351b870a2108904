using Engine.Core;

namespace EndToEnd.Tests;

/// <summary>
/// The sample game's lobby in a real headless `orvane run`, driven by input scripts: the title's "开始游戏", "出发"
/// through the first start's tutorial mask, the carousel's "下一个" twice, a hold on the repeat button, a click on the mail
/// button and a drag of the note panel; in a second run the reward strip's pages, the diamond's corners, the loop button,
/// the rising "+1"s and the town map's dashed routes. Each is read back from the labels the scripts print and from the
/// last frame's pixels.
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
        frame 540 drag 870 65 975 465 10    # the note panel: 105 right, 400 down, into the room left of the resources
        frame 560 screenshot lobby.png
        frame 560 quit
        """;

    // The diamond stands at (385, 400) with corners 60 away; (411, 374) lies inside its edge, (419, 366) just past it,
    // both inside its picture's rectangle, as are the two points by its right corner.
    internal const string WorldScript = """
        frame 200 click 640 420      # 开始游戏
        frame 215 click 1160 670     # 出发, which lifts the first start's tutorial mask
        frame 230 drag 470 84 330 84 10     # the reward strip: 140 left, past the share that turns a page
        frame 300 drag 410 84 426 84 4      # 16 right, 4 of them past the drag threshold: too little to turn back
        frame 360 move 411 374
        frame 365 click 411 374
        frame 370 move 419 366
        frame 375 click 419 366
        frame 380 click 235 400      # the loop button, from its sun to its moon
        frame 385 click 235 400      # and on to its star
        frame 390 click 439 400      # just inside the diamond's right corner
        frame 395 click 443 406      # just past it, still inside the picture
        frame 660 screenshot lobby.png
        frame 660 quit
        """;

    private static readonly Color Ground = new(0.18f, 0.29f, 0.2f, 1f);
    private static readonly Color Backdrop = new(0x24 / 255f, 0x32 / 255f, 0x3F / 255f, 1f);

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
        Assert.Equal(["panel 335 -105"], lines.Where(l => l.StartsWith("panel ", StringComparison.Ordinal)));

        // Hero 2's green card stands at the front, the mail button's corner no longer shows its red dot and the panel
        // has left its first place for the new one.
        var shot = new DemoScreenshot(Path.Combine(_folder, "lobby.png"));
        Assert.True(DemoScreenshot.Near(At(shot, 640, 350), new Color(0x1E / 255f, 0x84 / 255f, 0x49 / 255f, 1f), 30), At(shot, 640, 350).ToString());
        Assert.True(DemoScreenshot.Near(At(shot, 836, 549), new Color(0x2F / 255f, 0x6F / 255f, 0xB5 / 255f, 1f), 30), At(shot, 836, 549).ToString());
        var panel = new Color(0x5D / 255f, 0x6D / 255f, 0x7E / 255f, 1f);
        Assert.True(DemoScreenshot.Near(At(shot, 880, 440), panel, 30), At(shot, 880, 440).ToString());
        Assert.False(DemoScreenshot.Near(At(shot, 770, 30), panel, 30), At(shot, 770, 30).ToString());
    }

    [Fact]
    public void TheWorldTourPagesTheRewardsTellsTheDiamondsCornersLoopsTheButtonAndDrawsDashedRoutes()
    {
        File.WriteAllText(Path.Combine(_folder, "in.txt"), WorldScript);
        var (code, output) = InputScriptRunTests.RunOrvaneIn(_folder, "run", "--headless", "--fast", "--input", "in.txt", "--data", "data");

        Assert.True(code == 0, output);
        var lines = output.Split('\n', StringSplitOptions.TrimEntries);
        Assert.Contains("map routes 4", lines);

        // A script fault in a coroutine or a missing piece of the prefab is only logged: the run would still end well.
        var log = string.Join('\n', Directory.GetFiles(Path.Combine(_folder, "data", "persistent", "Log")).Select(File.ReadAllText));
        Assert.DoesNotContain("Lua coroutine error", log, StringComparison.Ordinal);
        Assert.DoesNotContain("the lobby", log, StringComparison.Ordinal);

        // The long drag turns to the second page; the short one comes back to it.
        Assert.Equal(["page 2", "page 2"], lines.Where(l => l.StartsWith("page ", StringComparison.Ordinal)));

        // Hovered and clicked inside the edge; left and clicked just past it, where the tap goes through; the same by
        // the right corner.
        Assert.Equal(
            ["diamond hover", "diamond click 1", "diamond left", "diamond hover", "diamond click 2", "diamond left"],
            lines.Where(l => l.StartsWith("diamond ", StringComparison.Ordinal)));
        Assert.Equal(["loop 1 Moon", "loop 2 Star"], lines.Where(l => l.StartsWith("loop ", StringComparison.Ordinal)));

        // The lobby opens in frame 201 and adds one "+1" a second of unscaled time, 60 frames: seven by frame 660.
        Assert.Equal([.. Enumerable.Range(1, 7).Select(n => $"+1 {n}")], lines.Where(l => l.StartsWith("+1 ", StringComparison.Ordinal)));

        var shot = new DemoScreenshot(Path.Combine(_folder, "lobby.png"));

        // The second reward (blue) fills the strip's window, and the loop button shows its star tile.
        Assert.True(DemoScreenshot.Near(At(shot, 306, 116), new Color(0x3F / 255f, 0xA7 / 255f, 0xD6 / 255f, 1f), 30), At(shot, 306, 116).ToString());
        Assert.True(DemoScreenshot.Near(At(shot, 205, 370), new Color(118 / 255f, 62 / 255f, 158 / 255f, 1f), 30), At(shot, 205, 370).ToString());

        // The newest "+1" (gold over the backdrop) is still in sight above the HUD's anchor.
        var gold = 0;
        for (var y = 530; y < 600; y++)
        {
            for (var x = 1185; x < 1255; x++)
            {
                var (r, g, b, _) = At(shot, x, y).ToBytes();
                gold += r > 150 && g > 110 && b < 110 ? 1 : 0;
            }
        }

        Assert.True(gold > 40, $"{gold} gold pixels by the HUD");

        // The world shows through the map window and the backdrop covers the rest.
        Assert.True(DemoScreenshot.Near(At(shot, 155, 170), Ground, 20), At(shot, 155, 170).ToString());
        Assert.True(DemoScreenshot.Near(At(shot, 20, 170), Backdrop, 20), At(shot, 20, 170).ToString());

        // The route from 村庄 to 矿山 runs level from x 87 to 213 (rows 103 and 104) in 15 stretches of 8.4 pixels, dash first.
        for (var k = 0; k < 15; k++)
        {
            var x = (int)(87 + ((k + 0.5) * 8.4));
            var white = Whitish(At(shot, x, 103)) || Whitish(At(shot, x, 104));
            Assert.True(k % 2 == 0 ? white : !white && DemoScreenshot.Near(At(shot, x, 104), Ground, 20), $"stretch {k} at x {x}: {At(shot, x, 104)}");
        }
    }

    private static bool Whitish(Color c) => c.r > 0.85f && c.g > 0.85f && c.b > 0.85f;

    private static Color At(DemoScreenshot shot, int x, int y) => shot.At(x, shot.Height - 1 - y);
}
