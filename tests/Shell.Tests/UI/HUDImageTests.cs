/*
 * Checks HUDImage, which spawns timed images as children of its own object, by stepping a headless
 * UiWorld frame by frame. The constructor builds the component under the canvas and spends one
 * frame, so the frame counts in the tests run from their own Add calls. The tests then read the
 * result through Live, isVisible, the child names or rendered pixels. xUnit makes a new instance
 * of the class per test case, so each case gets its own world, which Dispose tears down.
 */
using Engine.Animation;
using Engine.Core;

namespace Shell.Tests.UI;

[Collection(UiSerialCollection.Name)]
public sealed class HUDImageTests : IDisposable
{
    private readonly UiWorld _world = new();
    private readonly HUDImage _hud;

    public HUDImageTests()
    {
        _hud = UiWorld.Child(_world.Canvas, "hud", 100, 100, 0, 0).AddComponent<HUDImage>();
        (_hud.Width, _hud.Height) = (40f, 40f);
        _world.Frames(1);
    }

    public void Dispose() => _world.Dispose();

    // The fixed clock advances 50 ms a frame: frames after Add → seconds since the image was spawned.
    public static TheoryData<int, float, float, float, bool> Timeline => new()
    {
        { 0, 0.001f, 1f, 0f, true },
        { 5, 1f, 1f, 0f, true },
        { 20, 1f, 1f, 0f, true },
        { 50, 1f, 0f, 20f, true },
        { 79, 1f, 0f, 40f, true },
    };

    [Theory]
    [MemberData(nameof(Timeline))]
    public void WithTheDefaultCurvesAnImageGrowsStaysThenDriftsAndFades(int frames, float scale, float alpha, float offset, bool live)
    {
        _hud.Add(Color.Red, 1f);
        _world.Frames(frames == 0 ? 1 : frames);
        var entry = Assert.Single(_hud.Live);
        var image = entry.Image;
        Assert.Equal(live, _hud.isVisible);
        // The row with 0 frames still runs one, so the image is 0.05 s old there; its expected
        // scale comes from a curve rising from 0 to 1 over 0.25 s, not from the row.
        Assert.Equal(frames == 0 ? new AnimationCurve(new Keyframe(0f, 0f), new Keyframe(0.25f, 1f)).Evaluate(0.05f) : scale, image.Transform.LocalScale.x, 2);
        Assert.Equal(alpha, image.Color.a, 2);
        Assert.Equal(offset, image.Transform.LocalPosition.x, 1);
        Assert.Equal(offset, image.Transform.LocalPosition.y, 1);
        Assert.Equal(1f, image.Color.r);
    }

    [Fact]
    public void AnImageIsRecycledAfterItsMovementAndTheNextAddReusesItsObject()
    {
        _hud.Add(Color.Red, 1f);
        _hud.Add(Color.Red, 1f);
        Assert.Equal(["0", "1"], ChildNames());
        // 82 frames are 4.1 s, just past the 3.95 s at which the last Timeline row still finds a
        // live image with the same stay of 1 s.
        _world.Frames(82);
        Assert.False(_hud.isVisible);

        _hud.Add(Color.Green, 0f);
        Assert.Equal(["0", "1"], ChildNames());
        Assert.True(_hud.isVisible);
    }

    [Theory]
    [InlineData(2.5f, 2f)]
    [InlineData(3.5f, 4f)]
    [InlineData(-2.5f, -2f)]
    [InlineData(0.5f, 0f)]
    [InlineData(1.4f, 1f)]
    public void StackingStepsRoundHalfwayCasesToEven(float scaled, float step) => Assert.Equal(step, HUDImage.StackStep(scaled));

    [Fact]
    public void TheLaterMovingImageIsLaidOutFirstAndPushesTheEarlierOneAlongTheOffset()
    {
        // Halves round to even, 2.5 to 2 and 3.5 to 4, so the image with the shorter stay lands on
        // (2, 4) while the longer one keeps (0, 0).
        _hud.Offset = new Vector2(2.5f, 3.5f);
        _hud.Add(Color.Red, 2f);
        _hud.Add(Color.Red, 1f);
        _world.Frames(6);
        var early = _hud.Live.Single(e => e.Stay == 1f).Image.Transform.LocalPosition;
        var late = _hud.Live.Single(e => e.Stay == 2f).Image.Transform.LocalPosition;
        Assert.Equal((0f, 0f), (late.x, late.y));
        Assert.Equal((2f, 4f), (early.x, early.y));
    }

    [Fact]
    public void AnEmptyCurveCountsAsLastingNoTimeInsteadOfFailingEveryFrame()
    {
        var hud = UiWorld.Child(_world.Canvas, "hud2", 0, 0, 0, 0).AddComponent<HUDImage>();
        (hud.ScaleCurve, hud.XOffsetCurve, hud.YOffsetCurve, hud.AlphaCurve) = (new AnimationCurve(), new AnimationCurve(), new AnimationCurve(), new AnimationCurve());
        hud.Add(Color.Red, 1f);
        // With four empty curves only the stay of 1 s counts: still visible after 19 frames (0.95
        // s), gone after 21 (1.05 s).
        _world.Frames(19);
        Assert.True(hud.isVisible);
        _world.Frames(2);
        Assert.False(hud.isVisible);
        Assert.Equal(0, _world.ErrorCount);
    }

    [Fact]
    public void ADisabledComponentIgnoresAddAndHidesItsImages()
    {
        _hud.Add(Color.Red, 5f);
        _world.Frames(2);
        _hud.Enabled = false;
        _hud.Add(Color.Red, 5f);
        Assert.Single(_hud.Live);
        Assert.False(_hud.Live[0].Image.Enabled);
        _hud.Enabled = true;
        _world.Frames(1);
        Assert.True(_hud.Live[0].Image.Enabled);
    }

    [Fact]
    public void TheImageIsOnScreenAtItsPlaceAtKnownTimes()
    {
        // The 40 wide image is centred on (100, 100), so at full scale it covers 80 to 120: 85 and
        // 110 lie inside, 125 outside. After one frame it is too small to reach 110, and after 46
        // frames (2.3 s) it is fading and drifting away.
        _hud.Add(Color.Red, 1f);
        _world.Frames(1);
        Assert.NotEqual(Color.Red, _world.Pixel(110, 110));
        _world.Frames(5);
        Assert.Equal(Color.Red, _world.Pixel(110, 110));
        Assert.Equal(Color.Red, _world.Pixel(85, 85));
        Assert.NotEqual(Color.Red, _world.Pixel(125, 125));
        _world.Frames(40);
        Assert.NotEqual(Color.Red, _world.Pixel(110, 110));
    }

    private string[] ChildNames() => Enumerable.Range(0, _hud.Transform.ChildCount).Select(i => _hud.Transform.GetChild(i).Name).ToArray();
}
