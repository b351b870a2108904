using Engine.Core;

namespace EndToEnd.Tests;

/// <summary>
/// The lobby's second layer in real headless `orvane run`s driven by input scripts: the first-start tutorial mask over
/// "出发" (shown once per persistent folder), the folding and fitted side panels, the sounds the scripts play, and the
/// way back to the title's buttons. Read back from the lines the scripts print and from screenshots.
/// </summary>
[Collection(SessionEndToEndCollection.Name)]
public sealed class LobbyExtrasRunTests : IDisposable
{
    // Points of the 1280×720 screen, top-left based as the scripts count them.
    private const string Start = "frame 200 click 640 420      # 开始游戏";
    private const string Go = "1160 670";
    private const string Next = "220 580";

    private static readonly Color LobbyBackground = Hex(0x24323F);
    private static readonly Color GoOrange = Hex(0xE67E22);
    private static readonly Color TitleStart = Hex(0x2E9E5B);
    private static readonly Color ToggleGrey = Hex(0x566573);
    private static readonly Color InfoPanel = Hex(0x1F2D3A);

    private readonly string _folder = Directory.CreateTempSubdirectory("orvane-lobby-extras-").FullName;

    public void Dispose() => Directory.Delete(_folder, true);

    [Fact]
    public void TheTutorialMaskLetsOnlyGoThroughOnTheFirstStartAndIsGoneAtTheNext()
    {
        var first = Run($"""
            {Start}
            frame 230 click {Next}       # 下一个, under the mask
            frame 240 screenshot first.png
            frame 250 click {Go}         # 出发, in the mask's hole
            frame 260 click {Next}
            frame 340 quit        # the carousel's turn takes about 50 frames
            """);
        Assert.Equal(["guide shown", "出发", "guide done"], first.Where(l => l.StartsWith("guide ", StringComparison.Ordinal) || l == "出发"));
        Assert.Equal(["onToPlace 0", "onToPlace 1"], Places(first));

        // Dimmed everywhere but over "出发", which shows in its own colour.
        var shot = Shot("first.png");
        Assert.True(DemoScreenshot.Near(shot(640, 520), Dim(LobbyBackground), 12), shot(640, 520).ToString());
        Assert.True(DemoScreenshot.Near(shot(1240, 695), GoOrange, 20), shot(1240, 695).ToString());

        var second = Run($"""
            {Start}
            frame 230 click {Next}
            frame 240 screenshot second.png
            frame 310 quit
            """);
        Assert.Contains("guide not needed", second);
        Assert.DoesNotContain("guide shown", second);
        Assert.Equal(["onToPlace 0", "onToPlace 1"], Places(second));
        Assert.True(DemoScreenshot.Near(Shot("second.png")(640, 520), LobbyBackground, 12), Shot("second.png")(640, 520).ToString());
    }

    [Fact]
    public void TenBlockedTapsOpenTheMaskButTheTutorialComesBackAtTheNextStart()
    {
        var taps = string.Join("\n", Enumerable.Range(0, 10).Select(i => $"frame {230 + (i * 4)} click 640 520"));
        var skipped = Run($"""
            {Start}
            {taps}
            frame 280 click {Next}
            frame 360 quit
            """);
        Assert.Contains("guide skipped", skipped);
        Assert.DoesNotContain("guide done", skipped);
        Assert.Equal(["onToPlace 0", "onToPlace 1"], Places(skipped));

        Assert.Contains("guide shown", Run($"""
            {Start}
            frame 230 quit
            """));
    }

    [Fact]
    public void ThePanelsFoldAndFitTheSoundsPlayAndTheTitlesButtonsStayReachable()
    {
        var lines = Run($"""
            {Start}
            frame 230 click {Go}
            frame 240 screenshot open.png
            frame 250 click 95 360       # 折叠
            frame 270 screenshot folded.png
            frame 280 click 95 360       # 展开
            frame 284 screenshot sliding.png
            frame 300 click 95 410       # 音乐 off
            frame 310 click 90 670       # 返回
            frame 312 click 640 530      # the title's 登录
            frame 330 screenshot back.png
            frame 340 click 640 420      # 开始游戏 again
            frame 350 click 1136 56      # 切换账号, above the lobby
            frame 360 quit
            """);

        // The music starts with the lobby at the slider's volume; "出发" chimes on an effect source; every button clicks.
        Assert.Contains("music lobby_music playing true", lines);
        Assert.Contains("music volume 0.76", lines);
        Assert.Contains("effect lobby_go playing true", lines);
        Assert.True(lines.Count(l => l == "button sound lobby_click playing true") >= 4, string.Join("\n", lines));
        Assert.Contains("music mute true", lines);

        // The column stays off the 192-pixel bands of the 720-pixel screen, its covers hidden, its cells its full width.
        Assert.Contains("info fitted 0.267 0.733", lines);
        Assert.Contains("covers shown false", lines);
        Assert.Contains("info cells 180 x 56", lines);

        Assert.Equal(["fold closed", "fold open"], lines.Where(l => l.StartsWith("fold ", StringComparison.Ordinal)));
        var open = Shot("open.png");
        var folded = Shot("folded.png");
        Assert.True(DemoScreenshot.Near(open(150, 460), ToggleGrey, 20), open(150, 460).ToString());
        Assert.True(DemoScreenshot.Near(folded(150, 460), LobbyBackground, 12), folded(150, 460).ToString());
        Assert.True(DemoScreenshot.Near(open(1180, 470), InfoPanel, 12), open(1180, 470).ToString());
        Assert.True(DemoScreenshot.Near(folded(1180, 470), LobbyBackground, 12), folded(1180, 470).ToString());
        Assert.True(DemoScreenshot.Near(open(1180, 560), LobbyBackground, 12), open(1180, 560).ToString());

        // Opened again, the rows slide in one after another from 250 to the left: a few frames on, the last row's label
        // is still out there, left of its empty cell.
        var sliding = Shot("sliding.png");
        Assert.True(WhiteIn(open, 1090, 324, 1270, 380) > 50, "the resting row shows no label");
        Assert.Equal(0, WhiteIn(sliding, 1090, 324, 1270, 380));
        Assert.True(WhiteIn(sliding, 840, 324, 1020, 380) > 50, "the sliding label is not 250 to the left");

        // "返回" uncovers the title's own buttons: its login answers under "登录", and "开始游戏" brings the lobby back
        // (and its music).
        var back = Shot("back.png");
        Assert.True(DemoScreenshot.Near(back(490, 380), TitleStart, 20), back(490, 380).ToString());
        Assert.True(WhiteIn(back, 440, 590, 840, 620) > 50, "the title's login shows no answer");
        Assert.False(DemoScreenshot.Near(open(490, 380), TitleStart, 20), open(490, 380).ToString());
        var order = lines.Where(l => l is "lobby hidden" or "lobby shown" or "restart SwitchAccount").ToList();
        Assert.Equal(["lobby hidden", "lobby shown", "restart SwitchAccount"], order);
        Assert.Equal(2, lines.Count(l => l == "music lobby_music playing true"));
    }

    private static Color Hex(int rgb) => new(((rgb >> 16) & 0xFF) / 255f, ((rgb >> 8) & 0xFF) / 255f, (rgb & 0xFF) / 255f, 1f);

    // What the tutorial mask (black at three quarters) leaves of a colour beneath it.
    private static Color Dim(Color c) => new(c.r * 0.25f, c.g * 0.25f, c.b * 0.25f, 1f);

    // Pixels of the rectangle (top-left based, end excluded) in the labels' white.
    private static int WhiteIn(Func<int, int, Color> shot, int x0, int y0, int x1, int y1) =>
        Enumerable.Range(y0, y1 - y0).Sum(y => Enumerable.Range(x0, x1 - x0).Count(x => DemoScreenshot.Near(shot(x, y), Color.White, 40)));

    private static IEnumerable<string> Places(string[] lines) => lines.Where(l => l.StartsWith("onToPlace ", StringComparison.Ordinal));

    // Each run of a test shares the test's folder and so its persistent data.
    private string[] Run(string script)
    {
        File.WriteAllText(Path.Combine(_folder, "in.txt"), script);
        var (code, output) = InputScriptRunTests.RunOrvaneIn(_folder, "run", "--headless", "--fast", "--input", "in.txt", "--data", "data");
        Assert.True(code == 0, output);
        return output.Split('\n', StringSplitOptions.TrimEntries);
    }

    private Func<int, int, Color> Shot(string name)
    {
        var shot = new DemoScreenshot(Path.Combine(_folder, name));
        return (x, y) => shot.At(x, shot.Height - 1 - y);
    }
}
