/*
 * Checks that UIFollowTarget keeps a canvas label where a camera shows a scene object, and hides
 * it when that object cannot be seen. The constructor sets up a main camera, a target and a green
 * 20x20 marker that carries the follower. Tests move the target or the camera, run a frame so that
 * the follower can place the label, then compare the marker's screen rectangle and the pixels
 * drawn.
 */
using Engine.Core;
using Engine.Rendering;
using Engine.Tests.Infrastructure;
using Engine.UI;
using Engine.UI.Hud;

namespace Engine.Tests.UI.Hud;

/// <summary>
/// A label kept over a scene object. The main camera looks at (0, 0) with half a height of 5 units
/// over the 600 px screen: 60 px per unit, the world origin at the screen's centre (400, 300).
/// </summary>
public sealed class UIFollowTargetTests : EngineTest
{
    private readonly Transform _target;
    private readonly Camera _camera;
    private readonly UIFollowTarget _follow;
    private readonly Image _marker;

    public UIFollowTargetTests()
    {
        var canvas = UiFixture.Canvas();
        var eye = new GameObject("Main Camera") { Tag = "MainCamera" };
        eye.Transform.Position = new Vector3(0f, 0f, -10f);
        _camera = eye.AddComponent<Camera>();
        _target = new GameObject("Hero").Transform;

        var label = UiFixture.Child(canvas, "Name plate", 0, 0, 20, 20);
        ((RectTransform)label.Transform).Pivot = new Vector2(0.5f, 0.5f);
        _marker = label.AddComponent<Image>();
        _marker.Color = Color.Green;
        _follow = label.AddComponent<UIFollowTarget>();
        _follow.Target = _target;
    }

    private Color Pixel(int x, int y) => Backend.Software.GetPixel(x, y);

    /// <summary>
    /// The third row as an example: x is 400 - 3 * 60 = 220, y is 300 - 2 * 60 + 30 = 210. The
    /// offset is in screen pixels and is added after the projection.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 0f, 400, 300)]
    [InlineData(2f, 1f, 0f, 0f, 520, 360)]
    [InlineData(-3f, -2f, 0f, 30f, 220, 210)]
    [InlineData(1f, 0f, -15f, 0f, 445, 300)]
    public void TheLabelIsDrawnWhereTheCameraShowsTheTarget(float x, float y, float dx, float dy, int sx, int sy)
    {
        _target.Position = new Vector3(x, y, 0f);
        _follow.Offset = new Vector2(dx, dy);
        Frames(1);

        var placed = _marker.ScreenRect;
        // The pivot is in the middle, so the 20 px square starts 10 px left of and below the
        // expected point.
        Assert.Equal((sx - 10f, sy - 10f, 20f, 20f), (MathF.Round(placed.x, 3), MathF.Round(placed.y, 3), placed.width, placed.height));
        Assert.Equal(Color.Green, Pixel(sx, sy));
        Assert.Equal(Color.Green, Pixel(sx - 9, sy + 9));
        Assert.NotEqual(Color.Green, Pixel(sx + 11, sy));
    }

    [Fact]
    public void TheLabelFollowsAMovingTargetAndAMovingCamera()
    {
        Frames(1);
        _target.Position = new Vector3(1f, 1f, 0f);
        Frames(1);
        Assert.Equal(new Vector2(460f, 360f), _marker.ScreenRect.Center);

        // Only the camera moves here. The target is now at the centre of its view, so the label
        // has to go back to the screen's centre although the target stood still.
        _camera.Transform.Position = new Vector3(1f, 1f, -10f);
        Frames(1);
        Assert.Equal(new Vector2(400f, 300f), _marker.ScreenRect.Center);
        Assert.Equal(Color.Green, Pixel(400, 300));
    }

    [Fact]
    public void ALabelWhoseTargetLeavesTheScreenIsHiddenAndComesBackWithIt()
    {
        var child = UiFixture.Add<Image>(_marker, "Icon", 0, 0, 5, 5);
        child.Color = Color.Red;
        Frames(1);
        Assert.True(_follow.IsVisible);

        // 100 units are 6000 px, far beyond the right edge. Hiding disables the marker's own
        // graphic and deactivates its child objects, yet the follower must go on watching, or the
        // label would not come back.
        _target.Position = new Vector3(100f, 0f, 0f);
        Frames(1);
        Assert.False(_follow.IsVisible);
        Assert.False(_marker.Enabled);
        Assert.False(child.GameObject.ActiveSelf);
        Assert.DoesNotContain(Color.Green, Enumerable.Range(0, 800).Select(px => Pixel(px, 300)));

        _target.Position = new Vector3(0f, -1f, 0f);
        Frames(1);
        Assert.True(_follow.IsVisible);
        Assert.True(child.GameObject.ActiveSelf);
        // The target is at y 240 and the marker covers y 230 to 250. The red icon fills only the
        // bottom-left 5 px, so this pixel is green.
        Assert.Equal(Color.Green, Pixel(400, 245));
    }

    /// <summary>
    /// The camera is at z -10 and looks toward the origin, so z -20 is behind it. An orthographic
    /// view still yields a position there, the screen's centre, which is used once hiding is turned
    /// off.
    /// </summary>
    [Fact]
    public void ATargetBehindTheCameraHidesTheLabelUnlessAskedToKeepIt()
    {
        _target.Position = new Vector3(0f, 0f, -20f);
        Frames(1);
        Assert.False(_follow.IsVisible);

        _follow.HideWhenOffScreen = false;
        Frames(1);
        Assert.True(_follow.IsVisible);
        Assert.Equal(Color.Green, Pixel(400, 300));
    }

    [Fact]
    public void ADestroyedTargetHidesTheLabelWithoutAnError()
    {
        Frames(1);
        EngineObject.Destroy(_target.GameObject);
        Frames(2);

        Assert.False(_follow.IsVisible);
        Assert.DoesNotContain(Logged, l => l.Type is Engine.Platform.LogType.Error or Engine.Platform.LogType.Exception);
    }

    /// <summary>
    /// With a half height of 10 units a unit is 30 px, so 5 units up gives y 300 + 150 = 450.
    /// Through the main camera the target would be at x 1000, off the screen.
    /// </summary>
    [Fact]
    public void AGivenCameraIsUsedInsteadOfTheMainOne()
    {
        var other = new GameObject("Map camera").AddComponent<Camera>();
        other.Transform.Position = new Vector3(10f, 0f, -10f);
        other.OrthographicSize = 10f;
        _follow.GameCamera = other;
        _target.Position = new Vector3(10f, 5f, 0f);
        Frames(1);

        Assert.Equal(new Vector2(400f, 450f), _marker.ScreenRect.Center);
    }
}
