using Engine.Backends.Headless;
using Engine.Core;
using Engine.Foundation;
using Engine.Gui;
using Engine.Loop;
using Engine.Platform;
using Engine.UI;
using Host;

namespace EndToEnd.Tests;

/// <summary>
/// The lobby as the sample game lays it out on a 1280×720 screen, run in-process on a headless engine: every piece a
/// player sees or presses (the lobby's own, its extras', the title's restart buttons above it and the frame counter)
/// stands on the screen and clear of every other. Labels count by the text they show, not by their rectangles; the
/// carousel's cards may cross each other but nothing else; the tutorial mask is meant to lie over everything.
/// </summary>
[Collection(SessionEndToEndCollection.Name)]
public sealed class LobbyLayoutTests : IDisposable
{
    private const float Width = 1280f;
    private const float Height = 720f;

    // The headless font measures a little narrower than the one on screen: pieces keep this far apart.
    private const float Gap = 4f;

    private readonly string _dataRoot = Path.Combine(Path.GetTempPath(), "lobby-layout-" + Guid.NewGuid().ToString("N"));
    private readonly HeadlessBackend _backend = new(0.02, (int)Width, (int)Height);
    private readonly EngineLoop _loop;

    public LobbyLayoutTests()
    {
        _loop = EngineLoop.CreateHeadless(_backend, new EngineSettings { DataRoot = _dataRoot, FixedFrameTime = 0.02, Headless = true, IsEditor = true });
        Main.ResetForTests();
        LuaComponent.ResetForTests();

        // The skin is the process's: a console opened by an earlier test leaves its larger label font on it, which
        // a player sees only after opening the console. The layout is checked as a fresh start draws it.
        Gui.Skin = new GuiSkin();
        ShellStart.Build(_loop, new HostOptions { Editor = true, Headless = true, DataDir = _dataRoot });
    }

    public void Dispose()
    {
        LuaComponent.ResetForTests();
        _loop.Dispose();
        Main.ResetForTests();
        Directory.Delete(_dataRoot, true);
    }

    [Fact]
    public void EveryPieceOfTheLobbyIsOnTheScreenAndClearOfTheOthers()
    {
        Assert.True(RunUntil(() => GameObject.Find("StartButton") != null));
        GameObject.Find("StartButton")!.GetComponent<Button>()!.Press();
        Assert.True(RunUntil(() => GameObject.Find("LobbyExtras") != null));

        // The carousel settles, the grid fitter sizes the resource cells and the "+1"s have started rising.
        for (var i = 0; i < 150; i++)
        {
            _loop.RunFrame();
        }

        var lobby = GameObject.Find("LobbyExtras")!.Transform.Parent!;
        var pieces = Pieces(lobby).ToList();
        Assert.Contains(pieces, p => p.Name == "LobbyExtras/GoButton");
        Assert.Contains(pieces, p => p.Name == "SwitchButtons/SwitchAccountButton");
        Assert.Contains(pieces, p => p.Name == "ShowFPS");
        Assert.Equal(5, pieces.Count(p => p.Group == "Heroes"));

        var screen = new Rect(0f, 0f, Width, Height);
        Assert.All(pieces, p => Assert.All(p.Parts, r => Assert.True(Inside(screen, r), $"{p.Name} {r} leaves the screen")));

        var crossings = (
            from a in pieces.Select((p, i) => (p, i))
            from b in pieces.Select((p, i) => (p, i))
            where a.i < b.i && (a.p.Group is null || a.p.Group != b.p.Group)
            from ra in a.p.Parts
            from rb in b.p.Parts
            where Grown(ra).Overlaps(rb)
            select $"{a.p.Name} {ra} and {b.p.Name} {rb}").ToList();
        Assert.True(crossings.Count == 0, string.Join("\n", crossings));
    }

    // What shows of the lobby, each piece with the bounds (screen pixels, origin at the bottom left) of the things it draws.
    // Two pieces cross where a part of one meets a part of the other.
    private static IEnumerable<Piece> Pieces(Transform lobby)
    {
        foreach (var child in Children(lobby))
        {
            switch (child.GameObject.Name)
            {
                case "Background":
                    // The backdrop with the map's window in it, behind everything.
                    break;
                case "Heroes":
                    foreach (var card in Children(child))
                    {
                        yield return new Piece("Heroes/" + card.GameObject.Name, Drawn(card), "Heroes");
                    }

                    break;
                case "MapLabels":
                    // The window onto the town's world, which the labels sit inside.
                    yield return new Piece("MapLabels", [Rect(child), .. Drawn(child)]);
                    break;
                case "Rewards":
                    // Its other pages lie outside, cut off by its viewport.
                    yield return new Piece("Rewards", [Rect(child)]);
                    break;
                case "Hud":
                    yield return new Piece("Hud", [Rising(child.GameObject.GetComponent<HUDImage>()!)]);
                    break;
                case "LobbyExtras":
                    foreach (var extra in Children(child).Where(e => e.GameObject.Name is not ("Sound" or "GuideCamera" or "Canvas")))
                    {
                        yield return new Piece("LobbyExtras/" + extra.GameObject.Name, Drawn(extra));
                    }

                    break;
                default:
                    yield return new Piece(child.GameObject.Name, Drawn(child));
                    break;
            }
        }

        var switches = Children(lobby.Parent!).Single(c => c.GameObject.Name.StartsWith("SwitchButtons", StringComparison.Ordinal));
        foreach (var button in Children(switches))
        {
            yield return new Piece("SwitchButtons/" + button.GameObject.Name, Drawn(button));
        }

        // The frame counter is drawn over everything at a fixed place, top-left based.
        var fps = GameObject.Find("ShowFPS")!.GetComponent<ShowFPS>()!;
        var size = Gui.CalcSize(fps.Label, Gui.Skin.Label);
        yield return new Piece("ShowFPS", [new Rect(fps.LabelRect.x, Height - fps.LabelRect.y - size.y, size.x, size.y)]);
    }

    private static IEnumerable<Transform> Children(Transform parent) =>
        Enumerable.Range(0, parent.ChildCount).Select(parent.GetChild).Where(c => c.GameObject.ActiveInHierarchy);

    // The bounds of every graphic drawn under the piece: a label's text, an image's rectangle.
    private static Rect[] Drawn(Transform piece)
    {
        var drawn = piece.GameObject.GetComponentsInChildren<Graphic>()
            .Where(g => g.IsActiveAndEnabled && g.Color.a > 0f)
            .Select(g => g is Text text ? TextBounds(text) : Rect(g.Transform))
            .ToArray();
        Assert.True(drawn.Length > 0, $"{piece.GameObject.Name} draws nothing");
        return drawn;
    }

    private static Rect TextBounds(Text text)
    {
        var box = Rect(text.Transform);
        var width = MathF.Min(text.PreferredWidth, box.width);
        var height = MathF.Min(text.PreferredHeight, box.height);
        var column = (int)text.Alignment % 3;
        var row = (int)text.Alignment / 3;
        var x = box.x + (column * (box.width - width) / 2f);
        var y = box.YMax - height - (row * (box.height - height) / 2f);
        return new Rect(x, y, width, height);
    }

    // Where the "+1"s show while they rise: from the anchor up by as much as they climb before they have faded out.
    private static Rect Rising(HUDImage hud)
    {
        var at = Rect(hud.Transform).Center;
        var climb = 0f;
        var fadedBy = hud.AlphaCurve.Keys[^1].Time;
        for (var t = 0f; t <= fadedBy; t += 0.02f)
        {
            if (hud.AlphaCurve.Evaluate(t) > 0.01f)
            {
                climb = MathF.Max(climb, hud.YOffsetCurve.Evaluate(t));
            }
        }

        return new Rect(at.x - (hud.Width / 2f), at.y - (hud.Height / 2f), hud.Width, hud.Height + climb);
    }

    private static Rect Rect(Transform transform) => ((RectTransform)transform).GetWorldRect();

    private static Rect Grown(Rect r) => new(r.x - Gap, r.y - Gap, r.width + (2f * Gap), r.height + (2f * Gap));

    private static bool Inside(Rect outer, Rect inner) =>
        inner.XMin >= outer.XMin && inner.YMin >= outer.YMin && inner.XMax <= outer.XMax && inner.YMax <= outer.YMax;

    private bool RunUntil(Func<bool> done)
    {
        for (var i = 0; i < 600 && !done(); i++)
        {
            _loop.RunFrame();
            Thread.Sleep(1);
        }

        return done();
    }

    private sealed record Piece(string Name, Rect[] Parts, string? Group = null);
}
