/*
 * Tests a mask that blocks pointer input outside a rectangular hole, counts the blocked taps and
 * opens fully after enough of them. The fixture lays a black mask over a green image on a 1080 by
 * 1920 screen, so both raycasts and pixels reveal where the hole is. Tests place a rectangle with
 * Target, pass it to OnMaskRectShow and then query the hole, tap through the simulated pointer or
 * read the rendered picture. A second fixture uses a very wide window to check the size of the
 * opened mask.
 */
using Engine.Animation;
using Engine.Core;
using Engine.Rendering;
using Engine.UI;

namespace Shell.Tests.UI;

[Collection(UiSerialCollection.Name)]
public sealed class UserGuidanceTests : IDisposable
{
    private readonly UiWorld _world;
    private readonly UserGuidance _mask;
    private readonly Image _below;
    /// <summary>
    /// Counts how often the mask raised its skip event, through the listener added in the
    /// constructor.
    /// </summary>
    private int _skips;

    public UserGuidanceTests()
    {
        const int width = 1080;
        const int height = 1920;
        _world = new UiWorld(width, height);
        var cameraObject = new GameObject("UICamera") { Tag = "UICamera" };
        var camera = cameraObject.AddComponent<Camera>();
        // Half the screen height as orthographic size, with the camera centred on the screen,
        // makes one world unit equal one pixel. Positions in these tests can therefore be read as
        // screen coordinates.
        camera.OrthographicSize = height / 2f;
        cameraObject.Transform.Position = new Vector3(width / 2f, height / 2f, -10f);
        // 1080 / 720 and 1920 / 1280 are both 1.5, the factor by which target sizes grow into hole
        // sizes below.
        _world.Canvas.GameObject.AddComponent<CanvasScaler>().ReferenceResolution = new Vector2(720f, 1280f);
        _below = UiWorld.Child(_world.Canvas, "below", 0, 0, width, height).AddComponent<Image>();
        _below.Color = Color.Green;
        var maskObject = UiWorld.Child(_world.Canvas, "mask", 0, 0, width, height);
        // Stays inactive until its references and listener are set, so activation finds them in
        // place.
        maskObject.SetActive(false);
        maskObject.AddComponent<CutoutImage>().Color = Color.Black;
        _mask = maskObject.AddComponent<UserGuidance>();
        _mask.handTrans = UiWorld.Child(_world.Canvas, "hand", 0, 0, 10, 10).Transform;
        _mask.circleTrans = UiWorld.Child(_world.Canvas, "ring", 0, 0, 10, 10).Transform;
        // A tap takes two 50 ms frames, so a 5 s clip is still running when a test looks for the
        // ring's animation after nine taps.
        _mask.circleTrans.GameObject.AddComponent<SkeletonGraphic>().Animations.Add(new AnimationClip { Name = "animation", Length = 5f });
        _mask.skipEvent.AddListener(() => _skips++);
        maskObject.SetActive(true);
        _world.Frames(1);
    }

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Moves the pivot to the middle, so x and y give the centre of the target and not a corner.
    /// </summary>
    private RectTransform Target(float x, float y, float w, float h)
    {
        var go = UiWorld.Child(_world.Canvas, "target", x, y, w, h);
        var rt = (RectTransform)go.Transform;
        rt.Pivot = Vector2.Half;
        rt.AnchoredPosition = new Vector2(x, y);
        return rt;
    }

    [Fact]
    public void TheHoleIsScaledByScreenWidthOverReferenceWidth()
    {
        _mask.OnMaskRectShow(Target(540f, 960f, 100f, 50f), true);
        // The size is 100 x 1.5 = 150 by 50 x 1.5 = 75, and the corner lies half of that from the
        // centre: 540 - 75 = 465 and 960 - 37.5 = 922.5.
        Assert.Equal(new Rect(465f, 922.5f, 150f, 75f), _mask.Hole);
        Assert.True(_mask.handTrans!.GameObject.ActiveSelf);
        Assert.Equal((540f, 960f), (_mask.handTrans.Position.x, _mask.handTrans.Position.y));
    }

    [Fact]
    public void AStretchedTargetGetsAHoleOfItsLaidOutSize()
    {
        // The target fills its parent with a SizeDelta of zero, so a hole sized from SizeDelta
        // would be empty. The laid-out 200 by 100 gives 300 by 150 after scaling.
        var parent = UiWorld.Child(_world.Canvas, "parent", 100f, 200f, 200f, 100f);
        var target = (RectTransform)new GameObject("stretched", typeof(RectTransform)).Transform;
        target.SetParent(parent.Transform, false);
        (target.AnchorMin, target.AnchorMax, target.SizeDelta, target.Pivot) = (Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        _mask.OnMaskRectShow(target, false);
        Assert.Equal(new Rect(100f, 200f, 300f, 150f), _mask.Hole);
        Assert.False(_mask.handTrans!.GameObject.ActiveSelf);
    }

    [Theory]
    [InlineData(100f, 120f, false)]
    [InlineData(120f, 100f, false)]
    [InlineData(149.9f, 149.9f, false)]
    [InlineData(150f, 120f, true)]
    [InlineData(120f, 150f, true)]
    [InlineData(99.9f, 120f, true)]
    public void TheHoleHoldsItsLowerAndLeftEdgesOnly(float x, float y, bool blocked)
    {
        // Dividing by 1.5 cancels the scaling and leaves a hole from 100 to 150 on both axes. A
        // coordinate of 100 is inside and 150 is outside. True from the raycast check means that
        // the mask takes the hit, and Valid keeps that last answer.
        _mask.OnMaskRectShow(Target(125f, 125f, 50f / 1.5f, 50f / 1.5f), false);
        Assert.Equal(new Rect(100f, 100f, 50f, 50f), _mask.Hole);
        Assert.Equal(blocked, _mask.IsRaycastLocationValid(new Vector2(x, y), null));
        Assert.Equal(blocked, _mask.Valid);
    }

    [Fact]
    public void TenBlockedTapsInARowOpenTheMaskOnceAndATapInTheHoleRestartsTheCount()
    {
        _mask.OnMaskRectShow(Target(540f, 960f, 100f, 50f), true);
        for (var i = 0; i < 5; i++)
        {
            _world.Tap(50f, 50f);
        }

        // Without this restart the five earlier taps and the next nine would make 14, and the skip
        // event would already have been raised by the check below.
        _world.Tap(540f, 960f);
        Assert.Equal(0, _mask.ClickCounter);
        for (var i = 0; i < 9; i++)
        {
            _world.Tap(50f, 50f);
        }

        Assert.Equal(0, _skips);
        Assert.NotNull(_mask.circleTrans!.GetComponent<SkeletonGraphic>()!.AnimationState.GetCurrent(0));
        _world.Tap(50f, 50f);
        Assert.Equal(1, _skips);
        Assert.Equal(0, _mask.ClickCounter);
        // The tenth blocked tap also opens the mask, so the following tap passes through and
        // cannot start a new count.
        Assert.Equal(UserGuidance.FullscreenHole, _mask.Hole);
        _world.Tap(50f, 50f);
        Assert.Equal(1, _skips);
    }

    [Fact]
    public void WithoutTheEffectBlockedTapsCountButPlayNoRing()
    {
        _mask.OnMaskRectShow(Target(540f, 960f, 100f, 50f), false);
        _world.Tap(50f, 50f);
        _world.Tap(50f, 50f);
        Assert.Equal(2, _mask.ClickCounter);
        Assert.Null(_mask.circleTrans!.GetComponent<SkeletonGraphic>()!.AnimationState.GetCurrent(0));
    }

    [Fact]
    public void AfterHideEveryTapPassesAndNoneCounts()
    {
        _mask.OnMaskRectHide();
        _world.Tap(50f, 50f);
        _world.Tap(1000f, 1900f);
        Assert.Equal(0, _mask.ClickCounter);
        Assert.False(_mask.IsShowAnim);
        // Closing the mask again makes the same kind of tap count, which shows that the zero above
        // came from the open hole.
        _mask.OnMaskAll();
        _world.Tap(540f, 960f);
        Assert.Equal(1, _mask.ClickCounter);
    }

    [Fact]
    public void TheHoleIsCutOutOfTheMaskOnScreen()
    {
        _mask.OnMaskRectShow(Target(540f, 960f, 100f, 50f), false);
        _world.Frames(1);
        // The hole spans x 465 to 615 and y 922.5 to 997.5. The green samples are its centre and a
        // point just inside the lower left corner; the black ones lie left of it and above it.
        Assert.Equal(Color.Green, _world.Pixel(540, 960));
        Assert.Equal(Color.Green, _world.Pixel(466, 923));
        Assert.Equal(Color.Black, _world.Pixel(460, 960));
        Assert.Equal(Color.Black, _world.Pixel(540, 1000));
        _mask.OnMaskAll();
        _world.Frames(1);
        Assert.Equal(Color.Black, _world.Pixel(540, 960));
        _mask.OnMaskNone();
        _world.Frames(1);
        Assert.Equal(Color.Green, _world.Pixel(10, 10));
    }
}

/// <summary>
/// Runs in a 4000 by 300 window, wider than the mask's fixed square but much lower, so the two axes
/// take their size from different sources.
/// </summary>
[Collection(UiSerialCollection.Name)]
public sealed class UserGuidanceWideScreenTests : IDisposable
{
    private readonly UiWorld _world = new(4000, 300);

    public void Dispose() => _world.Dispose();

    [Fact]
    public void TheOpenMaskCoversWindowsLargerThanItsFixedSquare()
    {
        var mask = UiWorld.Child(_world.Canvas, "mask", 0, 0, 4000, 300).AddComponent<UserGuidance>();
        mask.OnMaskRectHide();
        // Both points lie beyond x = 3000 and must still pass through the opened mask.
        Assert.False(mask.IsRaycastLocationValid(new Vector2(3500f, 150f), null));
        Assert.False(mask.IsRaycastLocationValid(new Vector2(3999f, 299f), null));
        mask.OnMaskNone();
        // The larger extent wins on each axis: the width follows the window at 4000, while the
        // height stays at 3000 although the window has only 300.
        Assert.Equal(new Rect(0f, 0f, 4000f, 3000f), mask.Hole);
    }
}
