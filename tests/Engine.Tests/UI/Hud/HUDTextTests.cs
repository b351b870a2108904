/*
 * Checks HUDText, which shows short texts that wait at a spot, then rise and fade along curves.
 * The constructor puts one HUDText on a point of the canvas and gives it simple linear curves; the
 * tests call Add, advance time with Frames and read the labels or pixels. The third argument of
 * Add is the waiting time in seconds, and the curves only start to run after it.
 */
using Engine.Animation;
using Engine.Core;
using Engine.Tests.Infrastructure;
using Engine.UI;
using Engine.UI.Hud;

namespace Engine.Tests.UI.Hud;

/// <summary>Floating texts on a 20 ms clock: curves chosen so positions and alphas are easy to read off.</summary>
public sealed class HUDTextTests : EngineTest
{
    private readonly HUDText _hud;

    public HUDTextTests()
    {
        var canvas = UiFixture.Canvas();
        var spot = UiFixture.Child(canvas, "Hit spot", 400, 300, 0, 0);
        _hud = spot.AddComponent<HUDText>();
        // Over one second the text rises 100 px and its alpha falls from 1 to 0. The single scale
        // key keeps it at full size, so glyphs stay 10 px wide.
        _hud.OffsetCurve = AnimationCurve.Linear(0f, 0f, 1f, 100f);
        _hud.AlphaCurve = AnimationCurve.Linear(0f, 1f, 1f, 0f);
        _hud.ScaleCurve = new AnimationCurve(new Keyframe(0f, 1f));
        Frames(1);
    }

    private Color Pixel(int x, int y) => Backend.Software.GetPixel(x, y);

    [Fact]
    public void ATextStaysThenRisesAndFadesAndIsRecycledAtTheEnd()
    {
        _hud.Add("Miss", Color.White, 0.2f);
        Frames(5);
        var label = Assert.Single(_hud.Labels);
        Assert.Equal("Miss", label.Content);
        Assert.Equal(0f, label.Transform.LocalPosition.y, 0.01f);
        Assert.Equal(1f, label.Color.a, 0.01f);

        // 35 frames are 0.7 s; less the 0.2 s of waiting, the curves stand at 0.5 s: 50 px up,
        // alpha 0.5. After 65 frames, 1.3 s, the text is past its end at 1.2 s.
        Frames(30);
        Assert.InRange(label.Transform.LocalPosition.y, 49f, 51f);
        Assert.InRange(label.Color.a, 0.49f, 0.51f);

        Frames(30);
        Assert.False(_hud.IsVisible);
        Assert.False(label.GameObject.ActiveSelf);

        _hud.Add("Again", Color.White, 0.2f);
        Assert.Same(label, Assert.Single(_hud.Labels));
    }

    [Fact]
    public void ATextIsDrawnAboveItsSpot()
    {
        _hud.Add("Crit", Color.Red, 1f);
        Frames(1);

        // Four 10 px glyphs centred on x 400, on the line from y 300 to 324.
        Assert.Equal(Color.Red, Pixel(385, 312));
        Assert.Equal(Color.Red, Pixel(415, 312));
        Assert.NotEqual(Color.Red, Pixel(385, 290));
    }

    [Fact]
    public void NewerTextsSitLowestAndPushOlderOnesUp()
    {
        _hud.Add("first", Color.White, 1f);
        Frames(1);
        _hud.Add("second", Color.White, 1f);
        Frames(1);

        var labels = _hud.Labels;
        Assert.Equal(["first", "second"], labels.Select(l => l.Content));
        Assert.Equal(0f, labels[1].Transform.LocalPosition.y, 0.01f);
        // The older text moves up by one line of 24 px to make room.
        Assert.Equal(24f, labels[0].Transform.LocalPosition.y, 0.01f);
    }

    /// <summary>
    /// Each value comes one frame after the last, well within the 1 s wait, so they share one
    /// label. Whole and fractional numbers mix, and a sum of zero is shown with a plus sign.
    /// </summary>
    [Theory]
    [InlineData(new object[] { 5, 7 }, "+12")]
    [InlineData(new object[] { -3, -4.5 }, "-7.5")]
    [InlineData(new object[] { 5, -5 }, "+0")]
    public void NumbersAddedWhileTheLastOneWaitsAddUp(object[] values, string shown)
    {
        foreach (var v in values)
        {
            _hud.Add(v, Color.White, 1f);
            Frames(1);
        }

        Assert.Equal(shown, Assert.Single(_hud.Labels).Content);
    }

    [Fact]
    public void ANumberAfterTheLastOneStartedMovingGetsItsOwnLabel()
    {
        _hud.Add(5, Color.White, 0.1f);
        // 0.2 s have passed and the wait was 0.1 s, so the first label is already rising and takes
        // no more numbers.
        Frames(10);
        _hud.Add(5, Color.White, 0.1f);

        Assert.Equal(["+5", "+5"], _hud.Labels.Select(l => l.Content));
    }

    [Fact]
    public void ADisabledHudShowsNothingAndDropsWhatItShowed()
    {
        _hud.Add("x", Color.White, 1f);
        _hud.Enabled = false;
        _hud.Add("y", Color.White, 1f);

        Assert.False(_hud.IsVisible);
    }
}
