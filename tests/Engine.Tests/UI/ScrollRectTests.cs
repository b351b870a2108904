/*
 * Checks how ScrollRect moves its content by normalized position, drag, wheel and inertia. The
 * constructor builds the view and content and runs a frame before any test starts. The content can
 * move 600 - 200 = 400 px sideways and 800 - 200 = 600 px up, and these two limits are behind the
 * expected numbers. Pointer input goes through the headless backend and takes effect when the next
 * frame runs.
 */
using Engine.Core;
using Engine.Tests.Infrastructure;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>A 200×200 view over 600×800 content anchored at the view's top left.</summary>
public sealed class ScrollRectTests : EngineTest
{
    private readonly ScrollRect _scroll;
    private readonly RectTransform _content;

    public ScrollRectTests()
    {
        var canvas = UiFixture.Canvas();
        var view = UiFixture.Child(canvas, "View", 100, 100, 200, 200);
        view.AddComponent<Image>();
        _scroll = view.AddComponent<ScrollRect>();
        // Without inertia the content stops where the input leaves it, so positions can be
        // compared exactly. The inertia test turns it on again.
        _scroll.Inertia = false;
        _scroll.MovementType = MovementType.Clamped;
        var content = new GameObject("Content", typeof(RectTransform));
        _content = (RectTransform)content.Transform;
        _content.SetParent(view.Transform, false);
        // With anchors and pivot all at the top left, an anchored position of (0, 0) is the start.
        // Scrolling right makes x negative, scrolling down makes y positive.
        _content.AnchorMin = new Vector2(0, 1);
        _content.AnchorMax = new Vector2(0, 1);
        _content.Pivot = new Vector2(0, 1);
        _content.SizeDelta = new Vector2(600, 800);
        _scroll.Content = _content;
        Frames(1);
    }

    [Fact]
    public void StartsAtTheTopLeftEnd()
    {
        Assert.Equal(new Vector2(0f, 1f), _scroll.NormalizedPosition);
    }

    /// <summary>
    /// A vertical value of 1 is the top and 0 the bottom, so 0 gives y 600. The last row asks for
    /// values outside 0 to 1 and ends at the limits. Listeners must have been told the position
    /// finally reached.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 600f)]
    [InlineData(1f, 1f, -400f, 0f)]
    [InlineData(0.5f, 0.5f, -200f, 300f)]
    [InlineData(2f, -1f, -400f, 600f)]
    public void NormalizedPositionMovesTheContentWithinItsRoom(float h, float v, float x, float y)
    {
        var seen = new List<Vector2>();
        _scroll.OnValueChanged.AddListener(seen.Add);
        _scroll.NormalizedPosition = new Vector2(h, v);
        Frames(1);

        Assert.Equal(x, _content.AnchoredPosition.x, 3);
        Assert.Equal(y, _content.AnchoredPosition.y, 3);
        Assert.NotEmpty(seen);
        Assert.Equal(_scroll.NormalizedPosition, seen[^1]);
    }

    [Fact]
    public void DisabledAxisDoesNotMoveWhenDragged()
    {
        _scroll.Horizontal = false;
        Backend.Input.PointerDown(new Vector2(200, 200));
        Frames(1);
        // The pointer travels 100 px up but the content only 50: the first move is spent on
        // starting the drag, and the second one scrolls.
        Backend.Input.MovePointer(new Vector2(150, 250));
        Frames(1);
        Backend.Input.MovePointer(new Vector2(100, 300));
        Frames(1);
        Backend.Input.PointerUp(new Vector2(100, 300));
        Frames(1);

        Assert.Equal(0f, _content.AnchoredPosition.x, 3);
        Assert.Equal(50f, _content.AnchoredPosition.y, 3);
    }

    [Fact]
    public void WheelScrollsTowardTheEndAndStopsThere()
    {
        Backend.Input.MovePointer(new Vector2(200, 200));
        // Two wheel steps give 60 px, 30 px each. The 100 steps below would be 3000 px and are
        // stopped at the limit of 600.
        Backend.Input.ScrollDelta = new Vector2(0, -2);
        Frames(1);
        Assert.Equal(60f, _content.AnchoredPosition.y, 3);

        Backend.Input.ScrollDelta = new Vector2(0, -100);
        Frames(1);
        Assert.Equal(600f, _content.AnchoredPosition.y, 3);
        Assert.Equal(0f, _scroll.VerticalNormalizedPosition, 3);
    }

    [Fact]
    public void InertiaCarriesTheContentOnAfterTheDragAndSlowsDown()
    {
        _scroll.Inertia = true;
        Backend.Input.PointerDown(new Vector2(200, 150));
        Frames(1);
        // Five moves of 20 px, one per frame, build up the speed that carries the content on after
        // the release.
        for (var y = 170; y <= 250; y += 20)
        {
            Backend.Input.MovePointer(new Vector2(200, y));
            Frames(1);
        }

        Backend.Input.PointerUp(new Vector2(200, 250));
        Frames(1);
        var released = _content.AnchoredPosition.y;
        Frames(5);
        var later = _content.AnchoredPosition.y;
        Frames(200);
        var rest = _content.AnchoredPosition.y;

        Assert.True(later > released, $"{later} after {released}");
        Assert.True(rest >= later && rest <= 600f, $"rest {rest}");
        Assert.True(_scroll.Velocity.SqrMagnitude < 1f);
    }
}
